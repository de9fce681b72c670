/*
 * Tests an index over a parent's active children that finds those near an x range without looking
 * at them all. A caller first brings it up to date with Refresh, then asks Window for a span of
 * positions in each of its Runs and turns positions into objects with Child; Visited does this in
 * that order. The expected answer comes from Touching, which examines every child directly. Extra
 * finds are allowed, missed ones are not, and FullRebuilds tells whether a refresh caught up with
 * the changes or started over.
 */
using System.Numerics;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

public class ActiveChildIndexTests
{
    /// <summary>
    /// The default range to search, in the parent's units; around it lie the children near index
    /// 400 to 420 and a few lines.
    /// </summary>
    private const float Left = 40, Right = 42;

    /// <summary>A pool as a challenge lays it out: 2000 sprites 0.1 apart (every third hidden), then lines on every tenth.</summary>
    private static (Scene, GameObject, List<GameObject>) Pool()
    {
        // The sprites span x 0 to 199.9, and being 0.3 wide they overlap their neighbours. The
        // lines are children 2000 to 2199 and start again at x 0, so the child list as a whole is
        // not in x order.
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

    /// <summary>Every active child that draws inside [left, right], by looking at each one.</summary>
    private static HashSet<GameObject> Touching(GameObject parent, float left = Left, float right = Right)
    {
        var set = new HashSet<GameObject>();
        foreach (var o in parent.Children)
        {
            // Hidden and destroyed children are expected to be left out, whatever their position.
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            // Starting from the identity leaves out the parent's own transform, so the range and
            // the result are in the parent's space.
            var (lo, hi) = Extent(o, Matrix4x4.Identity);
            if (hi >= left && lo <= right) set.Add(o);
        }
        return set;
    }

    /// <summary>The x span an object and its active children draw over, in the units of <paramref name="outer"/>.</summary>
    private static (float Lo, float Hi) Extent(GameObject o, Matrix4x4 outer)
    {
        // System.Numerics multiplies row vectors, so the order reads left to right: scale, rotate,
        // move, then the transforms further out.
        var m = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition) * outer;
        // The object's own origin always counts, so lo and hi end up finite even for an object
        // that draws nothing.
        var points = new List<Vector3> { Vector3.Zero };
        // The two low bits of c choose the side in x and in y, which gives the four corners. All
        // four are needed because a turned sprite can reach furthest with any of them.
        if (o.GetComponent<SpriteRenderer>() is { } s)
            for (int c = 0; c < 4; c++) points.Add(new Vector3((c & 1) == 0 ? -s.Size.X / 2 : s.Size.X / 2, (c & 2) == 0 ? -s.Size.Y / 2 : s.Size.Y / 2, 0));
        if (o.GetComponent<LineRenderer>() is { } l) points.AddRange(l.Points);
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var p in points)
        {
            float x = Vector3.Transform(p, m).X;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf) continue;
            // A child is measured through this object's transform, so one that sits far from its
            // parent widens the span of the whole.
            var (clo, chi) = Extent(child, m);
            lo = MathF.Min(lo, clo);
            hi = MathF.Max(hi, chi);
        }
        return (lo, hi);
    }

    /// <summary>
    /// The positions found, run by run, as a list and not a set, so that callers can detect a child
    /// that turns up twice.
    /// </summary>
    private static List<GameObject> Visited(ActiveChildIndex index, GameObject parent, float left = Left, float right = Right)
    {
        // Runs and positions describe the children as of the last refresh, so this must come
        // before they are read.
        index.Refresh(parent);
        var seen = new List<GameObject>();
        foreach (var run in index.Runs)
        {
            // Window gives a half-open span: a is the first position to look at, b the one after
            // the last.
            index.Window(parent, run, left, right, out int a, out int b);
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

        // "none" matches no case and checks that a second refresh without changes gives the same
        // answer.
        switch (change)
        {
            case "move": children[5].LocalPosition = new Vector3(41, 0, 0); break;              // from x 0.5 into the range
            case "hide": children[410].SetActive(false); break;
            case "show": children[411].SetActive(true); break;                                  // 411 is a multiple of 3
            // Child 2000 is the first line, at x 0; its far end now reaches into the range while
            // its position stays well outside.
            case "grow line": children[2000].GetComponent<LineRenderer>()!.SetPosition(1, new Vector3(41, 0, 0)); break;
            // The sprite becomes 0.3 * 600 = 180 units wide, 90 to each side of x 10, and so
            // covers the range from a position far to its left.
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
        // Subset takes the larger set first: each expected child must be among those seen, while
        // others may be seen as well.
        Assert.Subset(seen.ToHashSet(), expected);
        Assert.All(seen, o => Assert.True(o.ActiveSelf && !o.IsDestroyed));
        Assert.Equal(seen.Count, seen.Distinct().Count());
        // The far thousands are never looked at (a child that grew widens the search of its run).
        if (!change.StartsWith("grow", StringComparison.Ordinal)) Assert.InRange(seen.Count, expected.Count, expected.Count + 60);
    }

    private static SpriteRenderer AddSprite(Scene scene, GameObject parent, float x)
    {
        var o = scene.Create("Hit", parent);
        var s = o.AddComponent<SpriteRenderer>();
        s.Size = new Vector2(0.3f, 0.3f);
        o.LocalPosition = new Vector3(x, 0, 0);
        return s;
    }

    /// <summary>
    /// The flag says whether the change must cost a full rebuild in every frame (true) or in none
    /// (false).
    /// </summary>
    public static TheoryData<string, bool> Rebuilding => new()
    {
        { "hit marks at increasing x", false },
        { "hide and show", false },
        { "move between neighbours", false },
        { "grow", false },
        { "move past a neighbour", true },
        { "destroy", true },
        { "return a hit mark to its pool", true },
        { "more changes than the log holds", true },
    };

    [Theory]
    [MemberData(nameof(Rebuilding))]
    public void Catches_up_with_the_common_changes_and_rebuilds_only_when_it_must(string change, bool rebuilds)
    {
        var (scene, parent, children) = Pool();
        var template = scene.Create("NoteSprite");
        template.AddComponent<SpriteRenderer>().Size = new Vector2(0.3f, 0.3f);
        var marks = new GameObjectPool(scene, template);
        marks.Reserve(40);
        var index = new ActiveChildIndex();
        index.Refresh(parent);
        // The first refresh has nothing to catch up from and counts as a rebuild, which is the 1
        // in the totals below.
        Assert.Equal(1, index.FullRebuilds);

        for (int frame = 0; frame < 30; frame++)
        {
            switch (change)
            {
                case "hit marks at increasing x":
                    // As a hit places its mark: rented onto the layer, put at the circle, grown, then shrunk back.
                    for (int k = 0; k < 1 + frame % 2; k++)
                    {
                        var mark = marks.Rent(parent);
                        // The marks start at x 250, right of the pool's last child at 199.9, and
                        // each goes further right than the one before, so they can be added at the
                        // end without sorting.
                        mark.LocalPosition = new Vector3(250 + frame + k * 0.5f, 0, 0);
                        mark.LocalScale = new Vector3(1.5f, 1.5f, 1);
                        mark.LocalScale = Vector3.One;
                    }
                    break;
                case "hide and show":
                    // Two children change per frame, one from 400 upwards and one from 1000
                    // downwards; every third of them was hidden and is shown instead.
                    children[400 + frame].SetActive(!children[400 + frame].ActiveSelf);
                    children[1000 - frame].SetActive(!children[1000 - frame].ActiveSelf);
                    break;
                case "move between neighbours": // 100 + 3k + 1 lies between 100 + 3k - 1 and 100 + 3k + 2 (100 + 3k is hidden)
                    // In frame 0 child 101 goes from x 10.1 to 10.05, still right of child 100 at
                    // 10.0, so the order stays valid.
                    children[100 + 3 * frame + 1].LocalPosition = new Vector3((100 + 3 * frame + 0.5f) * 0.1f, 0, 0);
                    break;
                case "grow":
                    // The sprite becomes 0.9 wide but keeps its x: the run has to be searched more
                    // widely, not sorted again.
                    children[700 + frame].LocalScale = new Vector3(3, 3, 1);
                    break;
                case "move past a neighbour": // each one back, before the child shown before it
                    // In frame 0 child 502 goes from x 50.2 to 0, left of child 500 at 50.0, which
                    // breaks the x order of its run.
                    children[502 + 3 * frame].LocalPosition = new Vector3(-frame, 0, 0);
                    break;
                case "destroy":
                    // Some of these are hidden, such as child 501, and the total below asks for a
                    // rebuild in those frames too.
                    scene.Destroy(children[500 + frame]);
                    break;
                case "return a hit mark to its pool":
                    var rented = marks.Rent(parent);
                    rented.LocalPosition = new Vector3(250 + frame, 0, 0);
                    // Puts the mark into the index before it is taken away again. This refresh has
                    // to get by without a rebuild, since the total leaves room for one per frame.
                    index.Refresh(parent);
                    marks.Return(rented);
                    break;
                case "more changes than the log holds":
                    // The loop includes its upper bound, so it makes one change more than the
                    // log's length.
                    for (int k = 0; k <= GameObject.ChildChangeLogLength; k++) children[40 * frame + k].SetActive(!children[40 * frame + k].ActiveSelf);
                    break;
            }
            var seen = Visited(index, parent).ToHashSet();
            // Superset takes the smaller set first: everything that touches the range must have
            // been seen.
            Assert.Superset(Touching(parent), seen);
        }

        // 31 is the first build and one for each of the 30 frames.
        Assert.Equal(rebuilds ? 31 : 1, index.FullRebuilds);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_long_random_run_of_changes_keeps_the_index_equal_to_one_built_afresh(int seed)
    {
        // The seed fixes the whole sequence of changes, so a failing run can be repeated.
        var random = new Random(seed);
        var scene = new Scene(PlatformServices.CreateHeadless());
        var parent = scene.Create("Pool");
        var elsewhere = scene.Create("Elsewhere");
        var children = new List<GameObject>();
        // The x of the newest arrival at the right end. It never falls, and it also sets the span
        // for the random positions and search ranges.
        float lastX = 0;
        for (int i = 0; i < 300; i++) children.Add(AddSprite(scene, parent, lastX = i * 0.1f).GameObject);
        var index = new ActiveChildIndex();
        index.Refresh(parent);

        GameObject Any() => children[random.Next(children.Count)];
        // Makes one random change and keeps the list in step with the parent's children, since Any
        // picks from the list. Four of the 14 kinds are arrivals at the end, so the pool tends to
        // grow.
        void Change()
        {
            int kind = random.Next(14);
            switch (kind)
            {
                case <= 3: // the common case: an arrival at the end, a little further along
                    children.Add(AddSprite(scene, parent, lastX += (float)random.NextDouble() * 0.2f).GameObject);
                    break;
                case 4:
                    children.Add(AddSprite(scene, parent, (float)random.NextDouble() * lastX).GameObject);
                    break;
                case 5: // a child that must be looked at whole: turned, or holding a child of its own
                    var odd = AddSprite(scene, parent, (float)random.NextDouble() * lastX).GameObject;
                    // A turned sprite, or one whose own child sits 2 units to its right, reaches
                    // further than its size and scale alone tell.
                    if (random.Next(2) == 0) odd.LocalEulerAngles = new Vector3(0, 0, 30);
                    else AddSprite(scene, odd, 2);
                    children.Add(odd);
                    break;
                case 6:
                case 7:
                    var o = Any();
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 8:
                    var moved = Any();
                    // One move in three goes up to 5 units and mostly passes neighbours; the rest
                    // stay within 0.05, half the first sprites' spacing, and often keep the order.
                    moved.LocalPosition += new Vector3(random.Next(3) == 0 ? (float)random.NextDouble() * 10 - 5 : (float)random.NextDouble() * 0.1f - 0.05f, 0, 0);
                    break;
                case 9:
                    var grown = Any();
                    grown.LocalScale *= 1 + (float)random.NextDouble() * 20;
                    break;
                case 10:
                    var shrunk = Any();
                    shrunk.LocalScale *= 0.5f;
                    break;
                case 11:
                    var gone = Any();
                    // Taken off the list before it is destroyed, so that no later change picks it.
                    children.Remove(gone);
                    scene.Destroy(gone);
                    break;
                case 12:
                    var away = Any();
                    children.Remove(away);
                    // Unlike a destroyed child it lives on under the other parent, from where the
                    // next case can bring it back.
                    away.SetParent(elsewhere);
                    break;
                case 13:
                    // With nothing to bring back, a present child is given the parent it already
                    // has. The check below keeps it from being listed twice in that case.
                    var back = elsewhere.ChildCount > 0 ? elsewhere.GetChild(random.Next(elsewhere.ChildCount)) : Any();
                    if (back.Parent != parent) children.Add(back);
                    back.SetParent(parent);
                    break;
            }
        }

        int caughtUp = 0;
        for (int step = 0; step < 400; step++)
        {
            // Of ten steps on average one makes no change, six make one, two make 2 to 7, and one
            // makes between half and nearly twice what the log holds, which falls on both sides of
            // its limit.
            int changes = random.Next(10) switch { 0 => 0, < 7 => 1, < 9 => random.Next(2, 8), _ => random.Next(GameObject.ChildChangeLogLength / 2, 2 * GameObject.ChildChangeLogLength) };
            for (int c = 0; c < changes; c++) Change();
            if (random.Next(4) == 0) continue; // some changes pile up over several steps

            var fresh = new ActiveChildIndex();
            // Noted before the refresh: if the count is the same afterwards, the index caught up
            // without starting over.
            int rebuilds = index.FullRebuilds;
            index.Refresh(parent);
            if (index.FullRebuilds == rebuilds) caughtUp++;
            fresh.Refresh(parent);
            // The lists must agree in order as well as in content, so catching up has to put each
            // child exactly where a new build would.
            Assert.Equal(Listed(fresh, parent), Listed(index, parent));
            AssertRunsInOrder(index, parent);
            for (int r = 0; r < 3; r++)
            {
                // Ranges begin from 2 units before x 0 to 2 units past the last arrival and are up
                // to 3 wide, so some lie partly or wholly beyond the sprites' positions.
                float left = (float)random.NextDouble() * (lastX + 4) - 2, right = left + (float)random.NextDouble() * 3;
                var seen = Visited(index, parent, left, right);
                Assert.Equal(seen.Count, seen.Distinct().Count());
                Assert.Superset(Touching(parent, left, right), seen.ToHashSet());
                // The new index is held to the direct search as well; otherwise the two could
                // agree and both be wrong.
                Assert.Superset(Touching(parent, left, right), Visited(fresh, parent, left, right).ToHashSet());
            }
        }
        // Both ways were taken many times: caught up from the log, and rebuilt.
        Assert.InRange(caughtUp, 50, 400);
        Assert.InRange(index.FullRebuilds, 50, 400);
    }

    /// <summary>
    /// The children in index order, across all runs, for comparing two indexes.
    /// </summary>
    private static List<GameObject> Listed(ActiveChildIndex index, GameObject parent) =>
        Enumerable.Range(0, index.Count).Select(j => index.Child(parent, j)).ToList();

    /// <summary>The runs cover the index end to end, and a run searched by x is in x order.</summary>
    private static void AssertRunsInOrder(ActiveChildIndex index, GameObject parent)
    {
        int next = 0;
        foreach (var run in index.Runs)
        {
            // Each run must start where the one before ended, so no position is left out or
            // covered twice.
            Assert.Equal(next, run.Start);
            Assert.True(run.End > run.Start);
            next = run.End;
            // A negative Reach marks a run that is not searched by x, so its children may stand in
            // any order.
            if (run.Reach < 0) continue;
            for (int j = run.Start + 1; j < run.End; j++)
                Assert.True(index.Child(parent, j - 1).LocalPosition.X <= index.Child(parent, j).LocalPosition.X);
        }
        // The last run must end at the count; an index without children passes with no runs at
        // all.
        Assert.Equal(index.Count, next);
    }
}
