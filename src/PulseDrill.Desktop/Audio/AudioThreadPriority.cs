using System.Runtime.InteropServices;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// Raises the calling thread above ordinary programs so that a busy machine does not keep the audio
/// output from writing in time: real-time round-robin scheduling at a low real-time priority where the
/// system allows it (a user with a real-time limit, or rtkit-style rights), otherwise a raised nice
/// level, otherwise nothing. The output thread spends nearly all its time blocked in the sound server's
/// write call and renders a block in well under a millisecond, so it cannot starve the machine.
/// </summary>
internal static class AudioThreadPriority
{
    private const int SchedRoundRobin = 2, PrioProcess = 0, RealTimePriority = 10, Nice = -10;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam { public int Priority; }

    [DllImport("libc", SetLastError = true)] private static extern int setpriority(int which, uint who, int prio);
    [DllImport("libc", SetLastError = true)] private static extern int gettid();
    [DllImport("libc", SetLastError = true)] private static extern unsafe int sched_setscheduler(int pid, int policy, SchedParam* param);

    /// <summary>Ids of this process's threads (Linux), to tell which threads a library call started.</summary>
    public static HashSet<int> ThreadIds()
    {
        var ids = new HashSet<int>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(dir), out int id)) ids.Add(id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return ids;
    }

    /// <summary>
    /// Raises the threads named <paramref name="name"/> that were started since <paramref name="before"/>
    /// was taken (a sound library's own event thread, which carries the audio thread's writes to the
    /// server), as <see cref="RaiseCurrent"/> does; returns how many were raised.
    /// </summary>
    public static int RaiseStartedSince(HashSet<int> before, string name)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        int raised = 0;
        foreach (int id in ThreadIds())
            if (!before.Contains(id) && HasName(id, name) && Raise(id) != null) raised++;
        return raised;
    }

    private static bool HasName(int id, string name)
    {
        try { return File.ReadAllText($"/proc/self/task/{id}/comm").TrimEnd('\n') == name; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Raises the calling thread; returns what it got, in words for the log.</summary>
    public static string RaiseCurrent()
    {
        if (!OperatingSystem.IsLinux()) return "normal priority";
        try
        {
            return Raise(gettid()) ?? "normal priority (the system allows no higher)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "normal priority";
        }
    }

    /// <summary>
    /// Raises one thread of this process (Linux takes a thread id wherever these calls take a
    /// process id): real-time round-robin, else a raised nice level; what it got, or null for nothing.
    /// </summary>
    private static unsafe string? Raise(int threadId)
    {
        try
        {
            var p = new SchedParam { Priority = RealTimePriority };
            if (sched_setscheduler(threadId, SchedRoundRobin, &p) == 0) return "real-time priority";
            if (setpriority(PrioProcess, (uint)threadId, Nice) == 0) return $"nice {Nice}";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
