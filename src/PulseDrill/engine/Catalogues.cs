/*
 * Supplies the beat patterns and hit sounds by position in two fixed lists, so an index means the
 * same entry in each copy handed out. Beats are built anew on each call, while sounds are
 * projected from one shared table. The last beat is a slot whose contents come from the user: Beat
 * parses text and passes the result to SetUserBeat, and GameManager passes its own last entry
 * there directly. The lookups turn a typed name or number into such an index, with -1 to be
 * checked before indexing.
 */
namespace PulseDrill.Engine;

/// <summary>The built-in beats and sounds, in the order settings refer to them.</summary>
public static class Catalogues
{
    /// <summary>
    /// Must stay the position of the last entry in Beats: Beat finds the user slot by this number,
    /// but GameManager.OnInputCompleted takes the last list element, so a beat added to the list
    /// has to go before the slot and raise this value.
    /// </summary>
    public const int UserBeatIndex = 26;

    private static double[] Rep(double v, int n) => Enumerable.Repeat(v, n).ToArray();
    /// <summary>
    /// Joins the parts in argument order. In "Slasher" three phrases of 192 and Rep(16, 12), which
    /// is 192 more, fill the measure of 768.
    /// </summary>
    private static double[] Cat(params double[][] parts) => parts.SelectMany(p => p).ToArray();
    private static double[] Seq(params double[] v) => v;

    /// <summary>A fresh copy of the 27 beat entries (the last is the user beat placeholder).</summary>
    public static List<BeatSequence> Beats() => new()
    {
        new("4 Beat", 192, 1, Seq(48, 48, 48, 48)),
        new("1 Beat", 384, 1, Seq(192, 192)),
        new("2 Beat", 192, 1, Seq(96, 96)),
        new("4 Beat Variation(1)", 192, 2, Seq(0, 24, 48, 48, 48, 24)),
        new("8 Beat", 192, 1, Rep(24, 8)),
        new("8 Beat Variation(1)", 192, 3, Seq(0, 12, 24, 24, 24, 24, 24, 24, 24, 12)),
        new("16 Beat", 192, 2, Rep(12, 16)),
        new("16 Beat Variation(1)", 192, 2, Seq(12, 12, 24, 12, 12, 24, 12, 12, 24, 12, 12, 24, 12, 12, 24)),
        new("16 Beat Variation(2)", 192, 2, Seq(12, 24, 12, 12, 24, 12, 12, 24, 12, 12, 24, 12, 12, 24, 12)),
        new("16 Beat Variation(3)", 192, 2, Seq(24, 12, 12, 24, 12, 12, 24, 12, 12, 24, 12, 12)),
        new("16 Beat Variation(4)", 192, 2, Seq(36, 12, 36, 12, 36, 12, 36, 12)),
        new("16 Beat Variation(5)", 192, 3, Seq(0, 12, 12, 12, 0, 12, 0, 12, 12, 12, 0, 12, 0, 12, 12, 12, 0, 12, 0, 12, 12, 12, 0, 12)),
        new("16 Beat Variation(6)", 192, 4, Seq(0, 12, 24, 24, 24, 24, 24, 24, 24, 12)),
        new("32 Beat", 192, 5, Rep(6, 32)),
        new("4 Beat Triplet", 192, 2, Rep(32, 6)),
        new("8 Beat Triplet", 192, 3, Rep(16, 12)),
        new("16 Beat Triplet", 192, 4, Rep(8, 25)),
        new("16 + 8 Beat", 384, 2, Cat(Rep(12, 16), Rep(24, 8))),
        new("Basic Practice(1)", 384, 2, Seq(48, 48, 48, 48, 24, 24, 24, 24, 48, 48)),
        new("Basic Practice(2)", 192, 2, Seq(24, 24, 24, 24, 48, 24, 24)),
        new("Funky Beat", 384, 3, Seq(48, 24, 12, 12, 12, 12, 24, 24, 12, 12, 24, 24, 24, 12, 12, 12, 12, 24, 24, 12, 12)),
        new("Child Play", 384, 2, Seq(48, 48, 96, 36, 12, 36, 12, 96)),
        new("Slasher", 768, 3, Cat(Seq(32, 16, 16, 16, 16, 32, 16, 48), Seq(32, 16, 16, 16, 16, 32, 16, 48), Seq(32, 16, 16, 16, 16, 32, 16, 48), Rep(16, 12))),
        new("St. Elmo's Fire", 384, 3, Cat(Enumerable.Range(0, 6).SelectMany(_ => Seq(24, 12, 12)).ToArray(), Rep(12, 8))),
        new("Natsu Matsuri", 480, 3, Seq(48, 24, 24, 48, 24, 24, 48, 24, 24, 48, 48, 48, 24, 24)),
        new("Random Pounding", 384, 5, Seq(24, 12, 6, 6, 24, 24, 12, 18, 6, 12, 6, 6, 6, 6, 12, 6, 24, 12, 12, 16, 16, 16, 12, 6, 12, 6, 12, 24, 12, 6, 12)),
        new("USER BEAT", 192, 5, Seq(48, 48, 48, 48)),
    };

    /// <summary>
    /// A row's position is its sound index, so inserting or reordering rows changes which sound an
    /// existing index selects. An empty File marks silence and keeps that row out of ClipNames and
    /// out of the file name search.
    /// </summary>
    private static readonly (string Name, string File)[] SoundTable =
    {
        ("NONE(SILENT)", ""),
        ("Agogo Bell", "agogo_bell"),
        ("Bongo", "bongo"),
        ("Cowbell", "cowbell"),
        ("Power Snare", "dry_snare"),
        ("Hand Drum", "hand_drum"),
        ("Hard Clasher", "hard_clasher"),
        ("Jingle Bell", "jingle_bell"),
        ("Kick The Can", "kick_the_can"),
        ("Ludwig Steel Snare", "LUDWIG_steel_snare"),
        ("Meinl Close Hi-Hat", "MEINL_hihat_close"),
        ("Meinl Foot Hi-Hat", "MEINL_hihat_foot"),
        ("Paiste Rock Crash", "Paiste_rock_crash"),
        ("Paiste Rock Ride", "Paiste_rock_ride"),
        ("Pearl Bass Drum", "Pearl_bass_drum"),
        ("Pearl Bass Drum2", "Pearl_bass_drum2"),
        ("Pearl Floor Tam", "Pearl_floor_tam"),
        ("Pearl Rack Tam", "Pearl_hi_tam"),
        ("Pearl Low Tam", "Pearl_low_tam"),
        ("Sine(500Hz)", "sine_00500"),
        ("Sine(800Hz)", "sine_00800"),
        ("Big Ben", "big_ben"),
        ("Mechanical Shutter", "mechanical_shutter"),
        ("Orchestra Hit", "orchestra_hit"),
        ("Piano", "piano"),
        ("Plasticker", "plasticker"),
        ("Light Switch", "light_switch"),
        ("Sand Wedge", "sand_wedge"),
        ("Sand Wedge2", "sand_wedge2"),
        ("Small Drum", "small_drum"),
        ("Taiko", "taiko"),
        ("Tree Clappers", "tree_clappers"),
        ("Edge Beat", "edge_beat"),
        ("Explosion", "explosion"),
        ("Alien Nation", "alien_nation"),
        ("Barrier Shield", "barrier_shield"),
        ("Space Echo", "error1"),
        ("Click", "click_light"),
        ("Nail Collision", "pachinko_nail"),
    };

    /// <summary>Makes <paramref name="user"/> the beat of the values typed: each an interval, the cycle as long as their sum, difficulty 5.</summary>
    public static void SetUserBeat(BeatSequence user, IReadOnlyList<int> notes)
    {
        // A new array leaves the caller's list free for reuse, and a BeatReader already running
        // keeps the old array it took at construction.
        var intervals = new double[notes.Count];
        double sum = 0;
        for (int i = 0; i < notes.Count; i++)
        {
            intervals[i] = notes[i];
            // A zero adds nothing, but the rest after it counts, just as in BeatReader. For 24,
            // 24, 0, 48 the sum is 96: notes at 0 and 24, a rest of 48, and the cycle closes on
            // the last entry. An empty list gives 0, which makes a reader end at once.
            sum += notes[i];
        }
        // The entry is changed in place and keeps its name, so a list that holds it shows the new
        // beat without being refilled.
        user.Intervals = intervals;
        user.Measure = sum;
        user.Difficulty = 5;
    }

    /// <summary>The beat of catalogue index <paramref name="index"/>, the user beat made from <paramref name="userText"/>; null when that text cannot be used.</summary>
    public static BeatSequence? Beat(int index, string userText)
    {
        // The index is not range-checked here, so -1 from FindBeat would throw. The list is built
        // for this call, so filling its user slot below touches no other copy.
        var beat = Beats()[index];
        if (index != UserBeatIndex) return beat;
        var notes = new List<int>();
        if (!Settings.UserBeatInputField.TryRead(userText, notes)) return null;
        SetUserBeat(beat, notes);
        return beat;
    }

    /// <summary>A fresh copy of the 39 sound entries (index 0 is silence).</summary>
    public static List<SoundType> Sounds() => SoundTable.Select(s => new SoundType(s.Name, s.File)).ToList();

    /// <summary>The 38 clip resource names.</summary>
    public static IEnumerable<string> ClipNames => SoundTable.Where(s => s.File.Length > 0).Select(s => s.File);

    /// <summary>A beat by display name (case-insensitive) or by index; -1 if none matches.</summary>
    public static int FindBeat(string nameOrIndex) => Find(Beats().Select(b => b.Name).ToList(), nameOrIndex);

    /// <summary>A sound by display name, file name or index; -1 if none matches.</summary>
    public static int FindSound(string nameOrIndex)
    {
        var names = SoundTable.Select(s => s.Name).ToList();
        int i = Find(names, nameOrIndex);
        if (i >= 0) return i;
        // Reached when neither a display name nor a valid index matched: "dry_snare" fails above
        // and gives 4, the row of "Power Snare". The length test keeps an empty key from selecting
        // silence.
        return Array.FindIndex(SoundTable, s => s.File.Length > 0 && string.Equals(s.File, nameOrIndex, StringComparison.OrdinalIgnoreCase));
    }

    private static int Find(List<string> names, string key)
    {
        key = key.Trim();
        // A key that parses as an integer is only ever an index: "4" gives entry 4, "8 Beat",
        // while "4 Beat" does not parse and is found by name at 0. A number out of range gives -1
        // without a name search.
        if (int.TryParse(key, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int idx))
            return idx >= 0 && idx < names.Count ? idx : -1;
        return names.FindIndex(n => string.Equals(n, key, StringComparison.OrdinalIgnoreCase));
    }
}
