namespace PulseDrill.Platform;

/// <summary>
/// The part of a one-line text field that shows when its text is wider than the field: the view
/// follows the caret, moving only as far as needed to keep it in sight, and shows as much text as
/// fits from there.
/// </summary>
public static class OneLineScroll
{
    /// <param name="previousFirst">First character shown last time.</param>
    /// <param name="caret">Caret position (0 to the text length).</param>
    /// <param name="advances">Width of each character of the text.</param>
    /// <param name="width">Width of the field.</param>
    /// <returns>The first character shown and how many show.</returns>
    public static (int First, int Count) Window(int previousFirst, int caret, IReadOnlyList<float> advances, float width)
    {
        int n = advances.Count;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + advances[i];
        double Span(int from, int to) => prefix[to] - prefix[from];

        caret = Math.Clamp(caret, 0, n);
        int first = Math.Clamp(previousFirst, 0, n);
        if (caret < first) first = caret;
        while (first < caret && Span(first, caret) > width) first++;
        // After a deletion: bring back text from the left while the rest still fits.
        while (first > 0 && Span(first - 1, n) <= width) first--;

        int count = 0;
        while (first + count < n && Span(first, first + count + 1) <= width) count++;
        return (first, count);
    }
}
