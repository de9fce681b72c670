/*
 * Synthesises the drum and effect catalogue and checks the clips by measurement: peak, onset and
 * silent ending in time, pitch and brightness in frequency, and how far each pair lies apart. Most
 * tests read one shared 48 kHz bank, made on first use and only read afterwards, so they can run
 * in any order; tests about other rates, repeatability or export call the synthesiser or exporter
 * themselves. The frequency checks all rest on one averaged power spectrum, computed by the
 * in-place transform at the end. Centroid, dominant frequency and the feature vectors are drawn
 * from it with different frame sizes, trading time against frequency resolution.
 */
using System.Numerics;
using PulseDrill.Commands;
using PulseDrill.Platform.Audio;
using PulseDrill.Sounds;

namespace PulseDrill.Tests.Audio;

public class SoundBankTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Order matters here: the bank, its name list and the exported paths are each compared with
    /// this array as a sequence. It holds 38 names, the file count the export test expects.
    /// </summary>
    private static readonly string[] CatalogueFileNames =
    {
        "agogo_bell", "bongo", "cowbell", "dry_snare", "hand_drum", "hard_clasher", "jingle_bell", "kick_the_can",
        "LUDWIG_steel_snare", "MEINL_hihat_close", "MEINL_hihat_foot", "Paiste_rock_crash", "Paiste_rock_ride",
        "Pearl_bass_drum", "Pearl_bass_drum2", "Pearl_floor_tam", "Pearl_hi_tam", "Pearl_low_tam",
        "sine_00500", "sine_00800", "big_ben", "mechanical_shutter", "orchestra_hit", "piano", "plasticker",
        "light_switch", "sand_wedge", "sand_wedge2", "small_drum", "taiko", "tree_clappers", "edge_beat",
        "explosion", "alien_nation", "barrier_shield", "error1", "click_light", "pachinko_nail",
    };

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; the whole bank is
    /// thus synthesised once, not once per theory case.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<AudioClip>> Bank = new(() => SoundBank.Synthesize(Rate));

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in CatalogueFileNames) d.Add(n);
        return d;
    }

    /// <summary>
    /// Single makes a missing name or a duplicated one throw, rather than quietly picking a clip.
    /// </summary>
    private static AudioClip Clip(string name) => Bank.Value.Single(c => c.Name == name);

    [Fact]
    public void The_bank_holds_exactly_the_catalogue_clips_in_order()
    {
        Assert.Equal(CatalogueFileNames, Bank.Value.Select(c => c.Name));
        Assert.Equal(CatalogueFileNames, SoundBank.Names);
        Assert.All(Bank.Value, c => Assert.Equal(Rate, c.SampleRate));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_clip_starts_at_once_peaks_early_at_0_9_and_ends_in_silence(string name)
    {
        var c = Clip(name);
        var s = c.Samples;
        int peakAt = 0;
        // The strict comparison keeps the earliest of equally loud samples, so a later repeat of
        // the peak does not count against the 5 ms limit (240 samples at 48 kHz).
        for (int i = 1; i < s.Length; i++) if (Math.Abs(s[i]) > Math.Abs(s[peakAt])) peakAt = i;
        Assert.Equal(0.9f, Math.Abs(s[peakAt]), 3);
        Assert.True(peakAt < Rate * 5 / 1000, $"peak at {peakAt * 1000.0 / Rate:0.00} ms");
        // 0.09 is a tenth of the 0.9 peak. If nothing reached it, FindIndex would give -1, which
        // the range check below rejects; the highest index allowed is 47, inside the first
        // millisecond.
        int onset = Array.FindIndex(s, v => Math.Abs(v) >= 0.09f);
        Assert.InRange(onset, 0, Rate / 1000 - 1);
        Assert.True(Math.Abs(s[0]) > 0 || Math.Abs(s[1]) > 0, "sound from the first frame");
        // exact silence at the end, reached smoothly: the last sound before it is already tiny
        Assert.All(s[^(Rate / 1000)..], v => Assert.Equal(0f, v));
        int lastSound = Array.FindLastIndex(s, v => v != 0);
        Assert.True(Math.Abs(s[lastSound]) < 1e-3f, $"ends with a step of {s[lastSound]}");
        // The last 20 ms are 960 samples, of which the final 48 were just shown to be zero, so
        // this bounds the decay leading into the silence.
        float tail = s[^(Rate / 50)..].Max(Math.Abs);
        Assert.True(tail < 0.3f, $"last 20 ms still at {tail}");
        Assert.InRange(c.Length, 0.02, 4.0);
        Assert.True(Rms(s) > 0.01, "not silent");
    }

    [Fact]
    public void Most_clips_are_short_and_only_cymbals_bells_and_effects_run_long()
    {
        var longOnes = Bank.Value.Where(c => c.Length > 1.5).Select(c => c.Name).ToHashSet();
        // A permitted set, not a required one: a clip named here may be short, but one over 1.5 s
        // that is not named fails the test.
        var allowed = new HashSet<string> { "hard_clasher", "Paiste_rock_crash", "Paiste_rock_ride", "big_ben", "explosion", "alien_nation", "barrier_shield", "error1", "taiko" };
        Assert.Subset(allowed, longOnes);
    }

    [Fact]
    public void The_two_sines_are_pure_tones_at_500_and_800_hz()
    {
        // Precision 0 compares after rounding to whole hertz. The spectrum's bins are about 1.46
        // Hz apart, so this relies on the interpolation in DominantFrequency.
        Assert.Equal(500, DominantFrequency(Clip("sine_00500").Samples), 0);
        Assert.Equal(800, DominantFrequency(Clip("sine_00800").Samples), 0);
        // nearly all energy at the tone: its neighbourhood holds > 99 %
        var spec = PowerSpectrum(Clip("sine_00500").Samples, 8192);
        // Bins are about 5.86 Hz wide, so the 60 Hz either side takes in 20 of them, ample for the
        // few bins over which a Hann window spreads a pure tone.
        double bin = Rate / 8192.0, near = 0, total = spec.Sum();
        for (int k = 0; k < spec.Length; k++) if (Math.Abs(k * bin - 500) < 60) near += spec[k];
        Assert.True(near / total > 0.99, $"{near / total:P2} at 500 Hz");
    }

    [Fact]
    public void Drums_sit_low_and_cymbals_high()
    {
        double kick = Centroid(Clip("Pearl_bass_drum").Samples);
        double tom = Centroid(Clip("Pearl_floor_tam").Samples);
        double hat = Centroid(Clip("MEINL_hihat_close").Samples);
        double crash = Centroid(Clip("Paiste_rock_crash").Samples);
        Assert.True(kick < 400, $"kick centroid {kick:0}");
        Assert.True(tom < 600, $"tom centroid {tom:0}");
        Assert.True(hat > 6000, $"hi-hat centroid {hat:0}");
        Assert.True(crash > 3000, $"crash centroid {crash:0}");
        // the three toms are tuned high to low
        Assert.True(DominantFrequency(Clip("Pearl_hi_tam").Samples) > DominantFrequency(Clip("Pearl_low_tam").Samples));
        Assert.True(DominantFrequency(Clip("Pearl_low_tam").Samples) > DominantFrequency(Clip("Pearl_floor_tam").Samples));
    }

    [Fact]
    public void No_two_clips_sound_alike()
    {
        var features = Bank.Value.Select(c => (c.Name, F: Features(c.Samples))).ToArray();
        var closest = new List<(double D, string A, string B)>();
        // Starting j after i visits each pair once and never a clip against itself, whose distance
        // of 0 would always be nearest: 703 pairs for 38 clips.
        for (int i = 0; i < features.Length; i++)
            for (int j = i + 1; j < features.Length; j++)
                closest.Add((Distance(features[i].F, features[j].F), features[i].Name, features[j].Name));
        var nearest = closest.OrderBy(x => x.D).First();
        // feature distance is an RMS difference in dB over spectrum bands and the loudness envelope
        Assert.True(nearest.D > 4.0, $"{nearest.A} and {nearest.B} are too alike ({nearest.D:0.00} dB)");
    }

    [Fact]
    public void Synthesis_is_deterministic_and_follows_the_sample_rate()
    {
        var again = SoundBank.Synthesize("cowbell", Rate)!;
        // Compares sample by sample with no tolerance, so any noise in the synthesis has to repeat
        // exactly from run to run.
        Assert.Equal(Clip("cowbell").Samples, again.Samples);
        var low = SoundBank.Synthesize("Pearl_bass_drum", 22050)!;
        Assert.Equal(22050, low.SampleRate);
        // Lengths are in seconds, so they agree to three decimals though the frame counts differ.
        Assert.Equal(Clip("Pearl_bass_drum").Length, low.Length, 3);
        Assert.Null(SoundBank.Synthesize("no_such_sound"));
        Assert.Null(SoundBank.Synthesize("COWBELL")); // names are case-sensitive
    }

    [Fact]
    public void Every_clip_synthesises_at_44100_hz_as_well()
    {
        foreach (var c in SoundBank.Synthesize(44100))
        {
            Assert.Equal(44100, c.SampleRate);
            Assert.Equal(0f, c.Samples[^1]);
            Assert.True(c.Samples.Max(Math.Abs) > 0.89f, c.Name);
        }
    }

    [Fact]
    public void SoundExport_writes_every_clip_as_a_readable_wav()
    {
        // A fresh GUID keeps concurrent runs apart. The directory is not created here, so WriteAll
        // has to do it.
        string dir = Path.Combine(Path.GetTempPath(), "pd-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = SoundExport.WriteAll(dir);
            Assert.Equal(CatalogueFileNames.Select(n => Path.Combine(dir, n + ".wav")), paths);
            Assert.Equal(38, Directory.GetFiles(dir).Length);
            var back = WavFile.Read(Path.Combine(dir, "taiko.wav"));
            var orig = Clip("taiko");
            Assert.Equal(orig.Frames, back.Frames);
            // Allows one step of a 16-bit sample for rounding in the file; every 97th frame is
            // checked.
            for (int i = 0; i < orig.Frames; i += 97) Assert.InRange(back.Samples[i] - orig.Samples[i], -1.0f / 32767, 1.0f / 32767);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // ------------------------------------------------------------------ analysis helpers

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(v => (double)v * v) / s.Length);

    /// <summary>Band levels (dB, 36 log bands 60 Hz–20 kHz, relative to the loudest) and the loudness envelope (dB, 10 ms frames over 1 s).</summary>
    private static double[] Features(float[] s)
    {
        var spec = PowerSpectrum(s, 2048);
        const int bands = 36;
        var f = new List<double>();
        var band = new double[bands];
        for (int k = 1; k < spec.Length; k++)
        {
            double hz = k * Rate / 2048.0;
            if (hz < 60 || hz >= 20000) continue;
            // Bands are equal steps in log frequency: 1000 Hz gives 0.484 * 36 = 17.4, band 17.
            // The limits tested above keep b within 0 to 35. Low bands can be narrower than the
            // 23.4 Hz bin spacing; band 1 gets no bin and sits at the -60 dB floor.
            int b = (int)(Math.Log(hz / 60) / Math.Log(20000 / 60.0) * bands);
            band[b] += spec[k];
        }
        double bmax = band.Max();
        // The small constant keeps the logarithm finite for an empty band, and the floor stops
        // near-silent bands from dominating the distance.
        f.AddRange(band.Select(v => Math.Max(-60, 10 * Math.Log10(v / bmax + 1e-12))));
        int frame = Rate / 100;
        var env = new double[100];
        for (int i = 0; i < env.Length; i++)
        {
            double e = 0;
            // Past the end of a short clip the loop does not run and the energy stays 0, so a
            // difference in length shows up as envelope frames at -60 dB.
            for (int j = i * frame; j < Math.Min(s.Length, (i + 1) * frame); j++) e += s[j] * s[j];
            env[i] = e / frame;
        }
        double emax = env.Max();
        f.AddRange(env.Select(v => Math.Max(-60, 10 * Math.Log10(v / emax + 1e-12))));
        return f.ToArray();
    }

    private static double Distance(double[] a, double[] b)
    {
        double d = 0;
        // Both vectors must have the same layout: 36 band levels, then 100 envelope levels, all
        // weighted alike, so the envelope makes up most of the distance.
        for (int i = 0; i < a.Length; i++) d += (a[i] - b[i]) * (a[i] - b[i]);
        return Math.Sqrt(d / a.Length);
    }

    private static double Centroid(float[] s)
    {
        var spec = PowerSpectrum(s, 4096);
        double num = 0, den = 0;
        for (int k = 0; k < spec.Length; k++) { num += k * Rate / 4096.0 * spec[k]; den += spec[k]; }
        return num / den;
    }

    private static double DominantFrequency(float[] s)
    {
        int n = 32768;
        var spec = PowerSpectrum(s, n);
        // Bin 0 is skipped, which ignores any constant offset and keeps best - 1 a valid index.
        // The peak must also lie below the last bin, as best + 1 is read.
        int best = 1;
        for (int k = 1; k < spec.Length; k++) if (spec[k] > spec[best]) best = k;
        // parabolic interpolation between bins
        double a = Math.Log(spec[best - 1] + 1e-30), b = Math.Log(spec[best] + 1e-30), c = Math.Log(spec[best + 1] + 1e-30);
        // Gives the peak's offset in bins, towards the louder neighbour: with logs a = -1, b = 0,
        // c = -3 it is 0.5 * 2 / -4 = -0.25.
        double p = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + p) * Rate / n;
    }

    /// <summary>Average power spectrum over Hann-windowed frames of <paramref name="n"/> samples (hop n/2; zero-padded when the clip is shorter).</summary>
    private static double[] PowerSpectrum(float[] s, int n)
    {
        var acc = new double[n / 2];
        int frames = 0;
        // The first frame is taken whatever the length; later ones only if they fit whole. With
        // 5000 samples and n = 2048 the starts are 0, 1024 and 2048, and the samples from 4096 on
        // are not read.
        for (int start = 0; start == 0 || start + n <= s.Length; start += n / 2)
        {
            var buf = new Complex[n];
            for (int i = 0; i < n && start + i < s.Length; i++)
                buf[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            Fft(buf);
            for (int k = 0; k < n / 2; k++) acc[k] += buf[k].Magnitude * buf[k].Magnitude;
            frames++;
        }
        for (int k = 0; k < acc.Length; k++) acc[k] /= frames;
        return acc;
    }

    /// <summary>
    /// Radix-2 forward transform in place; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the input in bit-reversed order, with j counting up from the top bit: for n = 8, i
        // = 1 pairs with j = 4. Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex u = 1;
                for (int k = 0; k < len / 2; k++)
                {
                    var x = a[i + k];
                    // Both inputs are read before either slot is overwritten, which is what lets
                    // the transform work without a second array.
                    var y = a[i + k + len / 2] * u;
                    a[i + k] = x + y;
                    a[i + k + len / 2] = x - y;
                    u *= w;
                }
            }
        }
    }
}
