/*
 * Turns a catalogue of name and recipe pairs into percussion and effect clips, either one by name
 * or the whole set, with nothing cached between calls. A request passes the rate check, finds its
 * recipe and runs it. The recipe creates its own Synth, adds modes, sweeps, noise and grains to
 * that buffer, and calls Finish last. Finish reworks the buffer in place and throws if the first 4
 * ms are silent, so each recipe needs sound at time zero. Layers draw from one seeded random
 * stream, so adding or reordering random layers changes the later ones too.
 */
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Sounds;

/// <summary>
/// The built-in percussion and effect clips, synthesised in code. Every clip is mono, starts at its
/// first frame, has its loudest sample in its first few milliseconds, peaks at 0.9 and ends in
/// exact silence. Synthesis is deterministic: the same rate always gives the same samples.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Takes the sample rate in Hz and returns finished mono samples. The recipe fixes the length
    /// in seconds, so the array grows with the rate.
    /// </summary>
    private delegate float[] Recipe(int rate);

    /// <summary>
    /// Must stay above Names in the source: static initialisers run in textual order, and Names is
    /// built from this table. Row order is the catalogue order. Lookups stop at the first match, so
    /// names must be unique for each clip to be reachable by name.
    /// </summary>
    private static readonly (string Name, Recipe Make)[] Recipes =
    {
        ("agogo_bell", AgogoBell),
        ("bongo", Bongo),
        ("cowbell", Cowbell),
        ("dry_snare", DrySnare),
        ("hand_drum", HandDrum),
        ("hard_clasher", HardClasher),
        ("jingle_bell", JingleBell),
        ("kick_the_can", KickTheCan),
        ("LUDWIG_steel_snare", SteelSnare),
        ("MEINL_hihat_close", HiHatClosed),
        ("MEINL_hihat_foot", HiHatFoot),
        ("Paiste_rock_crash", RockCrash),
        ("Paiste_rock_ride", RockRide),
        ("Pearl_bass_drum", BassDrum),
        ("Pearl_bass_drum2", BassDrum2),
        ("Pearl_floor_tam", FloorTom),
        ("Pearl_hi_tam", RackTom),
        ("Pearl_low_tam", LowTom),
        ("sine_00500", r => Sine(r, 500)),
        ("sine_00800", r => Sine(r, 800)),
        ("big_ben", BigBen),
        ("mechanical_shutter", MechanicalShutter),
        ("orchestra_hit", OrchestraHit),
        ("piano", Piano),
        ("plasticker", Plasticker),
        ("light_switch", LightSwitch),
        ("sand_wedge", SandWedge),
        ("sand_wedge2", SandWedge2),
        ("small_drum", SmallDrum),
        ("taiko", Taiko),
        ("tree_clappers", TreeClappers),
        ("edge_beat", EdgeBeat),
        ("explosion", Explosion),
        ("alien_nation", AlienNation),
        ("barrier_shield", BarrierShield),
        ("error1", SpaceEcho),
        ("click_light", ClickLight),
        ("pachinko_nail", PachinkoNail),
    };

    /// <summary>The bank as the clip library sees it.</summary>
    public static IBuiltInClips BuiltIns { get; } = new Bank();

    /// <summary>Headless runs (tests, exports, scripted scenes) sound with this bank; call before the first one.</summary>
    public static void UseForHeadlessRuns() =>
        PlatformServices.HeadlessClipFactory = () => new ClipLibrary(BuiltIns, userFolder: "", errors: TextWriter.Null);

    /// <summary>
    /// Stateless adapter over the static members. It is created before Names has its value, which
    /// works because it reads Names only when asked.
    /// </summary>
    private sealed class Bank : IBuiltInClips
    {
        public IReadOnlyList<string> Names => SoundBank.Names;
        public bool Contains(string name) => SoundBank.Contains(name);
        /// <summary>
        /// An unknown name gives null, but a rate out of range throws first, whether or not the
        /// name exists.
        /// </summary>
        public AudioClip? Make(string name, int sampleRate) => Synthesize(name, sampleRate);
    }

    /// <summary>The names of the built-in clips, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Recipes, r => r.Name);

    /// <summary>True when <paramref name="name"/> (case-sensitive) is a built-in clip.</summary>
    public static bool Contains(string name) => Array.FindIndex(Recipes, r => r.Name == name) >= 0;

    /// <summary>All built-in clips at the given rate, in catalogue order.</summary>
    public static IReadOnlyList<AudioClip> Synthesize(int sampleRate = 48000)
    {
        CheckRate(sampleRate);
        var clips = new AudioClip[Recipes.Length];
        // Recipes run one after another on each call, so the cost is that of rendering the whole
        // catalogue.
        for (int i = 0; i < Recipes.Length; i++) clips[i] = new AudioClip(Recipes[i].Name, sampleRate, 1, Recipes[i].Make(sampleRate));
        return clips;
    }

    /// <summary>One built-in clip by name, or null when there is none of that name.</summary>
    public static AudioClip? Synthesize(string name, int sampleRate = 48000)
    {
        CheckRate(sampleRate);
        // Comparison is ordinal, so the mixed-case catalogue names must be given exactly as
        // listed.
        int i = Array.FindIndex(Recipes, r => r.Name == name);
        return i < 0 ? null : new AudioClip(Recipes[i].Name, sampleRate, 1, Recipes[i].Make(sampleRate));
    }

    private static void CheckRate(int rate)
    {
        // Both limits are allowed. Low rates thin the sound: Mode skips partials from 0.45 × rate
        // up, so at 8000 Hz nothing from 3600 Hz upward is added as a mode.
        if (rate < 8000 || rate > 384000) throw new ArgumentOutOfRangeException(nameof(rate), rate, "sample rate must be 8000..384000");
    }

    // ---------------------------------------------------------------- bells and metal

    private static float[] AgogoBell(int r)
    {
        // The arguments are rate, length in seconds and random seed. At 48 kHz this clip has
        // 52,800 samples.
        var s = new Synth(r, 1.1, 101);
        // Each partial is 880 Hz times its ratio, with amplitude and decay taken from the same
        // position in the other two lists, so the three must stay equally long. At 8000 Hz the
        // ratios 4.23 (3722 Hz) and 5.41 drop out.
        s.Modes(880, [1.0, 1.52, 2.41, 3.08, 4.23, 5.41], [1.0, 0.35, 0.5, 0.22, 0.18, 0.1],
            [0.32, 0.22, 0.17, 0.12, 0.08, 0.05]);
        s.Noise(0.35, 0.004, lo: 2500);
        return s.Finish(0.0003, 0.3);
    }

    private static float[] Cowbell(int r)
    {
        var s = new Synth(r, 0.8, 102);
        // Two detuned square tones (odd harmonics) with a quick drop and a ringing tail, through a band-pass.
        foreach (var (f, a) in new[] { (562.0, 1.0), (845.0, 0.8) })
            for (int k = 1; k <= 9; k += 2)
            {
                // Each harmonic is added twice at one pitch: a loud part that fades in 35 ms and
                // one of half the level that lasts 220 ms. Their sum gives the drop followed by
                // the ring.
                s.Mode(f * k, a / k * 0.7, 0.035);
                s.Mode(f * k, a / k * 0.35, 0.22);
            }
        var bp = Biquad.BandPass(r, 1100, 0.9);
        var dry = (double[])s.Buf.Clone();
        // The band-pass has unit gain at its centre, so sound near 1100 Hz comes out at 0.6 + 1.4
        // = 2.0 times its level, while sound far from it stays near 0.6.
        for (int i = 0; i < s.Length; i++) s.Buf[i] = 0.6 * dry[i] + 1.4 * bp.Process(dry[i]);
        return s.Finish(0.0003, 0.25);
    }

    private static float[] JingleBell(int r)
    {
        var s = new Synth(r, 1.0, 103);
        // Strike times in seconds. The levels below pair with them by index, so both arrays need
        // the same length.
        double[] strikes = { 0, 0.045, 0.075, 0.11, 0.16, 0.22, 0.29 };
        double[] levels = { 1.0, 0.45, 0.35, 0.4, 0.25, 0.18, 0.1 };
        for (int k = 0; k < strikes.Length; k++)
        {
            for (int b = 0; b < 5; b++)
            {
                double f = s.Rng.Range(2600, 6800);
                // Frequency, level and decay are drawn in that order. Noise then uses a number of
                // draws that depends on the rate, so from the second strike on the partials have
                // different pitches at different sample rates.
                s.Mode(f, levels[k] * s.Rng.Range(0.15, 0.3), s.Rng.Range(0.05, 0.14), strikes[k]);
                s.Mode(f * 1.48, levels[k] * 0.1, 0.05, strikes[k]);
            }
            s.Noise(levels[k] * 0.45, 0.006, lo: 5000, at: strikes[k]);
        }
        return s.Finish(0.0002, 0.3);
    }

    private static float[] KickTheCan(int r)
    {
        var s = new Synth(r, 0.8, 104);
        double[] ratios = { 1.0, 1.68, 2.55, 3.63, 5.0 };
        double[] amps = { 1.0, 0.7, 0.55, 0.35, 0.2 };
        double[] taus = { 0.12, 0.1, 0.08, 0.06, 0.04 };
        s.Modes(620, ratios, amps, taus);
        s.Noise(0.8, 0.004, lo: 800, hi: 5000);
        // The can lands again at 190 ms and 310 ms, with 0.35 and 0.15 of the first level and
        // slightly different pitches, so the hits do not sound like copies.
        s.Modes(655, ratios, amps, taus, 0.19, 0.35);
        s.Noise(0.3, 0.003, lo: 800, hi: 5000, at: 0.19);
        s.Modes(640, ratios, amps, taus, 0.31, 0.15);
        // The arguments are level, decay, grains per second, low cut, high cut and start. At 48
        // kHz the chance per sample starts at 600 / 48000 = 0.0125 and falls along with the level.
        s.Grains(0.25, 0.15, 600, 1500, 7000, 0.2);
        return s.Finish(0.0002, 0.2);
    }

    private static float[] BigBen(int r)
    {
        var s = new Synth(r, 4.0, 105);
        const double strike = 164.8; // E
        double[] ratios = { 0.5, 1.0, 1.2, 1.5, 2.0, 2.5, 2.67, 3.0, 4.0, 5.33 };
        double[] amps = { 0.55, 0.6, 0.7, 0.35, 1.0, 0.35, 0.3, 0.25, 0.2, 0.1 };
        double[] taus = { 2.6, 1.9, 1.6, 1.2, 1.4, 0.8, 0.7, 0.6, 0.4, 0.25 };
        s.Modes(strike, ratios, amps, taus);
        // This lies at 330.1 Hz beside the 329.6 Hz partial from ratio 2.0. The 0.49 Hz difference
        // gives about one beat every two seconds.
        s.Mode(strike * 2.003, 0.3, 1.3); // slightly split nominal: the slow beating of a large bell
        s.Noise(0.6, 0.008, lo: 300, hi: 2500);
        return s.Finish(0.00005, 0.8);
    }

    private static float[] PachinkoNail(int r)
    {
        var s = new Synth(r, 0.4, 106);
        double[] ratios = { 1.0, 1.43, 1.97, 2.54 };
        double[] amps = { 1.0, 0.6, 0.4, 0.25 };
        double[] taus = { 0.09, 0.07, 0.05, 0.04 };
        s.Modes(3900, ratios, amps, taus);
        s.Mode(1250, 0.25, 0.15);
        s.Noise(0.4, 0.0015, lo: 4000);
        // Two bounces at 42 ms and 71 ms reuse the same partials at lower gain. Only the first
        // bounce gets its own noise tick.
        s.Modes(3900, ratios, amps, taus, 0.042, 0.45);
        s.Noise(0.18, 0.0015, lo: 4000, at: 0.042);
        s.Modes(3900, ratios, amps, taus, 0.071, 0.25);
        return s.Finish(0.0002, 0.1);
    }

    // ---------------------------------------------------------------- cymbals

    private static float[] HiHatClosed(int r)
    {
        var s = new Synth(r, 0.3, 107);
        // Filter corners are clamped to 0.45 × rate rather than dropped, so at 8000 Hz this noise
        // still sounds, filtered at 3600 Hz. Of the modes below, only 3590 Hz survives there.
        s.Noise(1.0, 0.028, lo: 7000, bandCentre: 10000, bandQ: 0.6);
        s.Noise(0.25, 0.07, lo: 6000);
        foreach (double f in new[] { 3590.0, 5200.0, 6830.0, 8170.0, 9410.0 }) s.Mode(f, 0.08, 0.03);
        return s.Finish(0.0002, 0.12);
    }

    private static float[] HiHatFoot(int r)
    {
        var s = new Synth(r, 0.2, 108);
        s.Noise(1.0, 0.01, lo: 2200, hi: 7000, bandCentre: 4200, bandQ: 1.2);
        // The second contact comes 8 ms later, when the first has decayed to about 0.45. It falls
        // after the 4 ms window that sets the peak, so Finish can turn it down but it cannot raise
        // that peak.
        s.Noise(0.55, 0.012, lo: 2200, hi: 7000, at: 0.008, bandCentre: 4200, bandQ: 1.2);
        s.Sweep(160, 110, 0.01, 0.35, 0.02);
        return s.Finish(0.0002, 0.06);
    }

    private static float[] RockCrash(int r)
    {
        var s = new Synth(r, 3.5, 109);
        s.Noise(1.0, 0.04, lo: 2500);
        s.Noise(0.55, 0.9, lo: 3500, hi: 14000);
        s.Noise(0.3, 0.55, lo: 900, hi: 4000);
        // The random phase spreads the crests. With Mode's default phase all twenty partials would
        // peak together on the first sample.
        for (int k = 0; k < 20; k++) s.Mode(s.Rng.Range(600, 11000), s.Rng.Range(0.012, 0.036), s.Rng.Range(0.5, 1.2), 0, s.Rng.Range(0, 6.28));
        return s.Finish(0.0002, 1.0);
    }

    private static float[] RockRide(int r)
    {
        var s = new Synth(r, 3.0, 110);
        // stick ping on the bow, then a quieter wash
        s.Modes(2930, [1.0, 1.31, 1.79, 2.33], [1.0, 0.7, 0.5, 0.3], [0.45, 0.35, 0.25, 0.18]);
        // Two low modes outlast most of the ping and give the ride its body under the wash.
        s.Mode(420, 0.3, 0.9);
        s.Mode(655, 0.2, 0.7);
        s.Noise(0.8, 0.006, lo: 3000);
        s.Noise(0.22, 1.1, lo: 5500, hi: 12000);
        return s.Finish(0.0002, 0.9);
    }

    private static float[] HardClasher(int r)
    {
        var s = new Synth(r, 4.0, 111);
        // two plates meeting: a double onset and a dense, darker, long shimmer
        s.Noise(1.0, 0.05, lo: 700, hi: 9000);
        // A delay of 2.5 ms is still inside the 4 ms window that Finish measures, so this second
        // onset counts towards the clip's peak.
        s.Noise(0.6, 0.04, lo: 700, hi: 9000, at: 0.0025);
        s.Noise(0.4, 1.4, lo: 1000, hi: 6000, bandCentre: 1900, bandQ: 0.7);
        for (int k = 0; k < 32; k++) s.Mode(s.Rng.Range(300, 6000), s.Rng.Range(0.014, 0.034), s.Rng.Range(0.9, 2.0), 0, s.Rng.Range(0, 6.28));
        return s.Finish(0.0002, 1.2);
    }

    // ---------------------------------------------------------------- drums

    private static float[] DrySnare(int r)
    {
        var s = new Synth(r, 0.6, 112);
        // The last argument starts the sweep at its crest. Sweep defaults to phase 0, unlike Mode,
        // and would otherwise begin at zero and rise slowly at this low pitch.
        s.Sweep(230, 185, 0.01, 1.0, 0.07, 0, Math.PI / 2);
        s.Mode(330, 0.5, 0.045);
        s.Noise(0.75, 0.11, lo: 1200, hi: 9000);
        s.Noise(0.7, 0.004, lo: 3000);
        return s.Finish(0.0002, 0.2);
    }

    private static float[] SteelSnare(int r)
    {
        var s = new Synth(r, 0.9, 113);
        // This sweep keeps phase 0 and starts from zero, so the first samples come from the shell
        // modes and the noise.
        s.Sweep(290, 240, 0.008, 0.9, 0.06);
        s.Mode(1050, 0.22, 0.25); // the steel shell rings
        s.Mode(1630, 0.08, 0.15);
        s.Noise(1.0, 0.18, lo: 2200, hi: 12000);
        s.Noise(0.6, 0.003, lo: 4000);
        return s.Finish(0.0002, 0.3);
    }

    private static float[] SmallDrum(int r)
    {
        var s = new Synth(r, 0.5, 114);
        s.Modes(300, [1.0, 1.59, 2.14], [1.0, 0.5, 0.3], [0.12, 0.07, 0.05]);
        // Without lo or hi only the band-pass acts, and Noise doubles its output.
        s.Noise(0.35, 0.09, bandCentre: 2500, bandQ: 1.0);
        s.Noise(0.45, 0.003, lo: 2000);
        return s.Finish(0.0003, 0.15);
    }

    private static float[] Bongo(int r)
    {
        var s = new Synth(r, 0.5, 115);
        s.Sweep(640, 520, 0.008, 1.0, 0.09, 0, Math.PI / 2);
        // Overtones follow the settled 520 Hz, giving 780 and 1196 Hz, and do not glide with the
        // sweep.
        s.Mode(520 * 1.5, 0.3, 0.05);
        s.Mode(520 * 2.3, 0.15, 0.03);
        s.Noise(0.5, 0.008, lo: 500, hi: 4000);
        return s.Finish(0.0003, 0.15);
    }

    private static float[] HandDrum(int r)
    {
        var s = new Synth(r, 0.9, 116);
        s.Sweep(195, 150, 0.02, 1.0, 0.22, 0, Math.PI / 2);
        s.Mode(150 * 1.5, 0.5, 0.12);
        s.Mode(150 * 2.3, 0.3, 0.08);
        s.Noise(0.5, 0.015, hi: 2000);
        return s.Finish(0.0004, 0.3);
    }

    private static float[] Taiko(int r)
    {
        var s = new Synth(r, 2.0, 117);
        // The pitch falls exponentially: after 0.1 s it is 58 + 27/e, about 68 Hz.
        s.Sweep(85, 58, 0.1, 1.0, 0.75, 0, Math.PI / 2);
        s.Mode(58 * 1.6, 0.35, 0.4);
        s.Mode(58 * 2.4, 0.15, 0.25);
        s.Noise(0.55, 0.012, bandCentre: 1200, bandQ: 0.8); // the stick on the head
        s.Noise(0.35, 0.4, hi: 180);
        return s.Finish(0.0005, 0.7);
    }

    private static float[] BassDrum(int r)
    {
        var s = new Synth(r, 0.9, 118);
        // The fast drop makes the thump: after 40 ms the pitch is 52 + 108/e, about 92 Hz.
        s.Sweep(160, 52, 0.04, 1.0, 0.3, 0, Math.PI / 2);
        s.Noise(0.35, 0.003, lo: 3000);
        s.Mode(1500, 0.2, 0.008);
        return s.Finish(0.0003, 0.3);
    }

    private static float[] BassDrum2(int r)
    {
        var s = new Synth(r, 0.5, 119);
        s.Sweep(230, 66, 0.018, 1.0, 0.14, 0, Math.PI / 2);
        s.Noise(0.5, 0.01, hi: 1200);
        s.Noise(0.3, 0.002, lo: 2000);
        return s.Finish(0.0002, 0.15);
    }

    /// <summary>
    /// Shared body of the three toms. Overtone decays scale with tau and the fade with the length,
    /// so a new size needs only new arguments. For the floor tom the overtones are 147 and 206 Hz
    /// and the fade lasts 0.455 s.
    /// </summary>
    private static float[] Tom(int r, double seconds, double f0, double f1, double tau, ulong seed)
    {
        var s = new Synth(r, seconds, seed);
        s.Sweep(f0, f1, 0.05, 1.0, tau, 0, Math.PI / 2);
        s.Mode(f1 * 1.5, 0.35, tau * 0.55);
        s.Mode(f1 * 2.1, 0.2, tau * 0.35);
        s.Noise(0.3, 0.008, bandCentre: 2000, bandQ: 0.8);
        return s.Finish(0.0003, seconds * 0.35);
    }

    private static float[] FloorTom(int r) => Tom(r, 1.3, 130, 98, 0.38, 120);
    private static float[] RackTom(int r) => Tom(r, 1.0, 265, 200, 0.28, 121);
    private static float[] LowTom(int r) => Tom(r, 1.2, 172, 130, 0.35, 122);

    private static float[] EdgeBeat(int r)
    {
        var s = new Synth(r, 0.45, 123);
        s.Noise(1.0, 0.008, bandCentre: 1500, bandQ: 0.9);
        s.Mode(450, 0.55, 0.05);
        s.Mode(1100, 0.5, 0.08);
        s.Mode(2800, 0.3, 0.03);
        s.Noise(0.2, 0.07, lo: 2000, hi: 8000);
        return s.Finish(0.0002, 0.15);
    }

    // ---------------------------------------------------------------- wood, plastic, clicks

    private static float[] TreeClappers(int r)
    {
        var s = new Synth(r, 0.4, 124);
        s.Modes(2600, [1.0, 1.69, 2.5], [1.0, 0.6, 0.35], [0.04, 0.025, 0.015]);
        s.Noise(0.6, 0.0015, lo: 1500);
        // A softer second clap 16 ms later, with shorter decays so that it sounds drier than the
        // first.
        s.Modes(2600, [1.0, 1.69, 2.5], [1.0, 0.6, 0.35], [0.03, 0.02, 0.012], 0.016, 0.3);
        return s.Finish(0.0002, 0.12);
    }

    private static float[] Plasticker(int r)
    {
        var s = new Synth(r, 0.25, 125);
        s.Modes(700, [1.0, 2.0, 3.1], [1.0, 0.55, 0.3], [0.03, 0.018, 0.01]);
        s.Noise(0.6, 0.004, bandCentre: 2000, bandQ: 1.2);
        return s.Finish(0.0003, 0.08);
    }

    private static float[] LightSwitch(int r)
    {
        var s = new Synth(r, 0.12, 126);
        s.Noise(1.0, 0.0007, lo: 2000);
        s.Mode(3200, 0.5, 0.004);
        s.Mode(180, 0.4, 0.012);
        s.Noise(0.4, 0.0006, lo: 2000, at: 0.009);
        // The fourth argument is the start time, which lines this mode up with the second tick at
        // 9 ms.
        s.Mode(3200, 0.2, 0.003, 0.009);
        return s.Finish(0.0001, 0.04);
    }

    private static float[] ClickLight(int r)
    {
        var s = new Synth(r, 0.03, 127);
        s.Noise(1.0, 0.0005, lo: 1000);
        s.Mode(4000, 0.6, 0.0015);
        // At 48 kHz the clip has 1440 samples: the fade covers 912 to 1391 and the last 48 are
        // zero. The layers have ended by then, so lengthening them may bring them under the fade.
        return s.Finish(0.0001, 0.01);
    }

    private static float[] MechanicalShutter(int r)
    {
        var s = new Synth(r, 0.35, 128);
        s.Noise(1.0, 0.002, bandCentre: 4000, bandQ: 0.8);
        foreach (double f in new[] { 2300.0, 3700.0, 5100.0 }) s.Mode(f, 0.3, 0.01);
        // the whirr of the blades between the two curtains
        var whirr = new Synth(r, 0.35, 129);
        // With a 10 s decay the noise loses only about 3% over the clip, so the window below does
        // the shaping. The separate buffer keeps that window off the curtain clicks, and both
        // lengths must match because the loop shares one index.
        whirr.Noise(0.15, 10, bandCentre: 1500, bandQ: 2);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)r;
            // A half-sine from 5 to 60 ms, zero at both ends and highest at 32.5 ms, so the whirr
            // enters and leaves without a step.
            double w = t < 0.005 || t > 0.06 ? 0 : Math.Sin(Math.PI * (t - 0.005) / 0.055);
            s.Buf[i] += whirr.Buf[i] * w * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 140 * t));
        }
        s.Noise(0.7, 0.002, bandCentre: 3500, bandQ: 0.8, at: 0.065);
        foreach (double f in new[] { 2100.0, 3400.0, 4800.0 }) s.Mode(f, 0.22, 0.01, 0.065);
        s.Noise(0.3, 0.0015, bandCentre: 3000, bandQ: 0.8, at: 0.08);
        return s.Finish(0.0002, 0.1);
    }

    // ---------------------------------------------------------------- golf

    private static float[] SandWedge(int r)
    {
        var s = new Synth(r, 0.8, 130);
        s.Noise(1.0, 0.03, hi: 700);
        s.Mode(90, 0.6, 0.04);
        s.Noise(0.45, 0.2, lo: 1500, hi: 6000);
        // Density and level decay together, which yields about 530 grains over the clip, most of
        // them early.
        s.Grains(0.7, 0.18, 3000, 2500, 9000);
        return s.Finish(0.0003, 0.3);
    }

    private static float[] SandWedge2(int r)
    {
        var s = new Synth(r, 0.6, 131);
        s.Mode(2400, 0.7, 0.12); // club face
        s.Mode(5300, 0.35, 0.08);
        s.Noise(0.9, 0.003, lo: 1000);
        s.Noise(0.4, 0.02, hi: 500);
        s.Grains(0.45, 0.09, 2500, 2500, 9000);
        return s.Finish(0.0002, 0.2);
    }

    // ---------------------------------------------------------------- tones

    private static float[] Sine(int r, double freq)
    {
        // Both tones share this seed without effect, because Mode draws no random numbers.
        var s = new Synth(r, 0.25, 132);
        // Phase 0 starts the tone at zero. Its first crest comes after a quarter period, 0.5 ms at
        // 500 Hz, well inside the window that Finish measures.
        s.Mode(freq, 1.0, 0.12, 0, 0);
        return s.Finish(0.0005, 0.08);
    }

    private static float[] Piano(int r)
    {
        var s = new Synth(r, 1.5, 133);
        const double f0 = 261.63, inharm = 0.0004;
        for (int k = 1; k <= 16; k++)
        {
            // Stiffness stretches the upper partials: the 16th lies at about 4395 Hz instead of
            // 4186.
            double f = k * f0 * Math.Sqrt(1 + inharm * k * k);
            double a = 1.0 / Math.Pow(k, 0.9) * (k == 7 ? 0.2 : 1); // hammer near a node of the 7th partial
            double tau = 1.1 / (1 + 0.25 * k);
            double ph = s.Rng.Range(0, 6.28);
            // two strings slightly apart: prompt sound and a slower aftersound
            s.Mode(f, a * 0.55, tau * 0.35, 0, ph);
            // The detuning grows with pitch: 0.16 Hz at the fundamental, too slow for a full beat
            // in this clip, but about 2.6 Hz at the 16th partial.
            s.Mode(f * 1.0006, a * 0.35, tau * 1.6, 0, ph + 0.3);
        }
        s.Noise(0.5, 0.005, hi: 1200);
        s.Noise(0.3, 0.002, lo: 2000);
        return s.Finish(0.0004, 0.35);
    }

    private static float[] OrchestraHit(int r)
    {
        var s = new Synth(r, 1.2, 134);
        double[] notes = { 130.81, 261.63, 329.63, 392.0, 523.25 };
        var body = new Synth(r, 1.2, 135);
        // Harmonics stop below 7 kHz, so the top note gets 13 and the lowest all 20. They go to a
        // second buffer so that the envelope below shapes only them.
        foreach (double f in notes)
            for (int k = 1; k <= 20 && f * k < 7000; k++)
                body.Mode(f * k * s.Rng.Range(0.998, 1.002), 0.25 / k, 0.3 / (1 + 0.08 * k), 0, s.Rng.Range(0, 6.28));
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)r;
            // The gain falls from 1.05 to 0.6 with a 20 ms time constant, which accents the attack
            // of the sustained chord.
            s.Buf[i] += body.Buf[i] * (0.45 * Math.Exp(-t / 0.02) + 0.6);
        }
        s.Noise(0.6, 0.04, lo: 1000, hi: 7000);
        s.Sweep(90, 65, 0.05, 0.5, 0.35, 0, Math.PI / 2);
        return s.Finish(0.0004, 0.4);
    }

    // ---------------------------------------------------------------- effects

    private static float[] Explosion(int r)
    {
        var s = new Synth(r, 3.0, 136);
        s.Noise(1.0, 0.012);
        s.Sweep(70, 38, 0.2, 0.7, 0.45, 0, Math.PI / 2);
        // rumble: noise through a low-pass whose cutoff falls from 3 kHz to 150 Hz
        double low = 0, band = 0, a = 0.9, ad = Math.Exp(-1.0 / (0.8 * r));
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)r;
            double fc = 150 + 2850 * Math.Exp(-t / 0.35);
            // Coefficient of a state-variable filter, updated for each sample as the cutoff falls.
            // The cap at 0.2 × rate keeps it at or below 1.18 and acts only below 15 kHz, for
            // example limiting the cutoff to 1600 Hz at a rate of 8000.
            double f = 2 * Math.Sin(Math.PI * Math.Min(fc, r * 0.2) / r);
            double x = s.Rng.NextSigned();
            // The order matters: low uses the previous band value, high uses the new low, and band
            // is updated last. The 0.6 factor is the damping.
            low += f * band;
            double high = x - low - 0.6 * band;
            band += f * high;
            s.Buf[i] += a * low * 1.2;
            a *= ad;
        }
        s.Grains(0.5, 0.5, 80, 400, 5000, 0.05);
        return s.Finish(0.0002, 0.9);
    }

    private static float[] AlienNation(int r)
    {
        var s = new Synth(r, 2.0, 137);
        double ph = 0, mph = 0, dt = 1.0 / r;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i * dt;
            // The pitch halves every 1.6 s, with a 6 Hz vibrato of 12% either way.
            double carrier = 440 * Math.Pow(0.5, t / 1.6) * (1 + 0.12 * Math.Sin(2 * Math.PI * 6 * t));
            double index = 3.0 * Math.Exp(-t / 0.7) + 0.5;
            // Phases are summed step by step because the carrier keeps changing. Multiplying the
            // current frequency by t would also shift the phase already passed and distort the
            // glide.
            mph += 2 * Math.PI * carrier * 1.5 * dt;
            ph += 2 * Math.PI * carrier * dt;
            double ring = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 33 * t);
            double env = 0.55 * Math.Exp(-t / 0.025) + 0.6 * Math.Exp(-t / 0.8);
            s.Buf[i] += env * ring * Math.Sin(ph + index * Math.Sin(mph) + Math.PI / 2);
        }
        return s.Finish(0.0003, 0.5);
    }

    private static float[] BarrierShield(int r)
    {
        var s = new Synth(r, 2.0, 138);
        s.Sweep(2000, 300, 0.015, 1.2, 0.06, 0, Math.PI / 2); // the zap that raises it
        var hum = new Synth(r, 2.0, 139);
        // Each pair differs by 1.6, 1.9 or 3.1 Hz and beats at that rate. Phases taken from the
        // frequency keep the crests apart without random draws.
        foreach (var (f, a) in new[] { (220.0, 0.3), (221.6, 0.3), (330.0, 0.22), (331.9, 0.22), (440.0, 0.15), (443.1, 0.15) })
            hum.Mode(f, a, 1.2, 0, f * 0.01);
        hum.Noise(0.25, 1.0, bandCentre: 5000, bandQ: 1.5);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)r;
            // The tremolo speeds up. Its phase is 8t + 6t², so the rate is 8 + 12t: 8 Hz at the
            // start and 32 Hz at 2 s. The gain stays between 0.3 and 1.0.
            double trem = 0.65 + 0.35 * Math.Sin(2 * Math.PI * (8 + 6 * t) * t);
            s.Buf[i] += hum.Buf[i] * trem * 0.55;
        }
        return s.Finish(0.0003, 0.5);
    }

    private static float[] SpaceEcho(int r)
    {
        var s = new Synth(r, 1.6, 140);
        // a square blip at 660 Hz, then a tape-style echo: each repeat darker and quieter
        var dry = new double[s.Length];
        int blip = (int)(0.09 * r);
        for (int i = 0; i < blip; i++)
        {
            double t = i / (double)r;
            // The last 5 ms ramp down to zero. At 48 kHz the blip has 4320 samples and the ramp
            // covers the final 240.
            double env = (0.5 * Math.Exp(-t / 0.01) + 0.6) * (i > blip - r / 200 ? (blip - i) / (r / 200.0) : 1)
                * Math.Min(1.0, t / 0.0005); // soft edges, so the echoes do not click
            double x = 0;
            for (int k = 1; k <= 7; k += 2) x += Math.Cos(2 * Math.PI * 660 * k * t) / k;
            dry[i] = env * x;
        }
        // The 180 ms delay is twice the blip's length, so the repeats stay apart.
        int delay = (int)(0.18 * r);
        double lp = 0, c = 1 - Math.Exp(-2 * Math.PI * 2500.0 / r);
        for (int i = 0; i < s.Length; i++)
        {
            // Reads output already written, so the loop must run forwards. Each repeat passes the
            // low-pass again and is scaled by 0.55, so the level is at most 0.55, 0.30, 0.17 and
            // so on.
            double fb = i >= delay ? s.Buf[i - delay] : 0;
            lp += c * (fb - lp);
            // This assigns rather than adds, so any further layer has to be added after the loop.
            s.Buf[i] = dry[i] + 0.55 * lp;
        }
        return s.Finish(0.0003, 0.3);
    }
}
