/*
 * Checks tasks written as iterators, started on the scene's runner or on a component. The part up
 * to the first yield runs inside the start call, and what is yielded decides when the task goes
 * on. The tests log or count each part, run a known number of frames, and so pin down the order
 * and frame of every resumption. They also cover stopping by name, nesting and the death of the
 * owner.
 */
using System.Collections;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class TaskTests
{
    /// <summary>
    /// Goes through three kinds of wait and logs the frame in which it resumes. The time goes out
    /// through a one-element array, because an iterator cannot have ref or out parameters.
    /// </summary>
    private static IEnumerator Steps(List<string> log, TestScene t, double[] resumedAt)
    {
        log.Add("first");
        yield return null;
        log.Add($"next-frame {t.Scene.FrameCount}");
        yield return WaitForEndOfFrame.Instance;
        log.Add($"end-of-frame {t.Scene.FrameCount}");
        yield return new WaitForSeconds(0.5);
        log.Add("after-wait");
        resumedAt[0] = t.Scene.Time;
    }

    [Fact]
    public void First_part_runs_inside_the_start_call_and_waits_resume_in_order()
    {
        var t = new TestScene();
        t.Host.Frame(); // frame 1
        var log = new List<string>();
        var resumedAt = new double[1];
        t.Runner.StartTask("Steps", Steps(log, t, resumedAt));
        Assert.Equal(new[] { "first" }, log);

        t.Host.Frame(); // frame 2: next-frame resumes, then the end-of-frame wait in the same frame
        Assert.Equal(new[] { "first", "next-frame 2", "end-of-frame 2" }, log);

        t.Host.RunFor(0.45);
        Assert.Equal(3, log.Count);
        t.Host.RunFor(0.1);
        Assert.Equal(4, log.Count);
        // waited from frame 2 (t = 2/60) for 0.5 s: resumes in the first frame at or past 0.5333
        Assert.InRange(resumedAt[0], 2 / 60.0 + 0.5 - 1e-9, 2 / 60.0 + 0.5 + 1 / 60.0 + 1e-9);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_task_and_keeps_what_it_did()
    {
        var t = new TestScene();
        int a = 0, b = 0;
        IEnumerator Count(Action inc)
        {
            while (true)
            {
                inc();
                yield return null;
            }
        }
        t.Runner.StartTask("A", Count(() => a++));
        t.Runner.StartTask("B", Count(() => b++));
        t.Host.RunFrames(3);
        t.Runner.StopTask("A");
        Assert.False(t.Runner.IsTaskRunning("A"));
        Assert.True(t.Runner.IsTaskRunning("B"));
        t.Host.RunFrames(3);
        // One count inside the start call and one in each of 3 frames make 4. B runs for all 6
        // frames and reaches 7.
        Assert.Equal(4, a);
        Assert.Equal(7, b);
    }

    [Fact]
    public void A_task_stopped_while_others_resume_stays_stopped_when_its_handle_goes_to_a_new_task()
    {
        var t = new TestScene();
        var log = new List<string>();
        IEnumerator Stopper()
        {
            yield return null;
            // Resumed before Victim in the same frame: stops it and starts a task on a spare handle.
            t.Runner.StopTask("Victim");
            t.Runner.RunTask("New", Tagged(log, "new"));
        }
        // Started first so that it resumes first; otherwise Victim would have gone on before it
        // could be stopped.
        t.Runner.RunTask("Stopper", Stopper());
        t.Runner.RunTask("Victim", Tagged(log, "victim"));
        // Drops the "victim 0" written during the start, so a later entry from Victim would stand
        // out.
        log.Clear();

        t.Host.Frame();
        // The new task runs its first part at once but does not resume in the frame it was started
        // in. Victim adds nothing, even if New took over its handle.
        Assert.Equal(new[] { "new 0" }, log);
        t.Host.Frame();
        Assert.Equal(new[] { "new 0", "new 1" }, log);
        t.Host.RunFrames(3);
        Assert.Equal(new[] { "new 0", "new 1" }, log);
    }

    private static IEnumerator Tagged(List<string> log, string name)
    {
        log.Add($"{name} 0");
        yield return null;
        log.Add($"{name} 1");
    }

    private IEnumerator Named(List<string> log, int n)
    {
        log.Add($"named {n}");
        yield break;
    }

    [Fact]
    public void Tasks_start_by_operation_name_with_arguments_and_nest()
    {
        var t = new TestScene();
        var owner = t.Scene.Create("o").AddComponent<NamedTaskOwner>();
        owner.StartTaskByName("Outer", 3);
        Assert.Equal(new[] { "outer 3", "inner 3" }, owner.Log);
        t.Host.Frame();
        // The frame resumes Inner, and its end lets Outer finish in the same frame.
        Assert.Equal(new[] { "outer 3", "inner 3", "inner done", "outer done" }, owner.Log);
    }

    private sealed class NamedTaskOwner : Component
    {
        public readonly List<string> Log = new();

        private IEnumerator Outer(int n)
        {
            Log.Add($"outer {n}");
            // Yielding another iterator runs it as a nested task; the next line waits until it has
            // ended.
            yield return Inner(n);
            Log.Add("outer done");
        }

        private IEnumerator Inner(int n)
        {
            Log.Add($"inner {n}");
            yield return null;
            Log.Add("inner done");
        }
    }

    [Fact]
    public void Destroying_the_owner_ends_its_tasks()
    {
        var t = new TestScene();
        var owner = t.Scene.Create("o").AddComponent<Probe>();
        int n = 0;
        IEnumerator Loop() { while (true) { n++; yield return null; } }
        owner.StartTask("L", Loop());
        t.Host.Frame();
        t.Scene.Destroy(owner.GameObject);
        t.Host.RunFrames(3);
        // One count at the start and one in the single frame before the owner was destroyed. The
        // three later frames add none.
        Assert.Equal(2, n);
    }
}
