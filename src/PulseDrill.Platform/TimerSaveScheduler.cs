/*
 * Coalesces save requests onto one timer, which Request arms and Fire answers. The lock guards the
 * timer, the deadline and the latest action, while the save itself runs outside it.
 */
namespace PulseDrill.Platform;

/// <summary>Saves on a thread-pool timer.</summary>
public sealed class TimerSaveScheduler : ISaveScheduler
{
    private readonly object _gate = new();
    private Timer? _timer;
    private long _due = long.MaxValue;
    private Action? _save;

    public void Request(TimeSpan delay, Action save)
    {
        lock (_gate)
        {
            _save = save;
            long due = Environment.TickCount64 + (long)delay.TotalMilliseconds;
            // The earlier deadline stands but will run the newest action: 500 ms asked at 0 and
            // again at 100 still fires at about 500.
            if (due >= _due) return;
            _due = due;
            _timer ??= new Timer(_ => Fire());
            _timer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    private void Fire()
    {
        Action? save;
        lock (_gate)
        {
            _due = long.MaxValue;
            save = _save;
        }
        save?.Invoke();
    }

    public void Cancel()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
            _due = long.MaxValue;
        }
    }
}
