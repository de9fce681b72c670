using System.Numerics;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

public class ActiveChildIndexTests
{
    private const float Left = 40, Right = 42;

    /// <summary>A pool as a challenge lays it out: 2000 sprites 0.1 apart (every third hidden), then lines on every tenth.</summary>
    private static (Scene, GameObject, List<GameObject>) Pool()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        var parent = scene.Create("NotesBaseSprite");
        var children = new List<GameObject>();
        for (int i = 0; i < 2000; i++)
        {
            var o = scene.Create("Note", parent);
            o.AddComponent<SpriteRenderer>().Size = new Vector2(0.3f, 0.3f);
            o.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            o.SetActive(i % 3 != 0);
            children.Add(o);
        }
        for (int i = 0; i < 2000; i += 10)
        {
            var o = scene.Create("LineObject", parent);
            var line = o.AddComponent<LineRenderer>();
            line.SetPosition(1, new Vector3(0.05f, -0.5f, 0));
            o.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            children.Add(o);
        }
        return (scene, parent, children);
    }

    /// <summary>Every active child that draws inside [Left, Right], by looking at each one.</summary>
    private static HashSet<GameObject> Touching(GameObject parent)
    {
        var set = new HashSet<GameObject>();
        foreach (var o in parent.Children)
        {
            if (!o.ActiveSelf) continue;
            float x = o.LocalPosition.X, sx = MathF.Abs(o.LocalScale.X), lo = x, hi = x;
            if (o.GetComponent<SpriteRenderer>() is { } s) { lo = x - s.Size.X / 2 * sx; hi = x + s.Size.X / 2 * sx; }
            if (o.GetComponent<LineRenderer>() is { } l)
                foreach (var p in l.Points) { lo = MathF.Min(lo, x + p.X * sx); hi = MathF.Max(hi, x + p.X * sx); }
            if (hi >= Left && lo <= Right) set.Add(o);
        }
        return set;
    }

    private static List<GameObject> Visited(ActiveChildIndex index, GameObject parent)
    {
        index.Refresh(parent);
        var seen = new List<GameObject>();
        foreach (var run in index.Runs)
        {
            index.Window(parent, run, Left, Right, out int a, out int b);
            for (int j = a; j < b; j++) seen.Add(index.Child(parent, j));
        }
        return seen;
    }

    public static TheoryData<string> Changes => new() { "none", "move", "hide", "show", "grow line", "grow sprite", "destroy", "add" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Finds_every_child_near_the_range_after_a_change_and_skips_the_far_ones(string change)
    {
        var (scene, parent, children) = Pool();
        var index = new ActiveChildIndex();
        Visited(index, parent); // built before the change, as in an earlier frame

        switch (change)
        {
            case "move": children[5].LocalPosition = new Vector3(41, 0, 0); break;              // from x 0.5 into the range
            case "hide": children[410].SetActive(false); break;
            case "show": children[411].SetActive(true); break;                                  // 411 is a multiple of 3
            case "grow line": children[2000].GetComponent<LineRenderer>()!.SetPosition(1, new Vector3(41, 0, 0)); break;
            case "grow sprite": children[100].LocalScale = new Vector3(600, 1, 1); break;      // x 10, now 90 wide
            case "destroy": scene.Destroy(children[412]); break;
            case "add":
                var extra = scene.Create("Hit", parent);
                extra.AddComponent<SpriteRenderer>();
                extra.LocalPosition = new Vector3(41.5f, 0, 0);
                break;
        }

        var seen = Visited(index, parent);
        var expected = Touching(parent);
        Assert.Subset(seen.ToHashSet(), expected);
        Assert.All(seen, o => Assert.True(o.ActiveSelf && !o.IsDestroyed));
        Assert.Equal(seen.Count, seen.Distinct().Count());
        // The far thousands are never looked at (a child that grew widens the search of its run).
        if (!change.StartsWith("grow", StringComparison.Ordinal)) Assert.InRange(seen.Count, expected.Count, expected.Count + 60);
    }
}
