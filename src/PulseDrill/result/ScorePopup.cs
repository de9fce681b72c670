using PulseDrill.Engine;
using PulseDrill.Platform;

namespace PulseDrill.Result;

/// <summary>The challenge result: pairing, score, high score and the scrollable, zoomable score view.</summary>
public sealed partial class ScorePopup : Component
{
    public void SetCallback(Action<int> callback) => throw new NotImplementedException();

    public void SetVariable(Action<int> callback, GameObject challenge_plane, List<GameObject> objs_note, List<GameObject> objs_user,
        List<GameObject> objs_indicaotor, List<GameObject> objs_division, BeatSequence beat_type, bool valid) => throw new NotImplementedException();

    public void SetPlayInfoAndInitialize(float _tempo) => throw new NotImplementedException();

    public void DrawPairingLine(bool already_calculated) => throw new NotImplementedException();

    public bool GetInitialized() => throw new NotImplementedException();

    public void ClearInitialized() => throw new NotImplementedException();
}
