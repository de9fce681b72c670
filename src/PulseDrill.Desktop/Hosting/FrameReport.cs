using System.Globalization;
using PulseDrill.Desktop.Rendering;

namespace PulseDrill.Desktop.Hosting;

/// <summary>Figures of frames: the benchmark line of --bench-frames and the medians and percentiles of --stats.</summary>
public static class FrameReport
{
    public static double Median(ReadOnlySpan<double> v) => Percentile(v, 50);

    /// <summary>The p-th percentile (nearest rank on a sorted copy); NaN for no values.</summary>
    public static double Percentile(ReadOnlySpan<double> v, double p)
    {
        if (v.Length == 0) return double.NaN;
        var s = v.ToArray();
        Array.Sort(s);
        if (p == 50) return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        int rank = (int)Math.Ceiling(p / 100.0 * s.Length);
        return s[Math.Clamp(rank - 1, 0, s.Length - 1)];
    }

    /// <summary>Mean and median of each part of a frame: update (steps, callbacks, tasks, tweens), render (scene to draw calls), present (picture to window, buffer swap).</summary>
    public static string Bench(double[] updateMs, double[] renderMs, double[] presentMs, SceneRenderer renderer)
    {
        var total = new double[updateMs.Length];
        for (int i = 0; i < total.Length; i++) total[i] = updateMs[i] + renderMs[i] + presentMs[i];
        int worst = 0;
        for (int i = 1; i < total.Length; i++)
            if (updateMs[i] + renderMs[i] > updateMs[worst] + renderMs[worst]) worst = i;
        static string Part(string name, double[] v) => string.Create(CultureInfo.InvariantCulture, $"{name} mean {v.Average():0.000} ms, median {Median(v):0.000} ms");
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {total.Length} frames: {Part("update", updateMs)}; {Part("render", renderMs)}; {Part("present+swap", presentMs)}; {Part("frame", total)} " +
            $"({total.Average() / (1000.0 / 60) * 100:0.0}% of a 60 fps frame); update+render max {updateMs[worst] + renderMs[worst]:0.000} ms at bench frame {worst + 1}; last frame: {renderer.World.Drawn} sprites drawn, {renderer.World.Culled} off screen, {renderer.Shapes.Triangles} triangles ({renderer.Shapes.Queue.TrianglesSent} sent, the rest under opaque panels, over {renderer.Shapes.Queue.VerticesSent} vertices) in {renderer.Shapes.Queue.DrawCalls} draw calls ({renderer.Shapes.Queue.Flushes} uploads); picture {renderer.PictureWidth}x{renderer.PictureHeight}");
    }
}
