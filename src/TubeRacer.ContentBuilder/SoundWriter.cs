using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using TubeRacer.Data.Table;

namespace TubeRacer.ContentBuilder;

/// <summary>How loud a kind of clip is heard: the window its loudness at table volume must sit in.</summary>
public enum SoundClass { Effect, Interface, Jingle, Loop, Music }

/// <summary>Synthesises a clip for every row of the sound table ("Sound/&lt;Asset&gt;"; the game asks for
/// ".mp3", the loader finds the ".wav" written here). Tones are built from their harmonics below the
/// top of the band, so nothing folds back; every clip fades in and out, is set to its class's loudness at
/// its table volume and is checked there, with its true peak under the ceiling.</summary>
public static class SoundWriter
{
    public const int Rate = 22050;
    public const double TruePeakCeiling = -1.0;
    // set a little under the ceiling, so that the 16-bit rounding cannot lift a peak over it
    const double PeakTarget = -1.3;
    public const double EffectLoudness = -16.0;

    /// <summary>The class's target and allowed range in LUFS at table volume. Music sits at least 6 LU
    /// under the effects so it never covers them.</summary>
    public static (double target, double low, double high) Window(SoundClass c) => c switch
    {
        SoundClass.Effect => (EffectLoudness, EffectLoudness - 2, EffectLoudness + 2),
        SoundClass.Interface => (-20, -22, -18),
        SoundClass.Jingle => (-14, -16, -12),
        // engine, wind, screech and water carry under the one-shots, over the music
        SoundClass.Loop => (-20, -22, -18),
        _ => (-24, -30, EffectLoudness - 6),
    };

    /// <summary>A clip's voice: its class, its own loudness when it is music, whether it loops.</summary>
    sealed class Recipe
    {
        public SoundClass kind;
        public double? loudness;
        public bool loop;
        public Func<float[]> make;
    }

    public static void Write(BuildContext context)
    {
        var table = Path.Combine(context.OutputRoot, "Table", SoundTable.FileName + ".bytes");
        if (!File.Exists(table) || !SoundTable.Parse(File.ReadAllBytes(table)))
            throw new ContentException("Table/Sound.bytes is missing or does not parse: no sounds can be made");
        var known = Recipes();
        var faults = new StringBuilder();
        foreach (var row in SoundTable.valueList)
        {
            if (!known.TryGetValue(row.Asset, out var recipe))
                throw new ContentException("Sound.csv id " + row.Id + ": no sound is made for '" + row.Asset + "'");
            var samples = Level(recipe, row.Volume, out var m);
            string fault = Check(row.Asset, recipe.kind, row.Volume, m);
            if (fault != null) faults.Append("\n  ").Append(fault);
            context.WriteAsset("Sound/" + row.Asset + ".wav", Wav(samples));
        }
        if (faults.Length > 0) throw new ContentException("Sound.csv: clips outside their level window:" + faults);
    }

    /// <summary>Makes the clip, fades its ends, and sets its gain so it is heard at its class's loudness
    /// at the table's volume; a clip whose peaks would pass the ceiling first is held under it.</summary>
    static float[] Level(Recipe r, float volume, out SoundMeasure m)
    {
        var s = r.make();
        if (!r.loop) FadeEnds(s);
        double target = r.loudness ?? Window(r.kind).target;
        double tableGain = 20.0 * Math.Log10(Math.Max(1e-4, volume));
        m = SoundMeter.Measure(s, Rate);
        if (double.IsNegativeInfinity(m.integrated)) return s;
        // crashes and clicks are mostly peak: a few rounds of gain and a peak limiter bring them to their
        // loudness without passing the ceiling (the limiter takes a few dB off the hits, never the body)
        for (int round = 0; round < 4; round++)
        {
            Scale(s, target - tableGain - m.integrated);
            m = SoundMeter.Measure(s, Rate);
            if (m.truePeak <= PeakTarget) break;
            LimitPeaks(s, Math.Pow(10.0, (PeakTarget - 0.4) / 20.0));
            m = SoundMeter.Measure(s, Rate);
            if (Math.Abs(m.integrated + tableGain - target) < 0.3) break;
        }
        if (m.truePeak > PeakTarget) Scale(s, PeakTarget - m.truePeak);
        Quantise(s);
        m = SoundMeter.Measure(s, Rate);
        return s;
    }

    /// <summary>A look-ahead limiter: the gain ramps down over 2 ms before a sample that would pass the
    /// ceiling and recovers over about 50 ms after it.</summary>
    static void LimitPeaks(float[] s, double ceiling)
    {
        int n = s.Length, look = Len(0.002f);
        var need = new double[n];
        for (int i = 0; i < n; i++) need[i] = Math.Abs(s[i]) > ceiling ? ceiling / Math.Abs(s[i]) : 1.0;
        var hold = new double[n];
        for (int i = 0; i < n; i++)
        {
            double g = 1.0;
            for (int j = Math.Max(0, i - look); j <= Math.Min(n - 1, i + look); j++) g = Math.Min(g, need[j]);
            hold[i] = g;
        }
        double release = 1.0 - Math.Exp(-1.0 / (0.05 * Rate)), c = 1.0;
        for (int i = 0; i < n; i++)
        {
            // the mean of the held gains around a peak never passes the gain that peak needs
            double sum = 0; int count = 0;
            for (int j = Math.Max(0, i - look); j <= Math.Min(n - 1, i + look); j++) { sum += hold[j]; count++; }
            double b = sum / count;
            c = b < c ? b : c + (b - c) * release;
            s[i] *= (float)c;
        }
    }

    /// <summary>Null when the clip fits; else a line naming it with its figures.</summary>
    public static string Check(string asset, SoundClass kind, float volume, SoundMeasure m)
    {
        var w = Window(kind);
        double heard = m.integrated + 20.0 * Math.Log10(Math.Max(1e-4, volume));
        bool loudOk = heard >= w.low && heard <= w.high;
        bool peakOk = m.truePeak <= TruePeakCeiling;
        if (loudOk && peakOk) return null;
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0} ({1}): {2:F1} LUFS at volume {3:0.###} (window {4:F0} to {5:F0}), true peak {6:F1} dBTP (ceiling {7:F0})",
            asset, kind.ToString().ToLowerInvariant(), heard, volume, w.low, w.high, m.truePeak, TruePeakCeiling);
    }

    static Dictionary<string, Recipe> Recipes()
    {
        var d = new Dictionary<string, Recipe>(StringComparer.Ordinal);
        void Add(string name, SoundClass kind, Func<float[]> make, bool loop = false, double? loudness = null) =>
            d[name] = new Recipe { kind = kind, make = make, loop = loop, loudness = loudness };

        Add("MainMenuBgm", SoundClass.Music, MenuMusic, true, -23);
        Add("MatchBgm", SoundClass.Music, RaceMusic, true, -26);
        Add("ResultBgm", SoundClass.Music, ResultMusic, true, -25);

        Add("UiClick", SoundClass.Interface, () => Mix(Len(0.06f), Ping(2200f, 0f, 0.05f, 0.008f, 0.5f), Tone(700f, 0f, 0.04f, Wave.Triangle, 0.4f, 0.001f, 0.035f)));
        Add("NotEnoughCoins", SoundClass.Interface, () => Mix(Len(0.45f), Tone(392f, 0f, 0.16f, Wave.Square, 0.3f, 0.004f, 0.04f, 3000f), Tone(311f, 0.2f, 0.22f, Wave.Square, 0.3f, 0.004f, 0.08f, 3000f)));
        Add("PropertyUpgrade", SoundClass.Interface, () => Arp(new[] { 523f, 659f, 784f, 1047f }, 0.07f, 0.25f, Wave.Triangle, 0.45f));
        // a page turned: a soft swish in the middle of the band, with a light tick at the start
        Add("ShopCategoryPage", SoundClass.Interface, () => Mix(Len(0.25f), Swish(0f, 0.2f, 0.4f, 900f, 3500f, 7), Ping(1200f, 0f, 0.05f, 0.01f, 0.25f)));
        Add("ShopBuy", SoundClass.Interface, () => Mix(Len(0.7f), Tone(220f, 0f, 0.08f, Wave.Triangle, 0.4f), Bell(1568f, 0.08f, 0.5f, 0.4f), Bell(2093f, 0.16f, 0.55f, 0.35f)));
        Add("ShopEquip", SoundClass.Interface, () => Mix(Len(0.35f), Ping(1000f, 0f, 0.04f, 0.01f, 0.3f), Sweep(500f, 1400f, 0.04f, 0.2f, Wave.Triangle, 0.4f)));
        Add("EquipReward", SoundClass.Interface, () => Arp(new[] { 784f, 988f, 1175f, 1568f, 1976f }, 0.06f, 0.3f, Wave.Sine, 0.4f));
        Add("CoinBurst", SoundClass.Interface, () => Mix(Len(0.35f), Noise(0f, 0.12f, 0.15f, 2500f, 5500f, 11), Bell(2637f, 0f, 0.3f, 0.3f), Bell(3136f, 0.04f, 0.25f, 0.25f)));
        Add("CoinCount", SoundClass.Interface, () => Mix(Len(0.07f), Tone(1760f, 0f, 0.06f, Wave.Square, 0.25f, 0.001f, 0.05f, 5000f), Ping(3520f, 0f, 0.04f, 0.01f, 0.1f)));

        Add("MatchStart", SoundClass.Jingle, () => Mix(Len(1.1f), Tone(523f, 0f, 0.9f, Wave.Square, 0.2f, 0.01f, 0.3f, 4000f), Tone(659f, 0f, 0.9f, Wave.Square, 0.18f, 0.01f, 0.3f, 4000f), Tone(784f, 0f, 0.9f, Wave.Square, 0.18f, 0.01f, 0.3f, 4000f), Tone(1047f, 0.05f, 0.85f, Wave.Triangle, 0.25f, 0.01f, 0.3f)));
        Add("Victory", SoundClass.Jingle, Victory);
        Add("Lose", SoundClass.Jingle, Lose);

        Add("PickCoin", SoundClass.Effect, () => Mix(Len(0.3f), Tone(988f, 0f, 0.07f, Wave.Square, 0.3f, 0.002f, 0.01f, 5000f), Tone(1319f, 0.07f, 0.22f, Wave.Square, 0.3f, 0.002f, 0.18f, 5000f)));
        Add("PickCoinByMagnet", SoundClass.Effect, () => Mix(Len(0.32f), Tone(880f, 0f, 0.06f, Wave.Square, 0.25f, 0.002f, 0.01f, 5000f), Tone(1175f, 0.06f, 0.24f, Wave.Triangle, 0.35f, 0.002f, 0.2f), Tone(2350f, 0.06f, 0.2f, Wave.Sine, 0.12f)));
        Add("PickItem", SoundClass.Effect, () => Mix(Len(0.5f), Sweep(300f, 1200f, 0f, 0.35f, Wave.Square, 0.25f, 4000f), Sweep(600f, 2400f, 0.05f, 0.35f, Wave.Sine, 0.2f)));
        Add("GetCrown", SoundClass.Effect, () => Mix(Len(1.0f), Bell(1047f, 0f, 0.8f, 0.35f), Bell(1319f, 0.1f, 0.8f, 0.3f), Bell(1568f, 0.2f, 0.8f, 0.3f), Bell(2093f, 0.3f, 0.7f, 0.25f)));
        Add("LostCrown", SoundClass.Effect, () => Mix(Len(0.8f), Bell(1568f, 0f, 0.5f, 0.3f), Bell(1319f, 0.12f, 0.5f, 0.3f), Bell(988f, 0.24f, 0.55f, 0.3f)));
        Add("InAir", SoundClass.Effect, () => Mix(Len(0.6f), Swish(0f, 0.55f, 0.35f, 400f, 2500f, 3), Sweep(200f, 500f, 0f, 0.5f, Wave.Triangle, 0.15f)));
        // a landing must be heard on a phone's speaker: a knock with a body above the thump
        Add("Land", SoundClass.Effect, () => Mix(Len(0.4f), Sweep(150f, 80f, 0f, 0.2f, Wave.Sine, 0.25f), Sweep(360f, 200f, 0f, 0.16f, Wave.Square, 0.3f, 2500f), Noise(0f, 0.14f, 0.6f, 500f, 2500f, 5)));
        Add("LandBoost", SoundClass.Effect, () => Mix(Len(0.6f), Sweep(150f, 80f, 0f, 0.2f, Wave.Sine, 0.25f), Sweep(360f, 200f, 0f, 0.14f, Wave.Square, 0.25f, 2500f), Sweep(400f, 1600f, 0.05f, 0.4f, Wave.Square, 0.18f, 4000f), Noise(0.05f, 0.4f, 0.2f, 1500f, 5000f, 9)));
        Add("AccelerationStart", SoundClass.Effect, () => Mix(Len(0.55f), Sweep(220f, 880f, 0f, 0.45f, Wave.Saw, 0.22f, 5000f), Noise(0f, 0.45f, 0.2f, 1500f, 5000f, 13)));
        Add("AccelerationRampOff", SoundClass.Effect, () => Mix(Len(0.5f), Boing(0.45f)));
        Add("Deceleration", SoundClass.Effect, () => Mix(Len(0.6f), Sweep(700f, 180f, 0f, 0.5f, Wave.Saw, 0.2f, 5000f), Noise(0f, 0.5f, 0.15f, 300f, 1200f, 17)));
        Add("Boost", SoundClass.Effect, () => Mix(Len(0.9f), Swish(0f, 0.85f, 0.45f, 600f, 4000f, 19), Sweep(150f, 600f, 0f, 0.7f, Wave.Saw, 0.2f, 5000f)));
        Add("DestroyBigObstacle", SoundClass.Effect, BigBreak);
        Add("DestroySmallObstacle", SoundClass.Effect, SmallBreak);
        Add("CollisionBack", SoundClass.Effect, () => Mix(Len(0.35f), Sweep(380f, 190f, 0f, 0.22f, Wave.Square, 0.3f, 3000f), Sweep(130f, 80f, 0f, 0.15f, Wave.Sine, 0.2f), Noise(0f, 0.1f, 0.5f, 400f, 2500f, 41)));
        Add("CollideRider", SoundClass.Effect, () => Mix(Len(0.35f), Sweep(320f, 120f, 0f, 0.2f, Wave.Triangle, 0.5f), Noise(0f, 0.12f, 0.4f, 800f, 4000f, 43)));
        Add("EnterWater", SoundClass.Effect, () => Mix(Len(0.7f), Noise(0f, 0.6f, 0.6f, 300f, 3000f, 47), Bubbles(0.1f, 0.5f, 0.25f, 53)));
        Add("LeaveWater", SoundClass.Effect, () => Mix(Len(0.5f), Noise(0f, 0.4f, 0.4f, 600f, 4000f, 59), Bubbles(0.05f, 0.3f, 0.18f, 61)));
        Add("SpeedUpStart", SoundClass.Effect, () => Mix(Len(0.7f), Sweep(160f, 420f, 0f, 0.65f, Wave.Saw, 0.3f, 4000f), Sweep(220f, 600f, 0f, 0.65f, Wave.Square, 0.15f, 4000f)));
        Add("RiderExplosion", SoundClass.Effect, Explosion);

        Add("HighSpeedLoop", SoundClass.Loop, () => LoopNoise(2f, 700f, 2600f, 0.5f, 97), true);
        Add("WaterLoop", SoundClass.Loop, () => Loop(Mix(Len(2.2f), new Piece(0f, LoopNoise(2.2f, 250f, 1200f, 0.3f, 67)), Bubbles(0f, 2.2f, 0.2f, 67))), true);
        Add("SharpTurnLoop", SoundClass.Loop, Screech, true);
        Add("SpeedLoop", SoundClass.Loop, EngineLoop, true);
        return d;
    }

    enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>A piece of sound placed at a start time within a clip.</summary>
    readonly struct Piece
    {
        public readonly float start;
        public readonly float[] samples;
        public Piece(float start, float[] samples) { this.start = start; this.samples = samples; }
    }

    static int Len(float seconds) => (int)(seconds * Rate);

    static float[] Mix(int length, params Piece[] pieces)
    {
        var o = new float[length];
        foreach (var p in pieces)
        {
            int at = (int)(p.start * Rate);
            for (int i = 0; i < p.samples.Length && at + i < length; i++) o[at + i] += p.samples[i];
        }
        return o;
    }

    // harmonics fade out from the knee to the top: nothing reaches the band's edge, and nothing folds back
    const double Top = 10000.0, Knee = 7000.0;
    static readonly double[][] Harmonics = BuildHarmonics();

    static double[][] BuildHarmonics()
    {
        const int most = 512;
        var h = new double[4][];
        for (int w = 0; w < 4; w++) h[w] = new double[most + 1];
        for (int k = 1; k <= most; k++)
        {
            bool odd = (k & 1) == 1;
            h[(int)Wave.Sine][k] = k == 1 ? 1.0 : 0.0;
            h[(int)Wave.Square][k] = odd ? 4.0 / (Math.PI * k) : 0.0;
            h[(int)Wave.Triangle][k] = odd ? (((k - 1) / 2 & 1) == 0 ? 1.0 : -1.0) * 8.0 / (Math.PI * Math.PI * k * k) : 0.0;
            h[(int)Wave.Saw][k] = (odd ? 1.0 : -1.0) * 2.0 / (Math.PI * k);
        }
        return h;
    }

    /// <summary>One sample of a wave at a phase (in cycles) playing at a frequency: the sum of its
    /// harmonics up to the top of the band, or up to <paramref name="bright"/> Hz for a softer tone.</summary>
    static double Band(Wave w, double phase, double freq, double bright = Top)
    {
        double theta = 2.0 * Math.PI * (phase - Math.Floor(phase));
        if (w == Wave.Sine) return Math.Sin(theta);
        double top = Math.Min(Top, bright), knee = Math.Min(Knee, top * 0.7);
        int count = Math.Min(512, (int)(top / Math.Max(1.0, freq)));
        var amp = Harmonics[(int)w];
        // sin(k θ) by the recurrence sin((k+1)θ) = 2 cos θ sin(kθ) − sin((k−1)θ)
        double c2 = 2.0 * Math.Cos(theta), prev = 0.0, cur = Math.Sin(theta), sum = 0.0;
        for (int k = 1; k <= count; k++)
        {
            double f = k * freq;
            double roll = f <= knee ? 1.0 : 0.5 * (1.0 + Math.Cos(Math.PI * (f - knee) / (top - knee)));
            sum += amp[k] * roll * cur;
            double next = c2 * cur - prev;
            prev = cur; cur = next;
        }
        return sum;
    }

    /// <summary>Attack, then hold, then a release of the last <paramref name="release"/> seconds.</summary>
    static float Envelope(int i, int n, float attack, float release)
    {
        float t = (float)i / Rate, end = (float)n / Rate;
        float a = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        float r = release > 0f ? Math.Min(1f, (end - t) / release) : 1f;
        return Math.Max(0f, Math.Min(a, r));
    }

    static Piece Tone(float freq, float start, float dur, Wave w, float gain, float attack = 0.005f, float release = 0.05f, float bright = (float)Top)
    {
        int n = Len(dur);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)Band(w, freq * i / (double)Rate, freq, bright) * gain * Envelope(i, n, attack, release);
        return new Piece(start, s);
    }

    static Piece Sweep(float from, float to, float start, float dur, Wave w, float gain, float bright = (float)Top)
    {
        int n = Len(dur);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            double f = from + (to - from) * t;
            phase += f / Rate;
            s[i] = (float)Band(w, phase, f, bright) * gain * Envelope(i, n, 0.005f, dur * 0.4f);
        }
        return new Piece(start, s);
    }

    /// <summary>A sine struck and dying away quickly: ticks and clicks.</summary>
    static Piece Ping(float freq, float start, float dur, float decay, float gain)
    {
        int n = Len(dur);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            s[i] = gain * (float)(Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / decay)) * Envelope(i, n, 0.0015f, 0.005f);
        }
        return new Piece(start, s);
    }

    /// <summary>A struck bell: a few inharmonic partials dying away.</summary>
    static Piece Bell(float freq, float start, float dur, float gain)
    {
        int n = Len(dur);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            float decay = (float)Math.Exp(-t * 6.0 / dur);
            double v = Math.Sin(2 * Math.PI * freq * t);
            if (freq * 2.76 < Top) v += 0.4 * Math.Sin(2 * Math.PI * freq * 2.76 * t);
            if (freq * 5.4 < Top) v += 0.2 * Math.Sin(2 * Math.PI * freq * 5.4 * t);
            s[i] = gain * decay * (float)v / 1.6f * Envelope(i, n, 0.002f, 0.02f);
        }
        return new Piece(start, s);
    }

    /// <summary>A second-order filter section (the usual cookbook forms).</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2, z1, z2;

        public static Biquad LowPass(double f, double q = 0.7071) => Make(f, q, 0);
        public static Biquad HighPass(double f, double q = 0.7071) => Make(f, q, 1);
        public static Biquad BandPass(double f, double q) => Make(f, q, 2);

        static Biquad Make(double f, double q, int kind)
        {
            double w0 = 2 * Math.PI * Math.Min(f, Rate * 0.45) / Rate, cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
            double a0 = 1 + alpha;
            var b = new Biquad { a1 = -2 * cos / a0, a2 = (1 - alpha) / a0 };
            if (kind == 0) { b.b0 = (1 - cos) / 2 / a0; b.b1 = (1 - cos) / a0; b.b2 = b.b0; }
            else if (kind == 1) { b.b0 = (1 + cos) / 2 / a0; b.b1 = -(1 + cos) / a0; b.b2 = b.b0; }
            else { b.b0 = alpha / a0; b.b1 = 0; b.b2 = -alpha / a0; }
            return b;
        }

        public double Run(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }

    /// <summary>White noise through a band (two sections each side, so little leaks past its edges).</summary>
    static float[] BandNoise(int n, double low, double high, int seed)
    {
        var rng = new System.Random(seed);
        Biquad h1 = Biquad.HighPass(low), h2 = Biquad.HighPass(low), l1 = Biquad.LowPass(high), l2 = Biquad.LowPass(high);
        var s = new float[n];
        // run the filters in before the first kept sample
        int warm = Len(0.05f);
        for (int i = -warm; i < n; i++)
        {
            double v = l2.Run(l1.Run(h2.Run(h1.Run(rng.NextDouble() * 2 - 1))));
            if (i >= 0) s[i] = (float)v;
        }
        return s;
    }

    /// <summary>Band noise hit at the start and dying away.</summary>
    static Piece Noise(float start, float dur, float gain, float low, float high, int seed)
    {
        int n = Len(dur);
        var s = BandNoise(n, low, high, seed);
        for (int i = 0; i < n; i++) s[i] *= gain * 2.5f * MathF.Pow(1f - (float)i / n, 1.6f) * Envelope(i, n, 0.004f, 0f);
        return new Piece(start, s);
    }

    /// <summary>Band noise that swells and falls away: air rushing past.</summary>
    static Piece Swish(float start, float dur, float gain, float low, float high, int seed)
    {
        int n = Len(dur);
        var s = BandNoise(n, low, high, seed);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            s[i] *= gain * 2.5f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f));
        }
        return new Piece(start, s);
    }

    /// <summary>Short ringing knocks scattered over a time, louder early: pieces falling and rolling.</summary>
    static Piece Clatter(float start, float dur, int count, float gain, float low, float high, int seed)
    {
        int n = Len(dur);
        var s = new float[n];
        var rng = new System.Random(seed);
        for (int k = 0; k < count; k++)
        {
            float when = MathF.Pow((float)rng.NextDouble(), 1.7f);
            int at = (int)(when * n * 0.85f);
            double f = low * Math.Pow(high / low, rng.NextDouble());
            int len = Len(0.02f + (float)rng.NextDouble() * 0.05f);
            var bp = Biquad.BandPass(f, 6 + rng.NextDouble() * 6);
            float amp = gain * (1f - 0.7f * when) * (0.5f + 0.5f * (float)rng.NextDouble());
            for (int i = 0; i < len && at + i < n; i++)
            {
                double x = i < 12 ? (rng.NextDouble() * 2 - 1) * 8 : 0; // a tap, then the ring
                s[at + i] += (float)bp.Run(x) * amp * MathF.Exp(-5f * i / len);
            }
        }
        return new Piece(start, s);
    }

    static Piece Crackle(float start, float dur, float gain, int seed)
    {
        int n = Len(dur);
        var s = new float[n];
        var rng = new System.Random(seed);
        var lp = Biquad.LowPass(4500);
        for (int k = 0; k < 40; k++)
        {
            int at = rng.Next(n);
            int len = Len(0.004f + (float)rng.NextDouble() * 0.01f);
            float amp = gain * (1f - (float)at / n);
            for (int i = 0; i < len && at + i < n; i++) s[at + i] += (float)(rng.NextDouble() * 2 - 1) * amp * (1f - (float)i / len);
        }
        for (int i = 0; i < n; i++) s[i] = (float)lp.Run(s[i]);
        return new Piece(start, s);
    }

    static Piece Bubbles(float start, float dur, float gain, int seed)
    {
        int n = Len(dur);
        var s = new float[n];
        var rng = new System.Random(seed);
        int count = (int)(dur * 14);
        for (int k = 0; k < count; k++)
        {
            int len = Len(0.05f);
            int at = rng.Next(Math.Max(1, n - len));
            float f = 300f + (float)rng.NextDouble() * 700f;
            double phase = 0;
            for (int i = 0; i < len && at + i < n; i++)
            {
                float t = (float)i / len;
                phase += f * (1f + t) / Rate;
                s[at + i] += (float)Math.Sin(2 * Math.PI * phase) * gain * (1f - t) * t * 4f;
            }
        }
        return new Piece(start, s);
    }

    static Piece Boing(float dur)
    {
        int n = Len(dur);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float f = 180f + 520f * t + 60f * MathF.Sin(t * 60f);
            phase += f / Rate;
            s[i] = (float)Band(Wave.Triangle, phase, f) * 0.45f * (1f - t);
        }
        return new Piece(0f, s);
    }

    static float[] Arp(float[] notes, float step, float tail, Wave w, float gain)
    {
        float total = step * notes.Length + tail;
        var pieces = new Piece[notes.Length];
        for (int i = 0; i < notes.Length; i++) pieces[i] = Tone(notes[i], i * step, step + (i == notes.Length - 1 ? tail : 0.02f), w, gain, 0.003f, i == notes.Length - 1 ? tail : 0.02f);
        return Mix(Len(total), pieces);
    }

    /// <summary>Wood and stone giving way: a sharp crack, a short mid thud, and pieces clattering down.
    /// Shorter, higher and drier than a rider's explosion, so the two are never mistaken.</summary>
    static float[] BigBreak() => Mix(Len(0.85f),
        Noise(0f, 0.05f, 0.5f, 1200f, 5000f, 23),
        Sweep(260f, 120f, 0f, 0.16f, Wave.Triangle, 0.6f),
        Noise(0.01f, 0.35f, 0.7f, 400f, 2200f, 29),
        Clatter(0.04f, 0.8f, 30, 0.6f, 700f, 3200f, 31));

    /// <summary>A light crate snapping: a small crack and a few high pieces, kept out of the top band.</summary>
    static float[] SmallBreak() => Mix(Len(0.5f),
        Noise(0f, 0.04f, 0.4f, 1500f, 4500f, 37),
        Noise(0.01f, 0.3f, 0.6f, 800f, 3500f, 38),
        Sweep(420f, 220f, 0f, 0.1f, Wave.Triangle, 0.4f),
        Clatter(0.02f, 0.45f, 16, 0.3f, 1200f, 4000f, 39));

    /// <summary>A deep boom that rolls on: a falling low tone driven into soft saturation (its overtones
    /// carry it on small speakers), a roar of low noise, and fire crackling in the tail.</summary>
    static float[] Explosion()
    {
        int n = Len(1.4f);
        var boom = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            double f = 35 + 55 * Math.Exp(-t * 5);
            phase += f / Rate;
            double v = Math.Sin(2 * Math.PI * phase) * 4 * Math.Exp(-t * 2.2);
            boom[i] = (float)Math.Tanh(v) * 0.25f * Envelope(i, n, 0.003f, 0.2f);
        }
        var roar = BandNoise(n, 150, 1800, 71);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            roar[i] *= 2f * MathF.Exp(-t * 2.4f) * Math.Min(1f, t / 0.01f);
        }
        return Mix(n, new Piece(0f, boom), new Piece(0f, roar), Crackle(0.15f, 1.1f, 0.25f, 73));
    }

    static float[] Victory()
    {
        var p = new List<Piece>();
        float[] run = { 523f, 659f, 784f, 1047f };
        for (int i = 0; i < run.Length; i++) p.Add(Tone(run[i], i * 0.11f, 0.12f, Wave.Square, 0.18f, 0.003f, 0.03f, 4000f));
        foreach (var f in new[] { 523f, 659f, 784f, 1047f }) p.Add(Tone(f, 0.48f, 1.1f, Wave.Triangle, 0.22f, 0.01f, 0.6f));
        p.Add(Tone(1319f, 0.48f, 1.1f, Wave.Square, 0.08f, 0.01f, 0.6f, 4000f));
        p.Add(Noise(0.48f, 0.4f, 0.08f, 3000f, 6000f, 79));
        return Mix(Len(1.7f), p.ToArray());
    }

    static float[] Lose()
    {
        var p = new List<Piece>();
        float[] notes = { 392f, 370f, 349f, 330f };
        for (int i = 0; i < notes.Length; i++)
        {
            float dur = i == notes.Length - 1 ? 0.8f : 0.3f;
            int n = Len(dur);
            var s = new float[n];
            double phase = 0;
            for (int k = 0; k < n; k++)
            {
                float t = (float)k / Rate;
                // a sagging trombone note: vibrato growing on the last one
                float f = notes[i] * (1f + (i == notes.Length - 1 ? 0.02f * MathF.Sin(t * 30f) * Math.Min(1f, t * 3f) : 0f)) * (1f - 0.03f * t);
                phase += f / Rate;
                s[k] = (float)(Band(Wave.Saw, phase, f, 3500) * 0.6 + Math.Sin(2 * Math.PI * phase) * 0.4) * 0.6f * Envelope(k, n, 0.02f, 0.12f);
            }
            p.Add(new Piece(i * 0.32f, s));
        }
        return Mix(Len(1.9f), p.ToArray());
    }

    /// <summary>Four bars at 120 beats a minute: a plucked bass, chords and a bright lead. Every voice
    /// ends its notes inside the loop, so the end meets the start cleanly. The bass and kick are kept
    /// light: on a phone's speaker the tune must carry in the chords and the lead.</summary>
    static float[] MenuMusic()
    {
        const float beat = 0.5f;
        var p = new List<Piece>();
        float[][] chords =
        {
            new[] { 261.6f, 329.6f, 392f },   // C
            new[] { 220f, 261.6f, 329.6f },   // Am
            new[] { 174.6f, 220f, 261.6f },   // F
            new[] { 196f, 246.9f, 293.7f },   // G
        };
        float[] bass = { 130.8f, 110f, 87.3f, 98f };
        float[] lead = { 784f, 659f, 784f, 880f, 659f, 523f, 659f, 587f, 523f, 440f, 523f, 587f, 494f, 587f, 784f, 740f };
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                p.Add(Tone(bass[bar], t0 + b * beat, beat * 0.9f, Wave.Saw, 0.16f, 0.005f, 0.3f, 1800f));
                foreach (var f in chords[bar]) p.Add(Tone(f * 2f, t0 + b * beat + beat * 0.5f, beat * 0.4f, Wave.Square, 0.06f, 0.005f, 0.12f, 3500f));
                p.Add(Noise(t0 + b * beat + beat * 0.5f, 0.05f, b % 2 == 1 ? 0.16f : 0.08f, 3500f, 7000f, 83 + b));
                if (b % 2 == 0) p.Add(Kick(t0 + b * beat, 0.3f));
                else p.Add(Snare(t0 + b * beat, 0.25f, 87 + bar));
                p.Add(Tone(lead[bar * 4 + b], t0 + b * beat, beat * 0.8f, Wave.Triangle, 0.22f, 0.01f, 0.15f));
            }
        }
        return Mix(Len(16 * beat), p.ToArray());
    }

    /// <summary>The race: 150 beats a minute in A minor, a driving bass on the eighths, off-beat hats, a
    /// kick and snare, and a short arpeggio on top. Eight bars, every note ending inside the loop.</summary>
    static float[] RaceMusic()
    {
        const float beat = 0.4f;
        var p = new List<Piece>();
        float[] roots = { 110f, 87.3f, 130.8f, 98f, 110f, 87.3f, 146.8f, 164.8f };      // Am F C G Am F Dm E
        float[][] arps =
        {
            new[] { 440f, 523.3f, 659.3f, 523.3f }, new[] { 349.2f, 440f, 523.3f, 440f },
            new[] { 523.3f, 659.3f, 784f, 659.3f }, new[] { 392f, 493.9f, 587.3f, 493.9f },
            new[] { 440f, 523.3f, 659.3f, 880f }, new[] { 349.2f, 440f, 523.3f, 698.5f },
            new[] { 293.7f, 349.2f, 440f, 587.3f }, new[] { 329.6f, 415.3f, 493.9f, 659.3f },
        };
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                float t = t0 + e * beat * 0.5f;
                p.Add(Tone(roots[bar], t, beat * 0.42f, Wave.Saw, 0.08f, 0.004f, 0.08f, 2500f));
                if (e % 2 == 1) p.Add(Noise(t, 0.04f, 0.1f, 4000f, 8000f, 101 + e));
                p.Add(Tone(arps[bar][e % 4] * (e >= 4 ? 2f : 1f), t, beat * 0.3f, Wave.Square, 0.08f, 0.003f, 0.08f, 3500f));
            }
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) p.Add(Kick(t0 + b * beat, 0.22f));
                else p.Add(Snare(t0 + b * beat, 0.22f, 111 + bar));
            }
        }
        return Mix(Len(32 * beat), p.ToArray());
    }

    /// <summary>After the results jingle: a slow, warm bed of held chords and a soft bell line, four bars
    /// at 100 beats a minute.</summary>
    static float[] ResultMusic()
    {
        const float beat = 0.6f;
        var p = new List<Piece>();
        float[][] chords =
        {
            new[] { 261.6f, 329.6f, 392f, 523.3f },   // C
            new[] { 220f, 277.2f, 329.6f, 440f },     // A
            new[] { 174.6f, 220f, 261.6f, 349.2f },   // F
            new[] { 196f, 246.9f, 293.7f, 392f },     // G
        };
        float[] bells = { 1047f, 784f, 880f, 659f, 698.5f, 880f, 784f, 587.3f };
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            foreach (var f in chords[bar]) p.Add(Tone(f, t0, beat * 3.9f, Wave.Triangle, 0.12f, 0.25f, 0.8f));
            p.Add(Tone(chords[bar][0] * 0.5f, t0, beat * 3.9f, Wave.Saw, 0.08f, 0.1f, 0.8f, 1200f));
            for (int h = 0; h < 2; h++) p.Add(Bell(bells[bar * 2 + h], t0 + h * 2 * beat, beat * 1.9f, 0.18f));
        }
        return Mix(Len(16 * beat), p.ToArray());
    }

    static Piece Kick(float start, float gain)
    {
        var s = Sweep(150f, 55f, 0f, 0.14f, Wave.Sine, gain).samples;
        var click = Ping(1800f, 0f, 0.01f, 0.003f, gain * 0.4f).samples;
        for (int i = 0; i < click.Length; i++) s[i] += click[i];
        return new Piece(start, s);
    }

    static Piece Snare(float start, float gain, int seed)
    {
        var noise = Noise(0f, 0.15f, gain, 1200f, 6000f, seed).samples;
        var body = Tone(220f, 0f, 0.08f, Wave.Triangle, gain * 0.8f, 0.001f, 0.07f).samples;
        for (int i = 0; i < body.Length; i++) noise[i] += body[i];
        return new Piece(start, noise);
    }

    /// <summary>An engine at a steady pull: a saw at 110 Hz and its firing pulse at 55 Hz, throbbing
    /// twelve times a second. Every partial is a whole number of cycles in the second the clip lasts, so
    /// it repeats without a seam (and the game bends its pitch with the speed).</summary>
    static float[] EngineLoop()
    {
        int n = Rate;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double throb = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 12 * t);
            double v = Band(Wave.Saw, 110 * t, 110, 3500) * 0.4 + Band(Wave.Square, 55 * t, 55, 2000) * 0.08
                + Math.Sin(2 * Math.PI * 330 * t) * 0.22 + Math.Sin(2 * Math.PI * 660 * t) * 0.1 + Math.Sin(2 * Math.PI * 990 * t) * 0.05;
            s[i] = (float)(v * throb);
        }
        return s;
    }

    static float[] Screech()
    {
        int n = Len(1.2f);
        var s = new float[n];
        var noise = BandNoise(n, 1500, 4500, 89);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = 950 * (1 + 0.02 * Math.Sin(2 * Math.PI * 7 * t));
            phase += f / Rate;
            double wobble = 0.7 + 0.3 * Math.Sin(2 * Math.PI * 7 * t);
            s[i] = (float)(Band(Wave.Square, phase, f, 5000) * 0.2 * wobble + noise[i] * 0.3);
        }
        return Loop(s);
    }

    /// <summary>Steady band noise that loops: the clip's end is cross-faded into its start.</summary>
    static float[] LoopNoise(float seconds, float low, float high, float gain, int seed)
    {
        int n = Len(seconds) + Len(0.2f);
        var s = BandNoise(n, low, high, seed);
        for (int i = 0; i < n; i++)
        {
            // a slow swell, two a loop, so the wind breathes
            float swell = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 2f * i / Len(seconds));
            s[i] *= gain * swell;
        }
        return Loop(s);
    }

    /// <summary>Cross-fades the last 0.2 s into the first, so a looping clip has no click at its seam.</summary>
    static float[] Loop(float[] s)
    {
        int fade = Math.Min(Len(0.2f), s.Length / 4);
        int n = s.Length - fade;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (int i = 0; i < fade; i++)
        {
            // equal power: the noise is as loud through the seam as around it
            double t = (double)i / fade;
            o[i] = (float)(s[i] * Math.Sin(t * Math.PI / 2) + s[n + i] * Math.Cos(t * Math.PI / 2));
        }
        return o;
    }

    /// <summary>Every one-shot starts and ends at rest: a raised-cosine fade over the first 2 ms and the
    /// last 10 ms, so no clip clicks on or off.</summary>
    static void FadeEnds(float[] s)
    {
        int rise = Math.Min(s.Length / 2, Len(0.002f)), fall = Math.Min(s.Length / 2, Len(0.01f));
        for (int i = 0; i < rise; i++) s[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / rise));
        for (int i = 0; i < fall; i++) s[s.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fall));
    }

    static void Scale(float[] s, double db)
    {
        float g = (float)Math.Pow(10.0, db / 20.0);
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>The samples as the file will hold them, so the checks measure what is written.</summary>
    static void Quantise(float[] s)
    {
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Round(Math.Clamp(s[i], -1f, 1f) * 32767f) / 32767f;
    }

    /// <summary>16-bit mono PCM in a RIFF/WAVE file.</summary>
    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        w.Write(0x46464952u); w.Write(36 + data); w.Write(0x45564157u);
        w.Write(0x20746d66u); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(0x61746164u); w.Write(data);
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
