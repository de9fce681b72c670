/*
 * Checks the arithmetic behind the picture without opening a window or a GL context: filled shapes
 * as triangles, the mapping from world to design pixels, the placement of the picture in the
 * window, and the shading of cubes. Shapes are judged by the area and extent of their triangles,
 * the rest by exact coordinates. World and shape coordinates have y up and design pixels have y
 * down, while viewports and scissor boxes count y from the bottom, so many expected values hinge
 * on a flip.
 */
using System.Numerics;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Platform;
using PulseDrill.Presentation;

namespace PulseDrill.Tests.Desktop;

public class ShapeFillTests
{
    /// <summary>
    /// Unit scale with no offset, so the linear and radial cases on the square can be read in shape
    /// coordinates.
    /// </summary>
    private static readonly Affine2 Identity = new(1, 0, 0, 0, 1, 0);

    /// <summary>
    /// Sums half the cross product of two edges of each triangle, three points at a time. The
    /// absolute value makes the winding irrelevant, but overlapping triangles count twice, so a
    /// fill that covers a spot twice fails the area checks.
    /// </summary>
    private static float Area(List<Vector2> tris)
    {
        float a = 0;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var u = tris[i + 1] - tris[i];
            var v = tris[i + 2] - tris[i];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2;
        }
        return a;
    }

    /// <summary>
    /// The half extents of 1 give a square from -1 to 1 on both axes, with an area of 4.
    /// </summary>
    private static List<Vector2> Square(FillMethod method, float amount, bool clockwise = true) =>
        new Shapes().Triangulate(SpriteShape.Rectangle, 1, 1, 0, 0, new FillSpec(method, amount, clockwise), Identity).ToList();

    /// <summary>
    /// The angle starts at the top centre. An eighth of a turn reaches the corner and covers a
    /// triangle with two sides of 1, area 0.5; from there the area grows evenly only at multiples
    /// of 45 degrees, which is why 0.6 needs the tangent.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.5f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.6f, 2.36327f)] // past the bottom by 36 degrees: 2 + tan(36°) / 2
    [InlineData(0.625f, 2.5f)]
    [InlineData(0.75f, 3f)]
    [InlineData(1f, 4f)]
    public void Radial_fill_sweeps_its_angle_over_a_square(float amount, float area)
    {
        Assert.Equal(area, Area(Square(FillMethod.Radial360, amount)), 3);
    }

    /// <summary>
    /// Area alone cannot tell the two directions apart, so the points themselves are checked
    /// against the quadrant, with 1e-5 of room for rounding.
    /// </summary>
    [Fact]
    public void Radial_fill_runs_clockwise_or_counter_clockwise_from_the_top()
    {
        // A quarter from the top: the upper right quadrant clockwise, the upper left otherwise.
        var cw = Square(FillMethod.Radial360, 0.25f);
        Assert.All(cw, p => Assert.True(p.X >= -1e-5f && p.Y >= -1e-5f));
        var ccw = Square(FillMethod.Radial360, 0.25f, clockwise: false);
        Assert.All(ccw, p => Assert.True(p.X <= 1e-5f && p.Y >= -1e-5f));
        // An eighth clockwise stays above the diagonal y = x.
        Assert.All(Square(FillMethod.Radial360, 0.125f), p => Assert.True(p.Y >= p.X - 1e-5f));
    }

    [Fact]
    public void Linear_fills_grow_from_the_left_and_from_the_bottom()
    {
        // 0.3 of the width 2 is 0.6, so the right edge lies at -1 + 0.6 = -0.4 and the area is 0.6
        // * 2 = 1.2. The vertical case likewise ends at -1 + 0.5 = -0.5.
        var h = Square(FillMethod.Horizontal, 0.3f);
        Assert.Equal(1.2f, Area(h), 3);
        Assert.True(h.Max(p => p.X) <= -0.4f + 1e-5f);
        var v = Square(FillMethod.Vertical, 0.25f);
        Assert.Equal(1f, Area(v), 3);
        Assert.True(v.Max(p => p.Y) <= -0.5f + 1e-5f);
    }

    [Fact]
    public void Empty_fill_draws_nothing() => Assert.Empty(Square(FillMethod.Radial360, 0));

    [Fact]
    public void Round_shapes_keep_their_area_and_a_radial_half_of_a_ring_is_half_the_ring()
    {
        var shapes = new Shapes();
        // The points come back in shape units, so the scale of 300 does not enter the areas: a
        // circle of radius 1 still gives about pi. The curves are made of straight edges, hence
        // the loose precision.
        var big = new Affine2(300, 0, 0, 0, 300, 0);
        Assert.Equal(MathF.PI, Area(shapes.Triangulate(SpriteShape.Circle, 1, 1, 0, 0, FillSpec.Full, big).ToList()), 1);
        // A disc of radius 1 less the hole, whose radius is RingInnerFraction.
        float ring = MathF.PI * (1 - Shapes.RingInnerFraction * Shapes.RingInnerFraction);
        Assert.Equal(ring, Area(shapes.Triangulate(SpriteShape.Ring, 1, 1, 0, 0, FillSpec.Full, big).ToList()), 2);
        var half = shapes.Triangulate(SpriteShape.Ring, 1, 1, 0, 0, new FillSpec(FillMethod.Radial360, 0.5f, true), big).ToList();
        Assert.Equal(ring / 2, Area(half), 2);
        // Clockwise from the top, the first half is the right one, so no point may lie left of the
        // centre.
        Assert.All(half, p => Assert.True(p.X >= -1e-4f));
    }
}

public class ViewMappingTests
{
    /// <summary>
    /// The camera shows 19.2 world units from top to bottom; over 1920 design lines that is 100
    /// pixels per unit, and the 1080 columns span 10.8 units.
    /// </summary>
    private static Scene SceneWithCamera()
    {
        var scene = new Scene(PlatformServices.CreateHeadless());
        scene.Create("Main Camera").AddComponent<Camera>().OrthographicSize = 9.6f;
        return scene;
    }

    [Fact]
    public void World_units_are_100_design_pixels_around_the_centre()
    {
        var view = ViewMapping.For(SceneWithCamera(), 1080, 1920);
        AssertNear(new Vector2(540, 960), view.WorldToDesign(Vector3.Zero));
        // The top right corner: 540 + 5.4 * 100 and 960 - 9.6 * 100. The depth of 3 has no effect
        // on the place.
        AssertNear(new Vector2(1080, 0), view.WorldToDesign(new Vector3(5.4f, 9.6f, 3)));
        AssertNear(new Vector2(440, 1460), view.WorldToDesign(new Vector3(-1, -5, 0)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    [Fact]
    public void Canvas_content_maps_its_pixels_from_the_centre()
    {
        var scene = SceneWithCamera();
        var canvas = scene.Create("Canvas_main");
        // A scale of 0.01 cancels the 100 pixels per unit, so one canvas unit is one design pixel.
        // The button at (100, 200) lands on 540 + 100 and 960 - 200, and going 25 up from there
        // lowers y to 735.
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var button = scene.Create("Button", canvas);
        button.LocalPosition = new Vector3(100, 200, 0);
        var t = ViewMapping.For(scene, 1080, 1920).Of(button);
        var centre = t.Apply(0, 0);
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(760, centre.Y, 3);
        var corner = t.Apply(50, 25); // a local point right and up
        Assert.Equal(690, corner.X, 3);
        Assert.Equal(735, corner.Y, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 0.5f)]
    [InlineData(90f, 0f)]
    public void A_panel_turned_about_y_draws_its_width_times_the_cosine(float degrees, float widthFactor)
    {
        var scene = SceneWithCamera();
        var canvas = scene.Create("Canvas_fore");
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 1);
        var panel = scene.Create("Image_base", canvas);
        panel.LocalEulerAngles = new Vector3(0, degrees, 0);
        var t = ViewMapping.For(scene, 1080, 1920).Of(panel);
        Assert.Equal(widthFactor, t.ScaleX, 3);
        Assert.Equal(1f, t.ScaleY, 3);
        // Bounds takes half extents and returns left, top, right and bottom edges with X and Z
        // horizontal, so a half width of 400 spans 800 pixels when unturned, 400 at 60 degrees and
        // none edge-on.
        var box = t.Bounds(400, 300);
        Assert.Equal(800 * widthFactor, box.Z - box.X, 1);
    }

    [Fact]
    public void Sprites_off_the_picture_are_not_visible()
    {
        var scene = SceneWithCamera();
        var view = ViewMapping.For(scene, 1080, 1920);
        var note = scene.Create("Note");
        // The picture ends at x = 5.4. With a half width of 0.3 the sprite's left edge is at 5.3
        // here, still inside, and at 5.5 after the second move, outside. Its centre is off the
        // picture both times, so a test of the centre alone would fail.
        note.LocalPosition = new Vector3(5.6f, 0, 0);
        Assert.True(view.Visible(view.Of(note).Bounds(0.3f, 0.3f)));
        note.LocalPosition = new Vector3(5.8f, 0, 0);
        Assert.False(view.Visible(view.Of(note).Bounds(0.3f, 0.3f)));
    }

    [Fact]
    public void The_viewport_becomes_a_centred_window_rectangle_of_the_design_shape()
    {
        // A window relatively taller than the design: bands above and below.
        var vp = camera_object.Fit(1080, 2340, 1080, 1920);
        // Fit gives the viewport as fractions of the window and ViewportRect turns it into pixels.
        // Here the width limits the picture: 1080 * 1920 / 1080 = 1920 lines, leaving (2340 -
        // 1920) / 2 = 210 on each side.
        var r = SceneRenderer.ViewportRect(vp, 1080, 2340);
        Assert.Equal(0, r.X, 3);
        Assert.Equal(1080, r.Width, 3);
        Assert.Equal(1920, r.Height, 1);
        Assert.Equal(210, r.Y, 1);
        // A wide window: bands left and right.
        r = SceneRenderer.ViewportRect(camera_object.Fit(1280, 1024, 1080, 1920), 1280, 1024);
        // Here the height limits it: 1024 * 1080 / 1920 = 576 columns.
        Assert.Equal(0, r.Y, 3);
        Assert.Equal(1024, r.Height, 3);
        Assert.Equal(576, r.Width, 1);
        Assert.Equal((1280 - 576) / 2f, r.X, 1);
    }

    [Theory]
    // The design's shape: the whole window, no bands.
    [InlineData(540, 960, false, 0, 0, 540, 960, false)]
    // A wide window: the picture in the middle, bands left and right (GL counts y from the bottom).
    [InlineData(1280, 1024, false, 352, 0, 576, 1024, true)]
    // A tall window: 1920 lines with bands above and below.
    [InlineData(1080, 2340, false, 0, 210, 1080, 1920, true)]
    public void A_picture_shown_one_to_one_is_drawn_straight_into_its_place_in_the_window(
        int windowWidth, int windowHeight, bool effect, int x, int y, int width, int height, bool banded)
    {
        var vp = camera_object.Fit(windowWidth, windowHeight, 1080, 1920);
        // The placement is nullable: a value means the window is drawn to directly, and null means
        // that the picture goes through a texture.
        Assert.Equal((x, y, width, height, banded), SceneRenderer.WindowPlacement(vp, windowWidth, windowHeight, effect));
    }

    [Theory]
    [InlineData(540, 960, true)] // the greyscale effect needs the picture in a texture
    [InlineData(1200, 2200, false)] // more lines than the cap: the picture is scaled up from a texture
    public void A_picture_with_an_effect_or_scaled_goes_through_a_texture(int windowWidth, int windowHeight, bool effect)
    {
        // At 1200 by 2200 the width limits the picture, which would need 1200 * 1920 / 1080, about
        // 2133 lines, more than the 1920 that the tall window above just reaches.
        var vp = camera_object.Fit(windowWidth, windowHeight, 1080, 1920);
        Assert.Null(SceneRenderer.WindowPlacement(vp, windowWidth, windowHeight, effect));
    }

    [Theory]
    // A box at the picture's top-left corner, picture alone in its framebuffer: the top rows.
    [InlineData(0, 0, 0, 0, 100, 20, 0, 940, 100, 20)]
    // The same box with the picture letterboxed at (352, 0) and (0, 210): moved with the picture.
    [InlineData(352, 0, 0, 0, 100, 20, 352, 940, 100, 20)]
    [InlineData(0, 210, 10, 900, 50, 60, 10, 210, 50, 60)]
    // A box over the picture's edges is cut to the picture, never reaching the bands.
    [InlineData(352, 0, -30, 950, 600, 40, 352, 0, 540, 10)]
    // A box wholly outside the picture has no width left.
    [InlineData(0, 0, 600, 0, 10, 10, 540, 950, 0, 10)]
    public void Scissor_boxes_in_picture_pixels_land_on_the_pictures_framebuffer_pixels(
        int originX, int originY, int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), PictureArea.ScissorBox(originX, originY, 540, 960, x, y, w, h));
    }

    [Fact]
    public void A_viewport_y_from_the_bottom_lands_at_the_bottom_of_the_window()
    {
        // The lower half of the window starts at 400 - 200 = 200 when counted from the top, as the
        // result does.
        var r = SceneRenderer.ViewportRect(new Vector4(0, 0, 1, 0.5f), 200, 400);
        Assert.Equal(200, r.Y, 3);
        Assert.Equal(200, r.Height, 3);
    }
}

public class CubeShadingTests
{
    [Fact]
    public void A_black_light_leaves_cubes_black()
    {
        // The ambient part has to be multiplied by the light's colour too, or a black light would
        // leave some of the cube's own colour. Alpha stays at 1.
        var c = CubeRenderer3D.Shade(new Color(1, 0.8f, 0.2f, 1), -Vector3.UnitZ, Color.Black);
        Assert.Equal(new Color(0, 0, 0, 1), c);
    }

    [Fact]
    public void Faces_towards_the_light_are_brighter_and_the_light_colour_tints()
    {
        var white = new Color(1, 1, 1, 0.5f);
        // The second argument is the face's normal. One along LightDirection gets the full colour,
        // and the opposite one falls to Ambient, not to black.
        var lit = CubeRenderer3D.Shade(white, CubeRenderer3D.LightDirection, Color.White);
        var away = CubeRenderer3D.Shade(white, -CubeRenderer3D.LightDirection, Color.White);
        Assert.Equal(1f, lit.R, 4);
        Assert.Equal(CubeRenderer3D.Ambient, away.R, 4);
        Assert.Equal(0.5f, lit.A);
        // The light's colour multiplies each channel, so red light removes green and blue from a
        // white face.
        var red = CubeRenderer3D.Shade(white, CubeRenderer3D.LightDirection, new Color(1, 0, 0));
        Assert.Equal((1f, 0f, 0f), (red.R, red.G, red.B));
    }
}
