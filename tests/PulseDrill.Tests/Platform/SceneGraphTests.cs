/*
 * Checks the tree of game objects: lookup by path, name, tag and component, placement under moved,
 * scaled and turned parents, copying, destruction, and the bookkeeping a parent does for its
 * children. Every test builds its own TestScene, so they share no state and can run in any order.
 * Most act on the graph directly and look at the result at once. Frames are run only where time or
 * the loop matters, for delayed destruction and for the start of components.
 */
using System.Numerics;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public class SceneGraphTests
{
    [Fact]
    public void Paths_tags_and_activation()
    {
        var t = new TestScene();
        var canvas = t.Scene.Create("Canvas");
        var back = t.Scene.Create("Image_back", canvas);
        var popup = t.Scene.Create("Popup", canvas);
        var close = t.Scene.Create("Button_X", t.Scene.Create("Image_base", popup));
        close.Tag = "audio";

        // A path from the root works with or without the leading slash, as the next lookup shows.
        // Find on an object starts at that object's children instead.
        Assert.Same(back, t.Scene.Find("/Canvas/Image_back"));
        Assert.Same(close, t.Scene.Find("Canvas/Popup/Image_base/Button_X"));
        Assert.Same(close, popup.Find("Image_base/Button_X"));
        Assert.Equal("/Canvas/Popup/Image_base/Button_X", close.Path);

        Assert.Single(t.Scene.FindWithTag("audio"));
        popup.SetActive(false);
        // Only the ancestor was switched off: the button keeps its own flag but counts as
        // inactive, which also takes it out of the tag search.
        Assert.False(close.ActiveInHierarchy);
        Assert.True(close.ActiveSelf);
        Assert.Empty(t.Scene.FindWithTag("audio"));
        Assert.Null(t.Scene.Find("Button_X"));           // name lookup sees active objects only
        Assert.NotNull(t.Scene.Find("/Canvas/Popup/Image_base/Button_X")); // paths reach inactive ones
    }

    private sealed class Marker : Component { }

    [Fact]
    public void A_component_is_found_by_its_type_on_active_objects_in_hierarchy_order()
    {
        var t = new TestScene();
        Assert.Null(t.Scene.FindComponent<Marker>());
        var hidden = t.Scene.Create("Hidden");
        var inHidden = t.Scene.Create("Deep", hidden).AddComponent<Marker>();
        hidden.SetActive(false);
        var shown = t.Scene.Create("Shown");
        var child = t.Scene.Create("Child", t.Scene.Create("Middle", shown)).AddComponent<Marker>();
        var later = t.Scene.Create("Later").AddComponent<Marker>();

        // The search goes depth first. Child lies two levels below Shown and is still found before
        // Later, a root that comes after it. The marker under Hidden is passed over because its
        // parent is inactive.
        Assert.Same(child, t.Scene.FindComponent<Marker>());
        hidden.SetActive(true);
        Assert.Same(inHidden, t.Scene.FindComponent<Marker>());
        hidden.SetActive(false);
        // Switching off the root is enough to hide the marker two levels down, so the search moves
        // on to the next root.
        shown.SetActive(false);
        Assert.Same(later, t.Scene.FindComponent<Marker>());
        Assert.Null(t.Scene.FindComponent<Camera>());
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        var t = new TestScene();
        var layer = t.Scene.Create("layer");
        layer.Position = new Vector3(-3, 2, 0);
        var mark = t.Scene.Create("mark");
        mark.Position = new Vector3(1, 5, 0);

        mark.SetParent(layer, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 5, 0), mark.Position);
        // The local position makes up for the new parent: 1 - (-3) = 4 and 5 - 2 = 3.
        Assert.Equal(new Vector3(4, 3, 0), mark.LocalPosition);

        layer.LocalPosition += new Vector3(-1, 0, 0); // scrolling the layer carries the mark
        // The layer now stands at x = -4, and the unchanged local 4 puts the mark at 0.
        Assert.Equal(new Vector3(0, 5, 0), mark.Position);

        var other = t.Scene.Create("other");
        other.LocalScale = new Vector3(2, 2, 1);
        mark.SetParent(other, worldPositionStays: false);
        // Without worldPositionStays the local position is kept and the world position follows the
        // new parent: its scale of 2 turns (4, 3) into (8, 6).
        Assert.Equal(new Vector3(4, 3, 0), mark.LocalPosition);
        Assert.Equal(new Vector3(8, 6, 0), mark.Position);
    }

    [Fact]
    public void World_rotation_of_a_child_of_a_turned_parent()
    {
        var t = new TestScene();
        var panel = t.Scene.Create("panel");
        panel.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = t.Scene.Create("child", panel);
        child.EulerAngles = Vector3.Zero; // undo the parent's turn in world space
        var e = child.LocalEulerAngles;
        // The child has to turn by -90 degrees against its parent, which is reported as 270. The
        // last argument is the number of decimals compared.
        Assert.Equal(270f, e.Y, 3);
        Assert.Equal(0f, child.EulerAngles.Y, 3);
    }

    [Fact]
    public void Instantiate_copies_children_and_components_independently()
    {
        var t = new TestScene();
        var template = t.Scene.Create("Row");
        template.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f);
        var label = t.Scene.Create("Text", template).AddComponent<Text>();
        label.Value = "template";
        var button = template.AddComponent<Button>();
        int templateClicks = 0;
        button.OnClick.Add(() => templateClicks++);

        var copy = t.Scene.Instantiate(template);
        // All three changes go to the copy. The asserts below then look at the template, which
        // would show them if any part were shared.
        copy.FindChild("Text")!.GetComponent<Text>()!.Value = "copy";
        copy.GetComponent<Image>()!.Color = Color.White;
        copy.GetComponent<Button>()!.Click();

        Assert.Equal("template", label.Value);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), template.GetComponent<Image>()!.Color);
        Assert.Equal(0, templateClicks); // a copy starts with its own, empty event list
        Assert.NotSame(copy.FindChild("Text"), template.FindChild("Text"));
    }

    [Fact]
    public void Destroy_now_and_after_a_delay()
    {
        var t = new TestScene();
        var a = t.Scene.Create("a");
        var child = t.Scene.Create("c", a);
        var b = t.Scene.Create("b");
        t.Scene.Destroy(a);
        // Without a delay the object and its children are gone as soon as the call returns; no
        // frame has run yet.
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(a, t.Scene.Roots);

        t.Host.Frame();
        t.Scene.Destroy(b, 0.5);
        // 0.45 s is still short of the delay of 0.5 s, and the next 0.1 s goes past it.
        t.Host.RunFor(0.45);
        Assert.False(b.IsDestroyed);
        t.Host.RunFor(0.1);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Start_runs_once_before_the_first_step_and_only_when_active()
    {
        var t = new TestScene();
        var holder = t.Scene.Create("holder");
        // Switched off before the component is added, so the component has no active frame before
        // the count is checked.
        holder.SetActive(false);
        var p = holder.AddComponent<Probe>();
        t.Host.RunFrames(2);
        Assert.Equal(0, p.Starts);
        holder.SetActive(true);
        t.Host.Frame();
        Assert.Equal(1, p.Starts);
        t.Host.RunFrames(2);
        Assert.Equal(1, p.Starts);
        // Shows that fixed steps did run, so the single start was not just the result of an idle
        // loop.
        Assert.True(p.Fixed > 0);
    }

    [Fact]
    public void Euler_round_trip()
    {
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 90, 0), new Vector3(45, 200, 350) })
        {
            var back = GameObject.QuaternionToEuler(GameObject.EulerToQuaternion(e));
            var q1 = GameObject.EulerToQuaternion(e);
            var q2 = GameObject.EulerToQuaternion(back);
            // Different angles can describe the same turn, so the rotations are compared instead
            // of the angles. The dot product of two equal unit quaternions is 1 or -1, since q and
            // -q are the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e} -> {back}");
        }
    }

    [Fact]
    public void A_parent_logs_which_children_changed_and_which_left()
    {
        var t = new TestScene();
        var parent = t.Scene.Create("Pool");
        var a = t.Scene.Create("A", parent);
        parent.KeepChildChangeLog();
        // Entries are addressed by a running number. Taking it here leaves out whatever was
        // counted when A was created.
        long start = parent.ChildChangeCount;

        var b = t.Scene.Create("B", parent);   // arrives at the end
        a.SetActive(false);                    // activation
        b.LocalPosition = new Vector3(2, 0, 0); // layout
        b.LocalPosition = new Vector3(2, 5, 0); // not along x: no news
        a.AddComponent<SpriteRenderer>();      // draws something now
        // Five operations give four entries, oldest first, because the move along y alone is not
        // logged.
        Assert.Equal(new[] { b, a, b, a }, Enumerable.Range(0, 4).Select(k => parent.ChangedChild(start + k)));
        Assert.Equal(start + 4, parent.ChildChangeCount);

        // Each toggle adds one entry, so this writes a full log's length after start + 3. That
        // entry is thereby the last to be overwritten, and start + 4 is the oldest still held.
        for (int k = 0; k < GameObject.ChildChangeLogLength; k++) b.SetActive(!b.ActiveSelf);
        Assert.Null(parent.ChangedChild(start + 3)); // overwritten
        Assert.Same(b, parent.ChangedChild(start + 4));

        // A child leaving the list is an entry that names no child.
        long before = parent.ChildChangeCount;
        // Destroying and moving away count alike: each adds one entry, so a reader following the
        // count notices the departure although it gets no child back.
        t.Scene.Destroy(a);
        b.SetParent(t.Scene.Create("Elsewhere"));
        Assert.Equal(before + 2, parent.ChildChangeCount);
        Assert.Null(parent.ChangedChild(before));
        Assert.Null(parent.ChangedChild(before + 1));
    }

    [Fact]
    public void A_child_knows_its_place_after_earlier_siblings_leave()
    {
        var t = new TestScene();
        var parent = t.Scene.Create("Pool");
        var children = Enumerable.Range(0, 6).Select(i => t.Scene.Create("C" + i, parent)).ToList();
        Assert.Equal(Enumerable.Range(0, 6), children.Select(c => c.SiblingIndex));

        t.Scene.Destroy(children[1]);
        children[3].SetParent(null);
        var late = t.Scene.Create("Late", parent);
        // The list is now C0, C2, C4, C5, Late. C5, for example, has moved from place 5 to 3, and
        // its index has to follow for GetChild to return it.
        foreach (var c in new[] { children[0], children[2], children[4], children[5], late })
            Assert.Same(c, parent.GetChild(c.SiblingIndex));
        Assert.Equal(-1, children[3].SiblingIndex); // a root now
    }
}

