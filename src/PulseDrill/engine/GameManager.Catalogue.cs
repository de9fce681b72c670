using PulseDrill.Platform;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    /// <summary>Background colour of the even rows of the selection lists.</summary>
    /// <summary>Rows 0, 2, 4, … are grey with white text, a grey dark enough to read it on (5.7 : 1).</summary>
    public static readonly Color EvenRowColor = new(0.4f, 0.4f, 0.4f, 1);
    public static readonly Color EvenRowTextColor = new(1, 1, 1, 1);

    /// <summary>Fills the beat catalogue in its fixed order and makes one beat-list row per entry.</summary>
    public void RegisterBeatType()
    {
        beatTypes.AddRange(Catalogues.Beats());
        for (int k = 0; k < beatTypes.Count; k++)
            AddListRow(SelectBoxBeatListObject, k, beatTypes[k].Name);
    }

    /// <summary>Fills the sound catalogue and makes its rows in each of the three sound lists.</summary>
    public void RegisterSoundType()
    {
        soundTypes.AddRange(Catalogues.Sounds());
        foreach (var list in new[] { SelectBoxSoundListObject, SelectBoxMetronomeSoundListObject, SelectBoxReferenceSoundListObject })
            for (int k = 0; k < soundTypes.Count; k++)
                AddListRow(list, k, soundTypes[k].Name);
    }

    /// <summary>Replaces the user beat (the last catalogue entry) with the parsed intervals.</summary>
    public void OnInputCompleted(List<int> notes)
    {
        if (beatTypes.Count == 0) return;
        Catalogues.SetUserBeat(beatTypes[^1], notes);
    }

    private void AddListRow(GameObject? container, int position, string label)
    {
        if (SelectItemObject == null || container == null) return;
        var row = Scene.Instantiate(SelectItemObject);
        var text = row.FindChild("Text")?.GetComponent<Text>();
        if (position % 2 == 0)
        {
            var image = row.GetComponent<Image>();
            if (image != null) image.Color = EvenRowColor;
            if (text != null) text.Color = EvenRowTextColor;
        }
        if (text != null) text.Value = label;
        row.SetParent(container, false);
    }
}
