using System.Numerics;
using PulseDrill.Platform;
using Raylib_cs;

namespace PulseDrill.Desktop.Input;

/// <summary>
/// Turns the window's input state into timestamped events. Raylib keeps presses, releases, typed
/// characters and the wheel only until its next poll, so <see cref="Read"/> must run after every
/// <c>PollInputEvents</c> (and after <c>EndDrawing</c>, which polls); each event gets the host
/// clock's time of that read. Pointer positions are window pixels with the origin at the bottom left.
/// </summary>
public sealed class InputPoller
{
    private readonly Func<double> _clock;
    private readonly List<InputEvent> _pending = new(64);
    private readonly HashSet<Key> _released = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public InputPoller(Func<double> clock) => _clock = clock;

    /// <summary>Reads count: how many polls were read since start.</summary>
    public long Reads { get; private set; }

    public void PollAndRead()
    {
        Raylib.PollInputEvents();
        Read();
    }

    public void Read()
    {
        Reads++;
        _pollTime = _clock();
        _inPoll = 0;
        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, height - m.Y);
        if (p != _lastPointer)
        {
            if (!float.IsNaN(_lastPointer.X)) _pending.Add(InputEvent.Move(T(), p));
            _lastPointer = p;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pending.Add(InputEvent.Down(T(), p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _pending.Add(InputEvent.Up(T(), p));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) _pending.Add(InputEvent.Scroll(T(), p, wheel));

        int k;
        _released.Clear();
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            var key = KeyMap.ToKey((KeyboardKey)k);
            if (key == Key.None) continue;
            _pending.Add(InputEvent.KeyDown(T(), key));
            // Pressed and let go within one poll: the release shows in neither state, so add it here.
            if (!Raylib.IsKeyDown((KeyboardKey)k) && _released.Add(key)) _pending.Add(InputEvent.KeyUp(T(), key));
        }
        foreach (var rk in KeyMap.Known)
        {
            if (Raylib.IsKeyPressedRepeat(rk)) _pending.Add(InputEvent.KeyDown(T(), KeyMap.ToKey(rk), repeat: true));
            if (Raylib.IsKeyReleased(rk) && _released.Add(KeyMap.ToKey(rk))) _pending.Add(InputEvent.KeyUp(T(), KeyMap.ToKey(rk)));
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                _pending.Add(InputEvent.Chars(T(), char.ConvertFromUtf32(c)));
        }
    }

    private double _pollTime;
    private int _inPoll;

    /// <summary>
    /// The poll's time, a nanosecond later for each further event of the same poll: the loop sorts
    /// events by time, and this keeps them in the order they were read.
    /// </summary>
    private double T() => _pollTime + 1e-9 * _inPoll++;

    /// <summary>Moves the times of the events not yet handed over (when the host clock changes source).</summary>
    public void Shift(double seconds)
    {
        for (int i = 0; i < _pending.Count; i++) _pending[i] = _pending[i] with { Time = _pending[i].Time + seconds };
    }

    /// <summary>Hands over the events read so far.</summary>
    public void Drain(List<InputEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}
