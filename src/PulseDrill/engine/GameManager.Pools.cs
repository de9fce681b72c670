using System.Collections;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

/// <summary>
/// The short-lived objects of a run (audio-source copies of the reference, metronome and hit
/// sounds, hit marks) come from pools that are filled before a challenge starts, and the tasks
/// that end their lives reuse their routines, so that a running challenge allocates nothing.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Spare copies on top of the most a challenge can have alive at once.</summary>
    private const int PoolSlack = 8;

    private GameObjectPool? _referencePool, _metronomePool, _padPool, _hitMarkPool;
    private readonly Stack<ReleaseAfter> _spareReleases = new();

    private GameObjectPool? ReferencePool => _referencePool ??= MakePool(AudioSourceReference);
    private GameObjectPool? MetronomePool => _metronomePool ??= MakePool(AudioSourceMetronome);
    private GameObjectPool? PadPool => _padPool ??= MakePool(AudioSourcePad);
    private GameObjectPool? HitMarkPool => _hitMarkPool ??= MakePool(NoteSprite, ResetSprite);

    private GameObjectPool? MakePool(GameObject? template, Action<GameObject, GameObject>? reset = null) =>
        template == null ? null : new GameObjectPool(Scene, template, reset);

    /// <summary>A copy of an audio-source template under <see cref="AudioObject"/>, keeping the template's world position.</summary>
    private GameObject RentCopy(GameObjectPool? pool, GameObject template) =>
        pool != null ? pool.Rent(AudioObject) : Scene.Instantiate(template, AudioObject, true);

    private static void ReturnCopy(GameObjectPool? pool, GameObject copy)
    {
        if (pool != null) pool.Return(copy);
        else copy.Scene.Destroy(copy);
    }

    /// <summary>A returned hit mark looks like a fresh copy of the note sprite again.</summary>
    private static void ResetSprite(GameObject copy, GameObject template)
    {
        var to = copy.GetComponent<SpriteRenderer>();
        var from = template.GetComponent<SpriteRenderer>();
        if (to == null || from == null) return;
        to.Color = from.Color;
        to.SortingOrder = from.SortingOrder;
        to.SpriteName = from.SpriteName;
        to.Shape = from.Shape;
        to.Size = from.Size;
    }

    /// <summary>
    /// Fills the pools for the challenge just built: as many sound copies as can be alive at once
    /// (every note, beat and hit sound lives for its task's wait) and a hit mark for every note the
    /// run reaches, plus a few for extra presses.
    /// </summary>
    private void ReservePools()
    {
        double beatSeconds = quantum * QuantaPerBeat;
        int reachable = (int)Math.Min(beatPoints.Count, Math.Ceiling((Settings.Duration + Run.CountIn.Seconds(Settings.Tempo)) / quantum) + 6);
        int referenceAlive = MostNotesWithin(GetSoundDuration(), reachable);
        int hitsAlive = MostNotesWithin(HitSoundSeconds, reachable);
        int notesReached = 0;
        for (int q = 0; q < reachable; q++) notesReached += beatPoints[q] == 1 ? 1 : 0;

        ReferencePool?.Reserve(referenceAlive + PoolSlack);
        MetronomePool?.Reserve((int)Math.Ceiling(GetSoundDuration() / beatSeconds) + 1 + PoolSlack);
        PadPool?.Reserve(hitsAlive + PoolSlack);
        HitMarkPool?.Reserve(notesReached + 4 * PoolSlack);
        userHitNotes.Capacity = Math.Max(userHitNotes.Capacity, notesReached + 4 * PoolSlack);
        challengeRun?.ReserveHits(notesReached + 4 * PoolSlack);
        ReserveElapsedLabels(Settings.Duration + 1);
    }

    /// <summary>The most notes of the first <paramref name="length"/> quanta that start within any span of <paramref name="seconds"/>.</summary>
    private int MostNotesWithin(double seconds, int length)
    {
        int window = (int)Math.Ceiling(seconds / quantum) + 1;
        int inside = 0, most = 0;
        for (int q = 0; q < length; q++)
        {
            inside += beatPoints[q];
            if (q >= window) inside -= beatPoints[q - window];
            if (inside > most) most = inside;
        }
        return most;
    }

    /// <summary>
    /// Runs, under <paramref name="name"/>, a task that waits <paramref name="seconds"/> and then hands
    /// <paramref name="copy"/> back; with <paramref name="atFrameEnd"/>, that runs first, at the end
    /// of the current frame, and the wait follows it.
    /// </summary>
    private void ReleaseLater(string name, GameObjectPool? pool, GameObject copy, double seconds, Action? atFrameEnd = null)
    {
        var routine = _spareReleases.Count > 0 ? _spareReleases.Pop() : new ReleaseAfter(this);
        routine.Begin(pool, copy, seconds, atFrameEnd);
        RunTask(name, routine);
    }

    /// <summary>A task's waits and the return of its copy, reused once it has run to its end.</summary>
    private sealed class ReleaseAfter : IEnumerator
    {
        private readonly GameManager _owner;
        private readonly WaitForSeconds _wait = new(0);
        private GameObjectPool? _pool;
        private GameObject? _copy;
        private Action? _atFrameEnd;
        private int _stage;

        public ReleaseAfter(GameManager owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Begin(GameObjectPool? pool, GameObject copy, double seconds, Action? atFrameEnd)
        {
            _pool = pool;
            _copy = copy;
            _wait.Seconds = seconds;
            _atFrameEnd = atFrameEnd;
            _stage = atFrameEnd != null ? 0 : 1;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_stage)
            {
                case 0:
                    _stage = 1;
                    Current = WaitForEndOfFrame.Instance;
                    return true;
                case 1:
                    var first = _atFrameEnd;
                    _atFrameEnd = null;
                    first?.Invoke();
                    _stage = 2;
                    Current = _wait;
                    return true;
                case 2:
                    _stage = 3;
                    var copy = _copy!;
                    _copy = null;
                    Current = null;
                    ReturnCopy(_pool, copy);
                    _owner._spareReleases.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _stage = 0;
    }
}
