using System.Numerics;
using PulseDrill.Desktop.Rendering;
using PulseDrill.Platform;

namespace PulseDrill.Tests.Desktop;

public class DrawOrderTests
{
    private const uint Plain = 0, Atlas = 7, Sprite = 9;

    private static Vector4 Box(float x0, float y0, float x1, float y1) => new(x0, y0, x1, y1);

    /// <summary>The draws in the order they go out, with the key of each run.</summary>
    private static (List<int> items, List<uint> runs) Sent(DrawOrder order)
    {
        order.Build();
        var items = new List<int>();
        var runs = new List<uint>();
        for (int r = 0; r < order.RunCount; r++)
        {
            runs.Add(order.KeyOf(r));
            for (int i = order.FirstOf(r); i >= 0; i = order.NextInRun(i)) items.Add(i);
        }
        return (items, runs);
    }

    [Fact]
    public void A_column_of_buttons_with_labels_goes_out_as_one_run_of_shapes_and_one_of_text()
    {
        var order = new DrawOrder();
        for (int row = 0; row < 6; row++)
        {
            order.Add(Plain, Box(10, row * 60, 200, row * 60 + 50));
            order.Add(Atlas, Box(30, row * 60 + 10, 150, row * 60 + 40));
        }
        var (items, runs) = Sent(order);
        Assert.Equal(new[] { Plain, Atlas }, runs);
        Assert.Equal(new[] { 0, 2, 4, 6, 8, 10, 1, 3, 5, 7, 9, 11 }, items);
    }

    [Fact]
    public void A_shape_laid_over_a_label_stays_after_it()
    {
        var order = new DrawOrder();
        order.Add(Plain, Box(0, 0, 100, 100));   // panel
        order.Add(Atlas, Box(10, 10, 90, 30));   // its label
        order.Add(Plain, Box(0, 0, 100, 100));   // a translucent shade over both
        order.Add(Atlas, Box(200, 0, 300, 20));  // a label elsewhere joins the first text run
        var (items, runs) = Sent(order);
        Assert.Equal(new[] { Plain, Atlas, Plain }, runs);
        Assert.Equal(new[] { 0, 1, 3, 2 }, items);
    }

    [Fact]
    public void Boxes_that_only_touch_keep_their_order()
    {
        var order = new DrawOrder();
        order.Add(Atlas, Box(0, 0, 10, 10));
        order.Add(Plain, Box(10, 0, 20, 10));
        order.Add(Atlas, Box(20, 0, 30, 10));
        Assert.Equal(new[] { 0, 1, 2 }, Sent(order).items);
    }

    [Fact]
    public void Draws_wholly_under_a_later_opaque_panel_are_left_out_and_those_crossing_its_edge_are_kept()
    {
        var order = new DrawOrder();
        order.Add(Plain, Box(20, 20, 40, 40));                      // under the panel
        order.Add(Atlas, Box(90, 20, 120, 40));                     // crosses its right edge
        order.Add(Plain, Box(0, 0, 100, 100), Box(1, 1, 99, 99));   // the panel
        order.Add(Atlas, Box(30, 30, 60, 40));                      // the panel's own label
        var (items, _) = Sent(order);
        Assert.True(order.IsHidden(0));
        Assert.Equal(new[] { 1, 2, 3 }, items);
    }

    /// <summary>
    /// Random draws on a 40 × 40 grid, painted in the order given and in the order sent: every
    /// pixel ends up the same. A translucent draw mixes its number into the pixel (so order shows),
    /// an opaque one replaces it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_picture_is_the_same_as_painting_in_the_order_given(int seed)
    {
        var random = new Random(seed);
        var order = new DrawOrder();
        var draws = new List<(Vector4 box, bool opaque)>();
        uint[] keys = { Plain, Atlas, Sprite };
        for (int i = 0; i < 300; i++)
        {
            int x = random.Next(40), y = random.Next(40);
            int w = 1 + random.Next(random.Next(8) == 0 ? 30 : 6), h = 1 + random.Next(random.Next(8) == 0 ? 30 : 6);
            var box = Box(x, y, Math.Min(40, x + w), Math.Min(40, y + h));
            bool opaque = random.Next(6) == 0;
            draws.Add((box, opaque));
            order.Add(keys[random.Next(3)], box, opaque ? box : null);
        }
        var (items, runs) = Sent(order);
        Assert.True(runs.Count < 150, $"{runs.Count} runs for 300 draws");
        Assert.Equal(Paint(draws, Enumerable.Range(0, draws.Count)), Paint(draws, items));
    }

    private static long[,] Paint(List<(Vector4 box, bool opaque)> draws, IEnumerable<int> sequence)
    {
        var pixels = new long[40, 40];
        foreach (int i in sequence)
        {
            var (b, opaque) = draws[i];
            for (int y = (int)b.Y; y < (int)b.W; y++)
                for (int x = (int)b.X; x < (int)b.Z; x++)
                    pixels[x, y] = opaque ? i + 1 : pixels[x, y] * 31 + i + 1;
        }
        return pixels;
    }
}

public class DrawQueueTests
{
    private static readonly Affine2 At100 = new(1, 0, 100, 0, -1, 100);

    [Fact]
    public void A_labels_glyphs_are_one_draw_and_a_panel_hides_the_draws_and_triangles_that_lie_inside_it()
    {
        var shapes = new Shapes();
        var queue = shapes.Queue;
        var texture = new Raylib_cs.Texture2D { Id = 5, Width = 64, Height = 64 };
        var grey = new Color(0.2f, 0.2f, 0.2f, 1);
        // A button where the panel will be, then a label of three glyphs across the panel's right edge.
        shapes.Draw(SpriteShape.Rectangle, 10, 10, 0, 0, FillSpec.Full, At100, Color.White);
        queue.BeginGroup();
        for (int g = 0; g < 3; g++)
            shapes.Glyph(texture, 30 + g * 10, 0, 38 + g * 10, 10, new Raylib_cs.Rectangle(0, 0, 8, 8), At100, 255, 255, 255, 255);
        queue.EndGroup();
        // An opaque rounded panel over both, then a translucent shade over everything.
        shapes.Draw(SpriteShape.RoundedRectangle, 40, 40, 0.1f, 0, FillSpec.Full, At100, grey);
        int panel = shapes.Triangulate(SpriteShape.RoundedRectangle, 40, 40, 0.1f, 0, FillSpec.Full, At100).Count;
        shapes.Draw(SpriteShape.Rectangle, 300, 300, 0, 0, FillSpec.Full, At100, new Color(0, 0, 0, 0.5f));

        var calls = new List<DrawQueue.DrawCall>();
        var sent = Triangles(queue, calls);
        // The button is gone, and so is the first glyph, which lies inside the panel; the other two
        // go out in one call, then the panel and the shade in one.
        Assert.Equal(new[] { (5u, 12), (0u, panel + 6) }, calls.Select(c => (c.Key, c.IndexCount)));
        Assert.Equal(12 + panel + 6, sent.Count);
        Assert.True(sent.Take(12).All(v => v.X >= 139));
        Assert.Equal(DrawQueue.Pack(51, 51, 51, 255), sent[12].Rgba);
        Assert.False(queue.Pending);
    }

    /// <summary>Every triangle's three vertices in the order the calls draw them, read through the indices.</summary>
    private static List<DrawQueue.Vertex> Triangles(DrawQueue queue, List<DrawQueue.DrawCall> calls)
    {
        var vertices = queue.Take(calls, out var indices).ToArray();
        var triangles = new List<DrawQueue.Vertex>();
        int next = 0;
        foreach (var call in calls)
        {
            Assert.Equal(next, call.FirstIndex); // the calls take the indices in turn
            next += call.IndexCount;
            for (int i = call.FirstIndex; i < call.FirstIndex + call.IndexCount; i++)
                triangles.Add(vertices[call.BaseVertex + indices[i]]);
        }
        Assert.Equal(indices.Length, next);
        return triangles;
    }

    [Theory]
    [InlineData(SpriteShape.Circle, 0f, 2)]
    [InlineData(SpriteShape.RoundedRectangle, 0.25f, 2)]
    [InlineData(SpriteShape.Rectangle, 0f, 2)]
    [InlineData(SpriteShape.Diamond, 0f, 2)]
    [InlineData(SpriteShape.Ring, 0f, 0)]
    public void A_shapes_shared_points_are_sent_once_and_draw_the_same_triangles(SpriteShape shape, float corner, int moreVerticesThanTriangles)
    {
        var shapes = new Shapes();
        var points = shapes.Triangulate(shape, 40, 30, corner, 0, FillSpec.Full, At100).ToList();
        shapes.Draw(shape, 40, 30, corner, 0, FillSpec.Full, At100, new Color(1, 1, 1, 0.5f));

        var calls = new List<DrawQueue.DrawCall>();
        int vertices = shapes.Queue.Take(calls, out var indices).Length;
        // A fan over n points has n - 2 triangles, a band between two outlines of n points 2n; each point is sent once.
        Assert.Equal(points.Count / 3 + moreVerticesThanTriangles, vertices);
        Assert.Equal(points.Count, indices.Length);

        shapes.Draw(shape, 40, 30, corner, 0, FillSpec.Full, At100, new Color(1, 1, 1, 0.5f));
        var sent = Triangles(shapes.Queue, calls);
        Assert.Equal(points.Select(p => At100.Apply(p)), sent.Select(v => new Vector2(v.X, v.Y)));
    }

    [Fact]
    public void A_run_of_more_vertices_than_16_bit_indices_reach_is_split_into_calls_that_each_count_from_their_own_first_vertex()
    {
        var shapes = new Shapes();
        var expected = new List<Vector2>();
        for (int i = 0; i < 20000; i++)
        {
            float x = i % 200 * 2, y = i / 200 * 2;
            shapes.Rect(x, y, 1, 1, Color.White);
            expected.AddRange(new Vector2[] { new(x, y), new(x, y + 1), new(x + 1, y + 1), new(x, y), new(x + 1, y + 1), new(x + 1, y) });
        }
        var calls = new List<DrawQueue.DrawCall>();
        var sent = Triangles(shapes.Queue, calls);
        Assert.True(calls.Count >= 2);
        Assert.All(calls, c => Assert.Equal(0u, c.Key));
        Assert.Equal(expected, sent.Select(v => new Vector2(v.X, v.Y)));
    }

    [Theory]
    [InlineData(SpriteShape.Rectangle, 1f, true)]
    [InlineData(SpriteShape.Rectangle, 0.99f, false)]
    [InlineData(SpriteShape.Circle, 1f, false)]
    [InlineData(SpriteShape.RoundedRectangle, 1f, true)]
    public void Only_whole_opaque_rectangles_hide_what_lies_under_them(SpriteShape shape, float alpha, bool hides)
    {
        var box = Shapes.OpaqueBox(shape, 50, 20, 0.25f, FillSpec.Full, At100, new Color(1, 1, 1, alpha));
        Assert.Equal(hides, box != null);
        if (box is { } b)
        {
            // A pixel in from the shape's edges; a rounded one loses its corners' height.
            Assert.Equal(51, b.X, 3);
            Assert.Equal(149, b.Z, 3);
            float inset = shape == SpriteShape.RoundedRectangle ? Shapes.CornerRadius(50, 20, 0.25f) : 0;
            Assert.Equal(80 + inset + 1, b.Y, 3);
            Assert.Equal(120 - inset - 1, b.W, 3);
        }
        Assert.Null(Shapes.OpaqueBox(SpriteShape.Rectangle, 50, 20, 0, new FillSpec(FillMethod.Horizontal, 0.5f, true), At100, Color.White));
        Assert.Null(Shapes.OpaqueBox(SpriteShape.Rectangle, 50, 20, 0, FillSpec.Full, new Affine2(0.9f, 0.1f, 100, 0.1f, -0.9f, 100), Color.White));
    }
}

public class RendererWarmUpTests
{
    [Fact]
    public void Every_fully_optimised_rendering_method_is_compiled_ahead()
    {
        var optimised = RendererWarmUp.OptimisedMethods().ToList();
        Assert.NotEmpty(optimised);
        Assert.All(optimised, m => Assert.Contains(m.DeclaringType, RendererWarmUp.Types));
        var warmUp = RendererWarmUp.Methods();
        warmUp.Run(int.MaxValue);
        Assert.True(warmUp.Done);
    }
}
