using System.Diagnostics;
using System.Numerics;
using PulseDrill.Platform;
using Raylib_cs;

namespace PulseDrill.Desktop.Input;

/// <summary>
/// Turns the window's input into timestamped events. Raylib keeps presses, releases, typed characters
/// and the wheel only until its next poll, so <see cref="Read"/> must run after every
/// <c>PollInputEvents</c> (and after <c>EndDrawing</c>, which polls). What a key press was and where the
/// pointer is come from the window; when it happened comes, while the window has the focus, from the
/// X server's raw events (<see cref="XRawInput"/>), and otherwise from the host clock at the read.
/// A pointer press and release that fall between two reads are seen in the raw stream even though the
/// window's button state never shows them. Pointer positions are window pixels from the bottom left.
/// </summary>
public sealed class InputPoller : IInputSource, IDisposable
{
    /// <summary>How far before the previous read a raw stamp may lie and still belong to this read's events.</summary>
    public const double MatchSlack = 0.005;

    /// <summary>How long a read waits for the raw stream to catch up with a press the window already shows.</summary>
    public const double RawWait = 0.003;

    private readonly HostClock _clock;
    private XRawInput? _raw;
    private readonly TextWriter _log;
    private readonly List<InputEvent> _pending = new(64);
    private readonly List<RawPress> _rawKeys = new(16);
    private readonly HashSet<Key> _released = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private double _pollTime, _previousPoll = double.NegativeInfinity;
    private int _inPoll, _badStamps;
    private bool _rawButtonsThisRead;
    private double _lastRawButton = double.NegativeInfinity;

    public InputPoller(HostClock clock, XRawInput? raw, TextWriter log)
    {
        _clock = clock;
        _raw = raw;
        _log = log;
    }

    /// <summary>Reads count: how many polls were read since start.</summary>
    public long Reads { get; private set; }

    /// <summary>Presses (key or pointer) that carry the X server's time.</summary>
    public long PressesStamped { get; private set; }

    /// <summary>Presses stamped at the read instead.</summary>
    public long PressesAtRead { get; private set; }

    /// <summary>"xinput2" while raw stamps are in use, "poll" otherwise.</summary>
    public string StampSource => _raw != null ? "xinput2" : "poll";

    public void PollAndRead()
    {
        Raylib.PollInputEvents();
        Read();
    }

    public void Read()
    {
        Reads++;
        _previousPoll = Reads == 1 ? double.NegativeInfinity : _pollTime;
        _pollTime = _clock.Now;
        _inPoll = 0;
        int height = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, height - m.Y);
        if (p != _lastPointer)
        {
            if (!float.IsNaN(_lastPointer.X)) _pending.Add(InputEvent.Move(T(), p));
            _lastPointer = p;
        }
        bool focused = _raw != null && Raylib.IsWindowFocused();
        TakeRaw(focused, m, p);

        bool down = Raylib.IsMouseButtonPressed(MouseButton.Left), up = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if ((down || up) && focused && !_rawButtonsThisRead && WaitForRaw()) TakeRaw(focused, m, p);
        // A raw button event shortly before means the window's change is the same press, seen later.
        bool covered = _rawButtonsThisRead || _lastRawButton >= _pollTime - 0.1;
        if (!focused || !covered)
        {
            // The raw stream has nothing for this change of the button: the read's time stands in.
            if (down) { _pending.Add(InputEvent.Down(T(), p)); PressesAtRead++; }
            if (up) _pending.Add(InputEvent.Up(T(), p));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) _pending.Add(InputEvent.Scroll(T(), p, wheel));

        int k;
        _released.Clear();
        while ((k = Raylib.GetKeyPressed()) != 0)
        {
            var key = KeyMap.ToKey((KeyboardKey)k);
            if (key == Key.None) continue;
            _pending.Add(InputEvent.KeyDown(KeyStamp(RawKind.KeyDown, key, focused, countPress: true), key));
            // Pressed and let go within one poll: the release shows in neither state, so add it here.
            if (!Raylib.IsKeyDown((KeyboardKey)k) && _released.Add(key)) _pending.Add(InputEvent.KeyUp(KeyStamp(RawKind.KeyUp, key, focused, false), key));
        }
        foreach (var rk in KeyMap.Known)
        {
            if (Raylib.IsKeyPressedRepeat(rk)) _pending.Add(InputEvent.KeyDown(T(), KeyMap.ToKey(rk), repeat: true));
            if (Raylib.IsKeyReleased(rk) && _released.Add(KeyMap.ToKey(rk))) _pending.Add(InputEvent.KeyUp(KeyStamp(RawKind.KeyUp, KeyMap.ToKey(rk), focused, false), KeyMap.ToKey(rk)));
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                _pending.Add(InputEvent.Chars(T(), char.ConvertFromUtf32(c)));
        }
        // Raw key events the window never reported (keys of other windows, keys the app does not know) go stale.
        double stale = _previousPoll - MatchSlack;
        for (int i = 0; i < _rawKeys.Count; i++)
        {
            if (_clock.FromSystemSeconds(_rawKeys[i].SystemSeconds) < stale) _rawKeys.RemoveAt(i--);
        }
    }

    /// <summary>Takes what the raw stream holds: pointer buttons become events, keys wait to be matched with the window's.</summary>
    private void TakeRaw(bool focused, Vector2 windowMouse, Vector2 p)
    {
        if (_raw == null) return;
        _rawButtonsThisRead = false;
        bool inside = windowMouse.X >= 0 && windowMouse.Y >= 0 && windowMouse.X < Raylib.GetScreenWidth() && windowMouse.Y < Raylib.GetScreenHeight();
        while (_raw != null && _raw.TryTake(out var r))
        {
            if (!focused) continue;
            double t = _clock.FromSystemSeconds(r.SystemSeconds);
            if (!Plausible(t)) continue;
            switch (r.Kind)
            {
                case RawKind.ButtonDown when r.Button == 1 && inside:
                    _pending.Add(InputEvent.Down(Remember(Math.Min(t, _pollTime), r.SystemSeconds), p));
                    _rawButtonsThisRead = true;
                    _lastRawButton = t;
                    PressesStamped++;
                    break;
                case RawKind.ButtonUp when r.Button == 1:
                    _pending.Add(InputEvent.Up(Math.Min(t, _pollTime), p));
                    _rawButtonsThisRead = true;
                    _lastRawButton = t;
                    break;
                case RawKind.KeyDown or RawKind.KeyUp:
                    _rawKeys.Add(r);
                    break;
            }
        }
    }

    /// <summary>A raw stamp must lie between shortly before the previous read and now; the raw stream is given up after a few that do not.</summary>
    private bool Plausible(double hostTime)
    {
        if (hostTime <= _pollTime + 0.002 && hostTime >= _pollTime - 2.0) return true;
        if (++_badStamps >= 3 && _raw != null)
        {
            _log.WriteLine($"input: the X server's event times do not follow the system clock; presses are stamped when read instead.");
            _raw.Dispose();
            _raw = null;
        }
        return false;
    }

    /// <summary>The stamp of a window key event: its raw event's time when there is one, else the read's time.</summary>
    private double KeyStamp(RawKind kind, Key key, bool focused, bool countPress)
    {
        if (focused)
        {
            if (!TryMatchKey(kind, key, out double t) && WaitForRaw())
            {
                TakeRaw(focused, Raylib.GetMousePosition(), _lastPointer);
                TryMatchKey(kind, key, out t);
            }
            if (!double.IsNaN(t))
            {
                if (countPress) PressesStamped++;
                return t;
            }
        }
        if (countPress) PressesAtRead++;
        return T();
    }

    private bool TryMatchKey(RawKind kind, Key key, out double time)
    {
        time = double.NaN;
        double earliest = _previousPoll - MatchSlack;
        for (int i = 0; i < _rawKeys.Count; i++)
        {
            var r = _rawKeys[i];
            if (r.Kind != kind || r.Key != key) continue;
            double t = _clock.FromSystemSeconds(r.SystemSeconds);
            if (t < earliest) continue;
            _rawKeys.RemoveAt(i);
            time = Remember(Math.Min(t, _pollTime), r.SystemSeconds);
            return true;
        }
        return false;
    }

    /// <summary>Waits a moment for the raw thread to deliver what the window already shows; true if something came.</summary>
    private bool WaitForRaw()
    {
        if (_raw == null) return false;
        long until = Stopwatch.GetTimestamp() + (long)(RawWait * Stopwatch.Frequency);
        while (!_raw.HasPending)
        {
            if (Stopwatch.GetTimestamp() >= until) return false;
            Thread.SpinWait(20);
        }
        return true;
    }

    /// <summary>
    /// The read's time, a nanosecond later for each further event of the same read: the loop sorts
    /// events by time, and this keeps them in the order they were read.
    /// </summary>
    private double T() => _pollTime + 1e-9 * _inPoll++;

    private readonly double[] _stampHost = new double[64], _stampSystem = new double[64];
    private int _stampNext;

    /// <summary>Remembers the system time a raw stamp came from, so the log can show it exactly.</summary>
    private double Remember(double hostTime, double systemSeconds)
    {
        _stampHost[_stampNext] = hostTime;
        _stampSystem[_stampNext] = systemSeconds;
        _stampNext = (_stampNext + 1) % _stampHost.Length;
        return hostTime;
    }

    /// <summary>
    /// The system monotonic time of an event's stamp: the X server's own time for a raw stamp seen
    /// lately, otherwise the host clock's conversion (which moves a little as the audio clock is steered).
    /// </summary>
    public double SystemSecondsOf(double hostTime)
    {
        for (int i = 0; i < _stampHost.Length; i++)
        {
            if (_stampHost[i] == hostTime) return _stampSystem[i];
        }
        return _clock.ToSystemSeconds(hostTime);
    }

    /// <summary>Hands over the events read so far.</summary>
    public void Drain(double now, List<InputEvent> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }
}
