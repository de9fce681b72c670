using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Settings;

/// <summary>
/// The user's own beat typed as comma-separated gaps in quanta (48 per beat, 0 turning the next
/// gap into a rest, the total a whole number of 192-quantum measures). The text is checked on every
/// change, shown red with an error mark and the first bad item named below it while invalid, always
/// stored, and handed on when editing ends with a valid text. The mark explains the format; Escape
/// puts the last valid text back.
/// </summary>
public sealed class UserBeatInputField : Component
{
    /// <summary>The settings of this scene.</summary>
    private AppSettings Settings => AppSettings.Of(Scene);

    public const string DefaultText = "48,48,48,48";
    public const string PreferenceKey = "UserSequence";
    public const int MaxValue = 192;
    public const int QuantaPerMeasure = 192;

    public static readonly Color ValidColor = new(0, 0, 0, 1);
    /// <summary>A red that reads on the white field (5.9 : 1).</summary>
    public static readonly Color InvalidColor = new(0.8f, 0, 0, 1);

    /// <summary>The text field the user types into: children "Placeholder" and "Text", its parent holds "Image_error".</summary>
    public InputField? UserBeatInputFieldObject;

    public Action<List<int>>? callbackInputCompleted;
    public List<int> sequenceNotes = new();

    /// <summary>Below the field: what is wrong with the text, while it is invalid.</summary>
    public Text? ProblemText;
    /// <summary>The format explained with an example and what is wrong with the text; the "?" mark opens and closes it.</summary>
    public GameObject? HelpPanel;
    public Text? HelpText;

    /// <summary>The last text handed on (the catalogue's user beat); Escape puts it back.</summary>
    private string _lastValidText = DefaultText;

    protected override void Start() => sequenceNotes.Clear();

    protected override void OnCloned() => sequenceNotes = new List<int>();

    public void SetCompleteCallback(Action<List<int>> callback) => callbackInputCompleted = callback;

    /// <summary>Shows the stored user beat and, when it is valid, hands it on.</summary>
    public void Initialize()
    {
        string text = Settings.Preferences.GetString(PreferenceKey, DefaultText);
        Settings.UserSequence = text;
        Settings.UserSequenceError = ValidateInputSequence(text);
        if (Settings.UserSequenceError) _lastValidText = text;
        var field = UserBeatInputFieldObject;
        if (field != null)
        {
            // Setting a different text runs the change handler (colour, error mark, store).
            // The same text raises no change: only its look is brought up to date.
            if (field.Text == text) Check(handOn: false, store: false);
            else field.Text = text;
        }
        if (ValidateInputSequence(text)) callbackInputCompleted?.Invoke(new List<int>(sequenceNotes));
    }

    /// <summary>
    /// Checks a user beat text and refills <see cref="sequenceNotes"/> with the values read before
    /// any failure. A text whose values add up to 0 (zeros only) has no length to loop and is invalid.
    /// </summary>
    public bool ValidateInputSequence(string strs) => !Read(strs, sequenceNotes).IsProblem;

    /// <summary>Why a user beat text cannot be used, in words; empty when it is valid.</summary>
    public static string Problem(string text) => Read(text, new List<int>()).English;

    /// <summary>Reads a user beat text into <paramref name="notes"/>; false when it cannot be used.</summary>
    public static bool TryRead(string text, List<int> notes) => !Read(text, notes).IsProblem;

    /// <summary>What is wrong with a user beat text (the first bad item, or the total).</summary>
    public static UserBeatProblem ProblemOf(string text) => Read(text, new List<int>());

    private static UserBeatProblem Read(string? text, List<int> notes)
    {
        notes.Clear();
        long total = 0;
        int n = 0;
        foreach (var item in (text ?? "").Split(','))
        {
            n++;
            if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                return item.Trim().Length == 0 ? new(UserBeatProblemKind.Empty, n) : new(UserBeatProblemKind.NotWhole, n, item.Trim());
            if (v < 0 || v > MaxValue) return new(UserBeatProblemKind.OutOfRange, n, Value: v);
            notes.Add(v);
            total += v;
        }
        if (total == 0) return new(UserBeatProblemKind.ZeroTotal);
        return total % QuantaPerMeasure == 0 ? default : new(UserBeatProblemKind.NotWholeBars, Value: total);
    }

    public void OnChangeUserBeatInputField() => Check(handOn: false, store: true);

    /// <summary>Escape while editing: the last valid text comes back (and is stored) before editing ends.</summary>
    public void OnCancelEditUserBeatInputField()
    {
        var field = UserBeatInputFieldObject;
        if (field != null && field.Text != _lastValidText) field.Text = _lastValidText;
    }

    /// <summary>The "?" mark: shows or hides the format, an example and what is wrong with the text.</summary>
    public void ToggleHelp()
    {
        if (HelpPanel == null) return;
        HelpPanel.SetActive(!HelpPanel.ActiveSelf);
        ShowProblem(ProblemOf(UserBeatInputFieldObject?.Text ?? ""));
    }

    private void ShowProblem(UserBeatProblem problem)
    {
        string language = Scene.Services.SystemLanguage;
        if (ProblemText != null)
        {
            ProblemText.Value = problem.Sentence(language);
            ProblemText.GameObject.SetActive(problem.IsProblem);
        }
        if (HelpPanel != null && !problem.IsProblem) HelpPanel.SetActive(false);
        if (HelpText != null && HelpPanel != null && HelpPanel.ActiveSelf)
            HelpText.Value = LocalizedTexts.For(LocalizedTexts.UserBeatFormat, language) + "\n\n" + problem.Sentence(language);
    }

    public void OnCompleteEditUserBeatInputField() => Check(handOn: true, store: true);

    private void Check(bool handOn, bool store)
    {
        var field = UserBeatInputFieldObject;
        if (field == null) return;
        string text = field.Text;
        var placeholder = field.GameObject.FindChild("Placeholder")?.GetComponent<Text>();
        var label = field.GameObject.FindChild("Text")?.GetComponent<Text>();
        var error = field.GameObject.Parent?.FindChild("Image_error");
        if (placeholder != null) placeholder.Value = "";
        if (label != null)
        {
            label.Value = text;
            label.Color = ValidColor;
        }
        error?.SetActive(false);

        var problem = Read(text, sequenceNotes);
        ShowProblem(problem);
        if (!problem.IsProblem)
        {
            Settings.UserSequenceError = true;
            if (handOn)
            {
                _lastValidText = text;
                callbackInputCompleted?.Invoke(new List<int>(sequenceNotes));
            }
        }
        else
        {
            if (label != null) label.Color = InvalidColor;
            error?.SetActive(true);
            Settings.UserSequenceError = false;
        }
        if (!store) return;
        Settings.UserSequence = text;
        Settings.SetString(PreferenceKey, text);
    }
}
