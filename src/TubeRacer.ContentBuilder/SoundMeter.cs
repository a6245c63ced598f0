using System;

namespace TubeRacer.ContentBuilder;

/// <summary>The figures of one clip: how long, how high its peaks go between samples, how loud it is
/// heard (K-weighted, gated), and how much of its energy lies where a small speaker loses it.</summary>
public readonly struct SoundMeasure
{
    public readonly float seconds;
    /// <summary>dBTP: the peak of the clip oversampled eight times (−∞ for silence).</summary>
    public readonly double truePeak;
    /// <summary>LUFS over the whole clip, gated at −70 LUFS and 10 LU under the ungated level.</summary>
    public readonly double integrated;
    /// <summary>LUFS: the loudest 400 ms of the clip.</summary>
    public readonly double momentaryMax;
    /// <summary>Shares (0..1) of the clip's energy below 250 Hz and above 6 kHz.</summary>
    public readonly double low, high;

    public SoundMeasure(float seconds, double truePeak, double integrated, double momentaryMax, double low, double high)
    {
        this.seconds = seconds; this.truePeak = truePeak; this.integrated = integrated;
        this.momentaryMax = momentaryMax; this.low = low; this.high = high;
    }
}

/// <summary>A loudness meter of the broadcast kind: K-weighting (a high shelf for the head, a high-pass
/// for what a listener barely hears), 400 ms blocks every 100 ms with the absolute and relative gates,
/// and an eight-times oversampled true peak (four times, enough at 48 kHz, reads peaks near the top of
/// a 22 kHz clip's band up to 0.6 dB low).</summary>
public static class SoundMeter
{
    public const double Silence = double.NegativeInfinity;
    const double BlockSeconds = 0.4, StepSeconds = 0.1;
    const int Oversample = 8, TapsPerPhase = 32;

    public static SoundMeasure Measure(float[] samples, int rate)
    {
        double[] k = KWeighted(samples, rate);
        var (integrated, momentary) = Loudness(k, rate);
        var (low, high) = BandShares(samples, rate, 250.0, 6000.0);
        return new SoundMeasure((float)samples.Length / rate, TruePeak(samples), integrated, momentary, low, high);
    }

    /// <summary>The two K-weighting stages (shelf, then high-pass) as biquad coefficients
    /// { b0, b1, b2, a1, a2 } for a sample rate, from their analogue prototypes.</summary>
    public static (double[] shelf, double[] highPass) KWeightingCoefficients(int rate)
    {
        double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10.0, gain / 20.0), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1.0 + k / q + k * k;
        var shelf = new[]
        {
            (vh + vb * k / q + k * k) / a0, 2.0 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0,
        };
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1.0 + k / q + k * k;
        var highPass = new[] { 1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / q + k * k) / a0 };
        return (shelf, highPass);
    }

    static double[] KWeighted(float[] x, int rate)
    {
        var (s, h) = KWeightingCoefficients(rate);
        // a clip shorter than one block is heard as itself followed by silence
        int n = Math.Max(x.Length, (int)Math.Ceiling(BlockSeconds * rate));
        var y = new double[n];
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int i = 0; i < n; i++)
        {
            double v = i < x.Length ? x[i] : 0.0;
            // transposed direct form II, one stage after the other
            double a = s[0] * v + s1;
            s1 = s[1] * v - s[3] * a + s2;
            s2 = s[2] * v - s[4] * a;
            double b = h[0] * a + h1;
            h1 = h[1] * a - h[3] * b + h2;
            h2 = h[2] * a - h[4] * b;
            y[i] = b;
        }
        return y;
    }

    static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10.0 * Math.Log10(meanSquare) : Silence;

    static (double integrated, double momentaryMax) Loudness(double[] y, int rate)
    {
        var sum = new double[y.Length + 1];
        for (int i = 0; i < y.Length; i++) sum[i + 1] = sum[i] + y[i] * y[i];
        int block = (int)Math.Round(BlockSeconds * rate), step = (int)Math.Round(StepSeconds * rate);

        double momentary = 0;
        // the loudest window, looked at every millisecond rather than every block step
        int fine = Math.Max(1, rate / 1000);
        for (int at = 0; at + block <= y.Length; at += fine) momentary = Math.Max(momentary, (sum[at + block] - sum[at]) / block);

        int blocks = (y.Length - block) / step + 1;
        var z = new double[blocks];
        for (int j = 0; j < blocks; j++) z[j] = (sum[j * step + block] - sum[j * step]) / block;
        double gated = Gate(z, -70.0);
        if (double.IsNegativeInfinity(gated)) return (Silence, Lufs(momentary));
        return (Gate(z, Math.Max(-70.0, gated - 10.0)), Lufs(momentary));
    }

    /// <summary>Loudness of the mean of the blocks above a threshold (the blocks at or under it drop out).</summary>
    static double Gate(double[] z, double threshold)
    {
        double total = 0; int n = 0;
        for (int j = 0; j < z.Length; j++) if (Lufs(z[j]) > threshold) { total += z[j]; n++; }
        return n == 0 ? Silence : Lufs(total / n);
    }

    static double[] interpolator;

    /// <summary>Windowed-sinc taps for the phases between samples; phase 0 is the sample itself.</summary>
    static double[] Interpolator()
    {
        if (interpolator != null) return interpolator;
        int len = Oversample * TapsPerPhase;
        var h = new double[len];
        for (int i = 0; i < len; i++)
        {
            double t = (i - len / 2) / (double)Oversample;
            double sinc = t == 0 ? 1.0 : Math.Sin(Math.PI * t) / (Math.PI * t);
            double w = (double)(i - len / 2) / len + 0.5;
            // Blackman-Harris: the sidelobes stay far under the 0.1 dB the peak is read to
            h[i] = sinc * (0.35875 - 0.48829 * Math.Cos(2 * Math.PI * w) + 0.14128 * Math.Cos(4 * Math.PI * w) - 0.01168 * Math.Cos(6 * Math.PI * w));
        }
        // each phase passes a steady level unchanged
        for (int p = 0; p < Oversample; p++)
        {
            double sum = 0;
            for (int i = p; i < len; i += Oversample) sum += h[i];
            for (int i = p; i < len; i += Oversample) h[i] /= sum;
        }
        return interpolator = h;
    }

    /// <summary>dBTP of a clip (as sample values around it would be zero).</summary>
    public static double TruePeak(float[] x)
    {
        var h = Interpolator();
        int half = TapsPerPhase / 2;
        double peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            for (int p = 1; p < Oversample; p++)
            {
                // the point p/Oversample of the way from sample i to i+1
                double v = 0;
                for (int j = -half + 1; j <= half; j++)
                {
                    int n = i + j;
                    if (n < 0 || n >= x.Length) continue;
                    int tap = (half - j) * Oversample + p;
                    v += x[n] * h[tap];
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return peak > 0 ? 20.0 * Math.Log10(peak) : Silence;
    }

    /// <summary>Shares of the power spectrum below and above two frequencies.</summary>
    public static (double below, double above) BandShares(float[] x, int rate, double lowHz, double highHz)
    {
        int n = 1;
        while (n < x.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        Fft(re, im);
        double total = 0, below = 0, above = 0;
        for (int b = 1; b <= n / 2; b++) // DC is no sound
        {
            double e = re[b] * re[b] + im[b] * im[b];
            double f = (double)b * rate / n;
            total += e;
            if (f < lowHz) below += e;
            else if (f > highHz) above += e;
        }
        return total > 0 ? (below / total, above / total) : (0, 0);
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr; cr = nr;
                }
            }
        }
    }

    /// <summary>Samples of a 16-bit mono PCM file (null for any other kind).</summary>
    public static float[] ReadWav(byte[] b, out int rate)
    {
        rate = 0;
        if (b.Length < 12 || BitConverter.ToUInt32(b, 0) != 0x46464952u || BitConverter.ToUInt32(b, 8) != 0x45564157u) return null;
        int channels = 0, bits = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            uint id = BitConverter.ToUInt32(b, at);
            int size = BitConverter.ToInt32(b, at + 4);
            int body = at + 8;
            if (size < 0) return null;
            if (id == 0x20746d66u && size >= 16) { channels = BitConverter.ToInt16(b, body + 2); rate = BitConverter.ToInt32(b, body + 4); bits = BitConverter.ToInt16(b, body + 14); }
            else if (id == 0x61746164u)
            {
                if (channels != 1 || bits != 16) return null;
                int n = Math.Min(size, b.Length - body) / 2;
                var s = new float[n];
                for (int i = 0; i < n; i++) s[i] = BitConverter.ToInt16(b, body + 2 * i) / 32767f; // the scale the builder writes with
                return s;
            }
            at = body + size + (size & 1);
        }
        return null;
    }
}
