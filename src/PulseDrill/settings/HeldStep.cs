namespace PulseDrill.Settings;

/// <summary>
/// A step button held down, as the main screen's step buttons behave: it steps once when pressed,
/// then, held past <see cref="ConstVariablesCollection.AUTO_REPEAT_START_TIME"/> drawn frames, once
/// every third frame until it is released. One press at a time.
/// </summary>
public sealed class HeldStep
{
    private const int RepeatEveryFrames = 3;
    private Action? _step;
    private int _frames;

    public bool Held => _step != null;

    public void Press(Action step)
    {
        _step = step;
        _frames = 0;
        step();
    }

    public void Release() => _step = null;

    /// <summary>Once per drawn frame.</summary>
    public void Frame()
    {
        if (_step == null) return;
        _frames++;
        int past = _frames - (int)ConstVariablesCollection.AUTO_REPEAT_START_TIME;
        if (past > 0 && past % RepeatEveryFrames == 0) _step();
    }
}
