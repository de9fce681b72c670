using System.Runtime.CompilerServices;

namespace PulseDrill.Platform.Audio;

/// <summary>
/// Sample-accurate software mixer.
/// <para>
/// Two threads meet here. The main thread starts, stops and changes voices and mixer groups; those
/// calls only write commands into a single-producer/single-consumer ring. The audio thread (a device
/// callback, a timer thread or a test) calls <see cref="Render"/> or <see cref="Advance"/>, which drain
/// the ring, mix the preallocated voice pool and publish the frame counter. The render side never
/// allocates, never blocks and takes no lock. Only one thread may render at a time.
/// </para>
/// <para>
/// A voice started at time T begins at frame round(T × rate), even in the middle of a buffer. Voices go
/// through a mixer group (group 0 is the master group; every other group also passes through it), then
/// through a peak limiter so that any number of overlapping voices stays within -1..1.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const int MaxGroups = 32;
    private const int QueueCapacity = 4096; // power of two
    private const float LimiterThreshold = 0.98f;
    private const double LimiterReleaseSeconds = 0.06;
    private const long OneFixed = 1L << 32;
    private const float FracScale = 1f / 4294967296f;

    private enum CommandKind : byte { Start, Stop, StopAll, SetVolume, SetPitch, GroupGain }

    private struct Command
    {
        public CommandKind Kind;
        public int Voice;
        public int Generation;
        public AudioClip? Clip;
        public long StartFrame;
        public long Step;
        public float Volume;
        public bool Loop;
        public int Group;
        public long RampFrames;
    }

    private struct Voice
    {
        public int Generation;
        public bool Active;
        public bool Started;
        public bool Stopping;
        public bool Loop;
        public float[] Samples;
        public int Channels;
        public long EndPos;     // frames << 32
        public long Pos;        // 32.32 fixed point frame position
        public long Step;       // 32.32 fixed point frames per output frame
        public long StartFrame;
        public float Volume;
        public float AppliedGain;
        public int Group;
        public AudioClip? Clip;
    }

    // ---- shared between the threads ----
    private readonly Command[] _ring = new Command[QueueCapacity];
    private long _ringHead; // next command the audio thread reads
    private long _ringTail; // next slot the main thread writes
    private long _framesRendered;
    private readonly int[] _finishedGeneration; // written by the audio thread
    private readonly float[] _publishedGroupGain = new float[MaxGroups];

    // ---- main thread only ----
    private readonly int[] _slotGeneration;
    private readonly int[] _stoppedGeneration;
    private int _nextSlot;
    private readonly Queue<Command> _pending = new();
    private readonly List<string> _groupNames = new() { "Master" };
    private readonly float[] _groupTarget = new float[MaxGroups];
    private readonly Dictionary<string, MixerSnapshot> _snapshots = new(StringComparer.Ordinal);

    // ---- audio thread only ----
    private readonly Voice[] _voices;
    private readonly int[] _active;
    private int _activeCount;
    private readonly float[] _groupGain = new float[MaxGroups];
    private readonly float[] _groupRampTarget = new float[MaxGroups];
    private readonly long[] _groupRampRemaining = new long[MaxGroups];
    private readonly float[] _effStart = new float[MaxGroups];
    private readonly float[] _effEnd = new float[MaxGroups];
    private float _limiterGain = 1f;
    private readonly float _limiterRelease;
    private readonly int _chunkFrames;

    public AudioMixer(int sampleRate = 48000, int maxVoices = 256)
    {
        if (sampleRate < 1000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 1000..384000");
        if (maxVoices < 1 || maxVoices > 65536) throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, "voice count must be 1..65536");
        SampleRate = sampleRate;
        MaxVoices = maxVoices;
        _voices = new Voice[maxVoices];
        for (int i = 0; i < maxVoices; i++) _voices[i].Samples = Array.Empty<float>();
        _active = new int[maxVoices];
        _finishedGeneration = new int[maxVoices];
        _slotGeneration = new int[maxVoices];
        _stoppedGeneration = new int[maxVoices];
        Array.Fill(_groupGain, 1f);
        Array.Fill(_groupRampTarget, 1f);
        Array.Fill(_groupTarget, 1f);
        Array.Fill(_publishedGroupGain, 1f);
        _limiterRelease = (float)(1.0 - Math.Exp(-1.0 / (LimiterReleaseSeconds * sampleRate)));
        // Gains move at control rate: a ramp never takes longer than one chunk (about 1.3 ms).
        _chunkFrames = Math.Clamp((int)Math.Round(sampleRate / 750.0), 8, 64);
    }

    public int SampleRate { get; }
    public int MaxVoices { get; }

    /// <summary>Frames rendered (or advanced) so far. Safe to read from any thread.</summary>
    public long FramesRendered => Volatile.Read(ref _framesRendered);

    /// <summary>The raw frame clock in seconds: <see cref="FramesRendered"/> / <see cref="SampleRate"/>.</summary>
    public double Position => FramesRendered / (double)SampleRate;

    /// <summary>The audio clock for the main thread: the smoothed clock source when one is set, else the frame clock.</summary>
    public double Time => ClockSource?.Now ?? Position;

    /// <summary>An optional clock that smooths <see cref="FramesRendered"/> between device callbacks.</summary>
    public IAudioClock? ClockSource { get; set; }

    /// <summary>When what is mixed is heard, as the device says (set by the device's thread).</summary>
    public OutputTiming Timing { get; } = new();

    // =====================================================================================
    // Main thread
    // =====================================================================================

    /// <summary>
    /// Starts <paramref name="clip"/> at audio-clock time <paramref name="startTime"/> (seconds). A time at
    /// or before the current position, or NaN, starts it with the next frame rendered. Returns
    /// <see cref="VoiceHandle.None"/> for a null or empty clip, or when all voices are busy.
    /// </summary>
    public VoiceHandle Play(AudioClip? clip, float pitch, float volume, bool loop, double startTime, int group = 0)
    {
        FlushPending();
        if (clip is null || clip.Frames == 0) return VoiceHandle.None;
        int slot = FindFreeSlot();
        if (slot < 0) return VoiceHandle.None;
        int gen = _slotGeneration[slot] + 1;
        if (gen <= 0) gen = 1;
        _slotGeneration[slot] = gen;
        Enqueue(new Command
        {
            Kind = CommandKind.Start,
            Voice = slot,
            Generation = gen,
            Clip = clip,
            StartFrame = TimeToFrame(startTime),
            Step = PitchToStep(pitch, clip.SampleRate),
            Volume = ClampGain(volume, 1f),
            Loop = loop,
            Group = (uint)group < (uint)_groupNames.Count ? group : 0,
        });
        return new VoiceHandle(slot, gen);
    }

    /// <summary>Starts a clip with the next frame rendered.</summary>
    public VoiceHandle Play(AudioClip? clip, float pitch = 1f, float volume = 1f, bool loop = false)
        => Play(clip, pitch, volume, loop, double.NaN);

    /// <summary>Cancels a voice that has not started yet, or silences a sounding one at the next buffer (with a ramp of at most ~1.3 ms).</summary>
    public void Stop(VoiceHandle voice)
    {
        FlushPending();
        if (!IsCurrent(voice) || _stoppedGeneration[voice.Id] == voice.Generation) return;
        _stoppedGeneration[voice.Id] = voice.Generation;
        Enqueue(new Command { Kind = CommandKind.Stop, Voice = voice.Id, Generation = voice.Generation });
    }

    /// <summary>Stops every voice, scheduled or sounding.</summary>
    public void StopAll()
    {
        FlushPending();
        for (int i = 0; i < _slotGeneration.Length; i++) _stoppedGeneration[i] = _slotGeneration[i];
        Enqueue(new Command { Kind = CommandKind.StopAll });
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        FlushPending();
        if (!IsCurrent(voice)) return;
        Enqueue(new Command { Kind = CommandKind.SetVolume, Voice = voice.Id, Generation = voice.Generation, Volume = ClampGain(volume, 1f) });
    }

    /// <summary>Changes the playback rate of a voice (2 = an octave up).</summary>
    public void SetPitch(VoiceHandle voice, float pitch)
    {
        FlushPending();
        if (!IsCurrent(voice)) return;
        Enqueue(new Command { Kind = CommandKind.SetPitch, Voice = voice.Id, Generation = voice.Generation, Volume = pitch });
    }

    /// <summary>True while the voice is scheduled or still sounding (main-thread view).</summary>
    public bool IsPlaying(VoiceHandle voice)
    {
        FlushPending();
        return IsCurrent(voice)
            && _stoppedGeneration[voice.Id] != voice.Generation
            && Volatile.Read(ref _finishedGeneration[voice.Id]) != voice.Generation;
    }

    /// <summary>Voices in use as seen from the main thread (scheduled, sounding, or stopped but not yet released by the audio thread).</summary>
    public int VoicesInUse
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slotGeneration.Length; i++)
                if (Volatile.Read(ref _finishedGeneration[i]) != _slotGeneration[i]) n++;
            return n;
        }
    }

    // ---- groups and snapshots ----

    public int GroupCount => _groupNames.Count;

    public string GetGroupName(int group) => _groupNames[group];

    /// <summary>Index of a group by name, or -1.</summary>
    public int FindGroup(string name) => _groupNames.IndexOf(name);

    /// <summary>Index of the group with this name, creating it (at unity gain) when missing.</summary>
    public int GetOrAddGroup(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = _groupNames.IndexOf(name);
        if (i >= 0) return i;
        if (_groupNames.Count >= MaxGroups) throw new InvalidOperationException($"a mixer has at most {MaxGroups} groups");
        _groupNames.Add(name);
        return _groupNames.Count - 1;
    }

    /// <summary>Sets a group's linear gain, reached after <paramref name="seconds"/> of rendered audio (0 = at the next buffer).</summary>
    public void SetGroupGain(int group, float gain, double seconds = 0)
    {
        FlushPending();
        if ((uint)group >= (uint)_groupNames.Count) throw new ArgumentOutOfRangeException(nameof(group), group, "no such mixer group");
        gain = ClampGain(gain, 4f);
        _groupTarget[group] = gain;
        Enqueue(new Command { Kind = CommandKind.GroupGain, Group = group, Volume = gain, RampFrames = SecondsToFrames(seconds) });
    }

    /// <summary>The gain a group was last set to or is moving toward (main-thread view).</summary>
    public float GetGroupTargetGain(int group) => _groupTarget[group];

    /// <summary>The gain the audio thread applied to a group at the end of the last buffer.</summary>
    public float GetGroupGain(int group) => Volatile.Read(ref _publishedGroupGain[group]);

    /// <summary>A snapshot holding the current target gains of all groups, registered under its name.</summary>
    public MixerSnapshot CreateSnapshot(string name)
    {
        var s = new MixerSnapshot(name);
        for (int g = 0; g < _groupNames.Count; g++) s.SetGain(g, _groupTarget[g]);
        _snapshots[name] = s;
        return s;
    }

    public MixerSnapshot? FindSnapshot(string name) => _snapshots.TryGetValue(name, out var s) ? s : null;

    private static readonly float[] FullWeight = [1f];

    /// <summary>Moves every group to the snapshot's gains over <paramref name="seconds"/> of rendered audio.</summary>
    public void TransitionTo(MixerSnapshot snapshot, double seconds)
        => TransitionToSnapshots([snapshot], FullWeight, seconds);

    /// <summary>
    /// Blends the mixer toward a weighted mix of snapshots: each group's gain moves linearly, over
    /// <paramref name="seconds"/> of rendered audio, to Σ wᵢ·gainᵢ / Σ wᵢ. Negative weights count as 0;
    /// when all weights are 0 nothing changes.
    /// </summary>
    public void TransitionToSnapshots(IReadOnlyList<MixerSnapshot> snapshots, IReadOnlyList<float> weights, double seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshots.Count != weights.Count) throw new ArgumentException("one weight per snapshot is needed", nameof(weights));
        double sum = 0;
        for (int i = 0; i < weights.Count; i++) sum += Weight(weights[i]);
        if (sum <= 0) return;
        for (int g = 0; g < _groupNames.Count; g++)
        {
            double acc = 0;
            for (int i = 0; i < snapshots.Count; i++) acc += Weight(weights[i]) * snapshots[i].GetGain(g);
            SetGroupGain(g, (float)(acc / sum), seconds);
        }

        static double Weight(float w) => float.IsFinite(w) && w > 0 ? w : 0;
    }

    // ---- helpers (main thread) ----

    private bool IsCurrent(VoiceHandle v)
        => !v.IsNone && (uint)v.Id < (uint)_slotGeneration.Length && _slotGeneration[v.Id] == v.Generation;

    private int FindFreeSlot()
    {
        int n = _slotGeneration.Length;
        for (int k = 0; k < n; k++)
        {
            int i = _nextSlot + k;
            if (i >= n) i -= n;
            if (Volatile.Read(ref _finishedGeneration[i]) == _slotGeneration[i])
            {
                _nextSlot = i + 1 == n ? 0 : i + 1;
                return i;
            }
        }
        return -1;
    }

    private long TimeToFrame(double t)
    {
        if (double.IsNaN(t)) return long.MinValue;
        double f = Math.Round(t * SampleRate);
        if (f <= long.MinValue / 2.0) return long.MinValue;
        if (f >= long.MaxValue / 2.0) return long.MaxValue / 2;
        return (long)f;
    }

    private long SecondsToFrames(double seconds)
        => double.IsFinite(seconds) && seconds > 0 ? (long)Math.Min(Math.Round(seconds * SampleRate), long.MaxValue / 4.0) : 0;

    private long PitchToStep(float pitch, int clipRate)
    {
        double p = float.IsFinite(pitch) ? Math.Clamp(pitch, 1.0 / 64, 64.0) : 1.0;
        return Math.Max(1, (long)Math.Round(p * clipRate / SampleRate * OneFixed));
    }

    internal static float ClampGain(float g, float max) => float.IsFinite(g) ? Math.Clamp(g, 0f, max) : 0f;

    private void Enqueue(in Command c)
    {
        if (_pending.Count > 0 || !TryWrite(c)) _pending.Enqueue(c);
    }

    private int _commandThread;

    /// <summary>
    /// The thread that may command the mixer (start, stop, volumes, groups): the first one that does,
    /// unless set here. A command from any other thread is a fault of the caller's (the ring has one
    /// producer) and throws at once rather than corrupting the queue.
    /// </summary>
    public void BindToCurrentThread() => _commandThread = Environment.CurrentManagedThreadId;

    private void CheckThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (_commandThread == 0) _commandThread = id;
        else if (_commandThread != id)
            throw new InvalidOperationException($"the audio mixer is commanded from thread {id}, but only thread {_commandThread} may do so");
    }

    private void FlushPending()
    {
        CheckThread();
        while (_pending.Count > 0 && TryWrite(_pending.Peek())) _pending.Dequeue();
    }

    private bool TryWrite(in Command c)
    {
        long tail = _ringTail;
        if (tail - Volatile.Read(ref _ringHead) >= QueueCapacity) return false;
        _ring[tail & (QueueCapacity - 1)] = c;
        Volatile.Write(ref _ringTail, tail + 1);
        return true;
    }

    // =====================================================================================
    // Audio thread
    // =====================================================================================

    /// <summary>
    /// Mixes the next <c>buffer.Length / 2</c> frames into an interleaved stereo buffer (overwriting it)
    /// and moves the clock. Audio thread only: never allocates, never blocks.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        interleavedStereo.Clear();
        DrainCommands();
        long frame = _framesRendered;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(_chunkFrames, frames - done);
            StepGroups(n);
            var chunk = interleavedStereo.Slice(done * 2, n * 2);
            for (int k = 0; k < _activeCount;)
            {
                int id = _active[k];
                if (MixVoice(ref _voices[id], chunk, frame, n)) k++;
                else RemoveActive(k, id);
            }
            frame += n;
            done += n;
        }
        Limit(interleavedStereo.Slice(0, frames * 2));
        PublishGroups();
        Volatile.Write(ref _framesRendered, frame);
    }

    /// <summary>
    /// Moves the clock by <paramref name="frames"/> without producing output: voices progress and end,
    /// scheduled voices start, gain ramps run. For hosts that have no device but need the clock.
    /// </summary>
    public void Advance(long frames)
    {
        if (frames <= 0) { DrainCommands(); return; }
        DrainCommands();
        long frame = _framesRendered;
        StepGroups(frames);
        for (int k = 0; k < _activeCount;)
        {
            int id = _active[k];
            if (AdvanceVoice(ref _voices[id], frame, frames)) k++;
            else RemoveActive(k, id);
        }
        PublishGroups();
        Volatile.Write(ref _framesRendered, frame + frames);
    }

    private void DrainCommands()
    {
        long head = _ringHead;
        long tail = Volatile.Read(ref _ringTail);
        while (head < tail)
        {
            ref Command c = ref _ring[head & (QueueCapacity - 1)];
            Execute(ref c);
            c.Clip = null;
            head++;
        }
        Volatile.Write(ref _ringHead, head);
    }

    private void Execute(ref Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.Start:
                {
                    ref Voice v = ref _voices[c.Voice];
                    // A slot is only reused after its previous voice was released; stay consistent anyway.
                    if (v.Active) CancelActive(c.Voice);
                    AudioClip clip = c.Clip!;
                    v.Generation = c.Generation;
                    v.Active = true;
                    v.Started = false;
                    v.Stopping = false;
                    v.Loop = c.Loop;
                    v.Clip = clip;
                    v.Samples = clip.Samples;
                    v.Channels = clip.Channels;
                    v.EndPos = (long)clip.Frames << 32;
                    v.Pos = 0;
                    v.Step = c.Step;
                    v.StartFrame = c.StartFrame;
                    v.Volume = c.Volume;
                    v.AppliedGain = 0;
                    v.Group = c.Group;
                    _active[_activeCount++] = c.Voice;
                    break;
                }
            case CommandKind.Stop:
                {
                    ref Voice v = ref _voices[c.Voice];
                    if (!v.Active || v.Generation != c.Generation) break;
                    if (!v.Started) CancelActive(c.Voice);
                    else v.Stopping = true;
                    break;
                }
            case CommandKind.StopAll:
                for (int k = _activeCount - 1; k >= 0; k--)
                {
                    int id = _active[k];
                    if (!_voices[id].Started) RemoveActive(k, id);
                    else _voices[id].Stopping = true;
                }
                break;
            case CommandKind.SetVolume:
                {
                    ref Voice v = ref _voices[c.Voice];
                    if (v.Active && v.Generation == c.Generation) v.Volume = c.Volume;
                    break;
                }
            case CommandKind.SetPitch:
                {
                    ref Voice v = ref _voices[c.Voice];
                    if (v.Active && v.Generation == c.Generation && v.Clip is not null) v.Step = PitchToStep(c.Volume, v.Clip.SampleRate);
                    break;
                }
            case CommandKind.GroupGain:
                _groupRampTarget[c.Group] = c.Volume;
                _groupRampRemaining[c.Group] = c.RampFrames;
                if (c.RampFrames == 0) _groupGain[c.Group] = c.Volume;
                break;
        }
    }

    private void CancelActive(int id)
    {
        for (int k = 0; k < _activeCount; k++)
            if (_active[k] == id) { RemoveActive(k, id); return; }
    }

    private void RemoveActive(int k, int id)
    {
        Finish(ref _voices[id], id);
        _active[k] = _active[--_activeCount];
    }

    private void Finish(ref Voice v, int id)
    {
        v.Active = false;
        v.Clip = null;
        v.Samples = Array.Empty<float>();
        Volatile.Write(ref _finishedGeneration[id], v.Generation);
    }

    /// <summary>Moves group gain ramps by n frames and fills the effective start/end gains of each group for this span.</summary>
    private void StepGroups(long n)
    {
        int count = MaxGroups;
        for (int g = 0; g < count; g++)
        {
            float start = _groupGain[g];
            long rem = _groupRampRemaining[g];
            if (rem > 0)
            {
                if (n >= rem)
                {
                    _groupGain[g] = _groupRampTarget[g];
                    _groupRampRemaining[g] = 0;
                }
                else
                {
                    _groupGain[g] = start + (_groupRampTarget[g] - start) * (float)((double)n / rem);
                    _groupRampRemaining[g] = rem - n;
                }
            }
            _effStart[g] = start;
            _effEnd[g] = _groupGain[g];
        }
        float m0 = _effStart[0], m1 = _effEnd[0];
        for (int g = 1; g < count; g++)
        {
            _effStart[g] *= m0;
            _effEnd[g] *= m1;
        }
    }

    private void PublishGroups()
    {
        for (int g = 0; g < MaxGroups; g++) Volatile.Write(ref _publishedGroupGain[g], _groupGain[g]);
    }

    /// <summary>Mixes one voice into a chunk of n frames starting at absolute frame chunkStart. Returns false when the voice has ended.</summary>
    private bool MixVoice(ref Voice v, Span<float> chunk, long chunkStart, int n)
    {
        int offset = 0;
        float targetEnd = v.Stopping ? 0f : v.Volume * _effEnd[v.Group];
        float gStart;
        if (!v.Started)
        {
            if (v.StartFrame >= chunkStart + n) return true; // not due in this chunk
            offset = v.StartFrame > chunkStart ? (int)(v.StartFrame - chunkStart) : 0;
            v.Started = true;
            gStart = targetEnd;
        }
        else gStart = v.AppliedGain;

        int count = n - offset;
        float dg = (targetEnd - gStart) / count;
        bool alive = v.Channels == 1
            ? MixMono(ref v, chunk.Slice(offset * 2, count * 2), gStart, dg)
            : MixStereo(ref v, chunk.Slice(offset * 2, count * 2), gStart, dg);
        v.AppliedGain = targetEnd;
        return alive && !v.Stopping;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MixMono(ref Voice v, Span<float> dst, float g, float dg)
    {
        float[] s = v.Samples;
        int frames = s.Length;
        long pos = v.Pos, step = v.Step, end = v.EndPos;
        int count = dst.Length / 2;
        int i = 0;
        if (step == OneFixed && (pos & 0xFFFFFFFFL) == 0)
        {
            // Unit rate on whole frames: straight copy, wrapping when looping.
            int idx = (int)(pos >> 32);
            while (i < count)
            {
                if (idx >= frames)
                {
                    if (!v.Loop) { v.Pos = (long)idx << 32; return false; }
                    idx = 0;
                }
                int run = Math.Min(count - i, frames - idx);
                for (int j = 0; j < run; j++)
                {
                    float x = s[idx + j] * g;
                    int o = (i + j) * 2;
                    dst[o] += x;
                    dst[o + 1] += x;
                    g += dg;
                }
                i += run;
                idx += run;
            }
            v.Pos = (long)idx << 32;
            return true;
        }
        for (; i < count; i++)
        {
            if (pos >= end)
            {
                if (!v.Loop) { v.Pos = pos; return false; }
                pos %= end;
            }
            int idx = (int)(pos >> 32);
            float frac = (pos & 0xFFFFFFFFL) * FracScale;
            float a = s[idx];
            float b = idx + 1 < frames ? s[idx + 1] : (v.Loop ? s[0] : 0f);
            float x = (a + (b - a) * frac) * g;
            dst[i * 2] += x;
            dst[i * 2 + 1] += x;
            pos += step;
            g += dg;
        }
        v.Pos = pos;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MixStereo(ref Voice v, Span<float> dst, float g, float dg)
    {
        float[] s = v.Samples;
        int frames = s.Length / 2;
        long pos = v.Pos, step = v.Step, end = v.EndPos;
        int count = dst.Length / 2;
        for (int i = 0; i < count; i++)
        {
            if (pos >= end)
            {
                if (!v.Loop) { v.Pos = pos; return false; }
                pos %= end;
            }
            int idx = (int)(pos >> 32);
            float frac = (pos & 0xFFFFFFFFL) * FracScale;
            int a = idx * 2;
            int b = idx + 1 < frames ? a + 2 : (v.Loop ? 0 : -1);
            float l0 = s[a], r0 = s[a + 1];
            float l1 = b >= 0 ? s[b] : 0f, r1 = b >= 0 ? s[b + 1] : 0f;
            dst[i * 2] += (l0 + (l1 - l0) * frac) * g;
            dst[i * 2 + 1] += (r0 + (r1 - r0) * frac) * g;
            pos += step;
            g += dg;
        }
        v.Pos = pos;
        return true;
    }

    private bool AdvanceVoice(ref Voice v, long spanStart, long n)
    {
        long offset = 0;
        if (!v.Started)
        {
            if (v.StartFrame >= spanStart + n) return true;
            offset = v.StartFrame > spanStart ? v.StartFrame - spanStart : 0;
            v.Started = true;
        }
        if (v.Stopping) return false;
        v.AppliedGain = v.Volume * _effEnd[v.Group];
        long count = n - offset;
        Int128 pos = (Int128)v.Step * count + v.Pos;
        if (pos >= v.EndPos)
        {
            // The last frame produced is the one at the largest position below the end.
            if (!v.Loop) { v.Pos = v.EndPos; return false; }
            pos %= v.EndPos;
        }
        v.Pos = (long)pos;
        return true;
    }

    private void Limit(Span<float> buf)
    {
        float env = _limiterGain, rel = _limiterRelease;
        for (int i = 0; i + 1 < buf.Length; i += 2)
        {
            float l = buf[i], r = buf[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float target = peak > LimiterThreshold ? LimiterThreshold / peak : 1f;
            if (target < env) env = target;
            else
            {
                env += (target - env) * rel;
                if (env > 0.99999f) env = 1f;
            }
            if (env == 1f)
            {
                if (peak <= 1f) continue;
            }
            buf[i] = SoftClip(l * env);
            buf[i + 1] = SoftClip(r * env);
        }
        _limiterGain = env;
    }

    private static float SoftClip(float x)
    {
        // After the limiter |x| is at most the threshold; this only guards the last float rounding and NaN.
        if (x > 1f) return 1f;
        if (x < -1f) return -1f;
        return float.IsNaN(x) ? 0f : x;
    }
}
