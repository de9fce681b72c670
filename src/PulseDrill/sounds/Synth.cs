namespace PulseDrill.Sounds;

/// <summary>Deterministic xorshift64* random source for noise.</summary>
internal struct SynthRandom
{
    private ulong _state;

    public SynthRandom(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed * 0x9E3779B97F4A7C15UL;

    public ulong NextU64()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2.0 - 1.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();
}

/// <summary>Second-order IIR section (cookbook low-pass, high-pass and band-pass forms).</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double rate, double freq, double q = 0.7071) => Make(rate, freq, q, 0);
    public static Biquad HighPass(double rate, double freq, double q = 0.7071) => Make(rate, freq, q, 1);
    public static Biquad BandPass(double rate, double freq, double q = 1.0) => Make(rate, freq, q, 2);

    private static Biquad Make(double rate, double freq, double q, int kind)
    {
        freq = Math.Clamp(freq, 10.0, rate * 0.45);
        double w = 2 * Math.PI * freq / rate, cs = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2, a0 = 1 + alpha, a1 = -2 * cs, a2 = 1 - alpha;
        switch (kind)
        {
            case 0: b0 = (1 - cs) / 2; b1 = 1 - cs; b2 = b0; break;
            case 1: b0 = (1 + cs) / 2; b1 = -(1 + cs); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        return new Biquad { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>
/// A mono sketch pad for one clip: additive modes, swept sines and shaped noise are summed into a
/// double buffer, then <see cref="Finish"/> shapes the onset, the peak and the tail.
/// </summary>
internal sealed class Synth
{
    public readonly int Rate;
    public readonly double[] Buf;
    public SynthRandom Rng;

    public Synth(int rate, double seconds, ulong seed)
    {
        Rate = rate;
        Buf = new double[Math.Max(1, (int)Math.Round(seconds * rate))];
        Rng = new SynthRandom(seed);
    }

    public int Length => Buf.Length;
    public double Seconds => Buf.Length / (double)Rate;
    private int Index(double t) => Math.Clamp((int)Math.Round(t * Rate), 0, Buf.Length);

    /// <summary>
    /// A damped sinusoid amp·e^(−t/tau)·sin(2πft + phase) from time <paramref name="at"/>, computed by a
    /// rotating phasor. The default cosine phase puts every mode at its crest at the strike.
    /// Modes above 0.45 × rate are left out.
    /// </summary>
    public void Mode(double freq, double amp, double tau, double at = 0, double phase = Math.PI / 2)
    {
        if (freq <= 0 || freq >= Rate * 0.45 || amp == 0) return;
        int start = Index(at);
        int end = Math.Min(Buf.Length, start + (int)Math.Min(tau * Rate * 11, Buf.Length)); // down 95 dB
        double w = 2 * Math.PI * freq / Rate, r = Math.Exp(-1.0 / (tau * Rate));
        double mr = r * Math.Cos(w), mi = r * Math.Sin(w);
        double zr = amp * Math.Cos(phase), zi = amp * Math.Sin(phase);
        for (int i = start; i < end; i++)
        {
            Buf[i] += zi;
            double nr = zr * mr - zi * mi;
            zi = zr * mi + zi * mr;
            zr = nr;
        }
    }

    /// <summary>A set of modes at <paramref name="f0"/> × ratios.</summary>
    public void Modes(double f0, ReadOnlySpan<double> ratios, ReadOnlySpan<double> amps, ReadOnlySpan<double> taus, double at = 0, double gain = 1)
    {
        for (int k = 0; k < ratios.Length; k++) Mode(f0 * ratios[k], amps[k] * gain, taus[k], at);
    }

    /// <summary>
    /// A sine whose frequency glides from <paramref name="f0"/> toward <paramref name="f1"/> with time
    /// constant <paramref name="glideTau"/>, with amplitude amp·e^(−t/tau).
    /// </summary>
    public void Sweep(double f0, double f1, double glideTau, double amp, double tau, double at = 0, double phase = 0)
    {
        int start = Index(at);
        int end = Math.Min(Buf.Length, start + (int)Math.Min(tau * Rate * 14, Buf.Length));
        double ph = phase, dt = 1.0 / Rate;
        double gd = Math.Exp(-dt / glideTau), ad = Math.Exp(-dt / tau);
        double df = f0 - f1, a = amp;
        for (int i = start; i < end; i++)
        {
            Buf[i] += a * Math.Sin(ph);
            ph += 2 * Math.PI * (f1 + df) * dt;
            df *= gd;
            a *= ad;
        }
    }

    /// <summary>
    /// Noise filtered by a high-pass at <paramref name="lo"/> and a low-pass at <paramref name="hi"/>
    /// (0 = none; each two poles, applied twice), shaped by amp·e^(−t/tau) from time <paramref name="at"/>.
    /// </summary>
    public void Noise(double amp, double tau, double lo = 0, double hi = 0, double at = 0, double bandCentre = 0, double bandQ = 1)
    {
        int start = Index(at);
        int end = Math.Min(Buf.Length, start + (int)Math.Min(tau * Rate * 14, Buf.Length));
        Biquad hp1 = Biquad.HighPass(Rate, Math.Max(lo, 10)), hp2 = hp1;
        Biquad lp1 = Biquad.LowPass(Rate, hi > 0 ? hi : Rate * 0.45), lp2 = lp1;
        Biquad bp = Biquad.BandPass(Rate, bandCentre > 0 ? bandCentre : 1000, bandQ);
        // Let the filters settle on noise before the sound starts so the onset is not softened.
        for (int i = 0; i < 64; i++) Filter(Rng.NextSigned());
        double a = amp, ad = Math.Exp(-1.0 / (tau * Rate));
        for (int i = start; i < end; i++)
        {
            Buf[i] += a * Filter(Rng.NextSigned());
            a *= ad;
        }

        double Filter(double x)
        {
            if (lo > 0) x = hp2.Process(hp1.Process(x));
            if (hi > 0) x = lp2.Process(lp1.Process(x));
            if (bandCentre > 0) x = bp.Process(x) * 2;
            return x;
        }
    }

    /// <summary>Sparse random impulses (grains) of decaying density, filtered: sand, debris, rattles.</summary>
    public void Grains(double amp, double tau, double perSecond, double lo, double hi, double at = 0)
    {
        int start = Index(at);
        var tmp = new double[Buf.Length - start];
        double p = perSecond / Rate, a = amp, ad = Math.Exp(-1.0 / (tau * Rate));
        for (int i = 0; i < tmp.Length; i++)
        {
            if (Rng.NextDouble() < p * (a / amp)) tmp[i] = a * Rng.NextSigned();
            a *= ad;
        }
        Biquad hp = Biquad.HighPass(Rate, lo), lp = Biquad.LowPass(Rate, hi);
        for (int i = 0; i < tmp.Length; i++) Buf[start + i] += lp.Process(hp.Process(tmp[i]));
    }

    /// <summary>Multiplies the buffer by a function of time in seconds.</summary>
    public void Shape(Func<double, double> gain)
    {
        for (int i = 0; i < Buf.Length; i++) Buf[i] *= gain(i / (double)Rate);
    }

    /// <summary>
    /// Turns the sketch into clip samples: an attack ramp of <paramref name="attack"/> seconds, a raised-cosine
    /// fade over the last <paramref name="fade"/> seconds ending in exact zeros, the loudest sample kept inside the
    /// first 4 ms (later crests are gently held under it), and the peak scaled to 0.9.
    /// </summary>
    public float[] Finish(double attack = 0.0003, double fade = 0.05)
    {
        var x = Buf;
        int n = x.Length;
        int atk = Math.Max(1, (int)Math.Round(attack * Rate));
        for (int i = 0; i < Math.Min(atk, n); i++) x[i] *= (i + 1) / (double)(atk + 1);

        int guard = Math.Min(n / 4, Math.Max(1, Rate / 1000)); // last millisecond exactly silent
        int fadeLen = Math.Clamp((int)Math.Round(fade * Rate), 1, Math.Max(1, n / 2));
        int fadeEnd = n - guard;
        for (int i = Math.Max(0, fadeEnd - fadeLen); i < fadeEnd; i++)
        {
            double u = (fadeEnd - i) / (double)fadeLen; // 1 → 0
            x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * u);
        }
        for (int i = Math.Max(0, fadeEnd); i < n; i++) x[i] = 0;

        int head = Math.Min(n, (int)(0.004 * Rate));
        double headPeak = 0;
        for (int i = 0; i < head; i++) headPeak = Math.Max(headPeak, Math.Abs(x[i]));
        if (headPeak <= 0) throw new InvalidOperationException("a clip must start at its first frame");
        HoldUnder(x, head, headPeak * 0.97);

        var result = new float[n];
        double scale = 0.9 / headPeak;
        for (int i = 0; i < n; i++) result[i] = (float)(x[i] * scale);
        return result;
    }

    /// <summary>
    /// Keeps every sample from <paramref name="from"/> on below <paramref name="cap"/> with a smooth gain
    /// curve that changes once per millisecond block.
    /// </summary>
    private void HoldUnder(double[] x, int from, double cap)
    {
        int block = Math.Max(1, Rate / 1000);
        int blocks = (x.Length - from + block - 1) / block;
        if (blocks <= 0) return;
        var t = new double[blocks];
        bool any = false;
        for (int b = 0; b < blocks; b++)
        {
            double peak = 0;
            for (int i = from + b * block; i < Math.Min(x.Length, from + (b + 1) * block); i++) peak = Math.Max(peak, Math.Abs(x[i]));
            t[b] = peak > cap ? cap / peak : 1;
            if (t[b] < 1) any = true;
        }
        if (!any) return;
        var g = new double[blocks + 1];
        for (int b = 0; b <= blocks; b++)
        {
            double v = 1;
            for (int k = b - 2; k <= b + 1; k++) if (k >= 0 && k < blocks) v = Math.Min(v, t[k]);
            g[b] = v;
        }
        for (int b = 0; b < blocks; b++)
            for (int i = from + b * block, j = 0; i < Math.Min(x.Length, from + (b + 1) * block); i++, j++)
                x[i] *= g[b] + (g[b + 1] - g[b]) * j / block;
    }
}
