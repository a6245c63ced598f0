using System;
using System.Collections.Generic;
using System.IO;
using TubeRacer.Data.Table;

namespace TubeRacer.ContentBuilder;

/// <summary>Synthesises a clip for every row of the sound table ("Sound/&lt;Asset&gt;"; the game asks for
/// ".mp3", the loader finds the ".wav" written here): music and engine loops that repeat without a seam,
/// clicks and chimes for the interface, coins, boosts, crashes and the end-of-race stingers.</summary>
public static class SoundWriter
{
    public const int Rate = 22050;

    public static void Write(BuildContext context)
    {
        var table = Path.Combine(context.OutputRoot, "Table", SoundTable.FileName + ".bytes");
        if (!File.Exists(table) || !SoundTable.Parse(File.ReadAllBytes(table)))
            throw new ContentException("Table/Sound.bytes is missing or does not parse: no sounds can be made");
        var known = Recipes();
        foreach (var row in SoundTable.valueList)
        {
            if (!known.TryGetValue(row.Asset, out var make))
                throw new ContentException("Sound.csv id " + row.Id + ": no sound is made for '" + row.Asset + "'");
            context.WriteAsset("Sound/" + row.Asset + ".wav", Wav(make()));
        }
    }

    static Dictionary<string, Func<float[]>> Recipes() => new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["MainMenuBgm"] = MenuMusic,
        ["UiClick"] = () => Mix(Len(0.06f), Tone(1400f, 0f, 0.05f, Wave.Square, 0.35f, 0.002f, 0.04f)),
        ["NotEnoughCoins"] = () => Mix(Len(0.45f), Tone(233f, 0f, 0.16f, Wave.Square, 0.35f), Tone(185f, 0.2f, 0.22f, Wave.Square, 0.35f)),
        ["PropertyUpgrade"] = () => Arp(new[] { 523f, 659f, 784f, 1047f }, 0.07f, 0.25f, Wave.Triangle, 0.45f),
        ["ShopCategoryPage"] = () => Mix(Len(0.25f), Noise(0f, 0.2f, 0.25f, 2000f, 6000f, 7), Tone(900f, 0f, 0.04f, Wave.Sine, 0.3f)),
        ["ShopBuy"] = () => Mix(Len(0.7f), Tone(120f, 0f, 0.08f, Wave.Square, 0.3f), Bell(1568f, 0.08f, 0.5f, 0.4f), Bell(2093f, 0.16f, 0.55f, 0.35f)),
        ["ShopEquip"] = () => Mix(Len(0.35f), Tone(1000f, 0f, 0.03f, Wave.Square, 0.3f), Sweep(500f, 1400f, 0.04f, 0.2f, Wave.Triangle, 0.4f)),
        ["EquipReward"] = () => Arp(new[] { 784f, 988f, 1175f, 1568f, 1976f }, 0.06f, 0.3f, Wave.Sine, 0.4f),
        ["MatchStart"] = () => Mix(Len(1.1f), Tone(523f, 0f, 0.9f, Wave.Square, 0.2f, 0.01f, 0.3f), Tone(659f, 0f, 0.9f, Wave.Square, 0.18f, 0.01f, 0.3f), Tone(784f, 0f, 0.9f, Wave.Square, 0.18f, 0.01f, 0.3f), Tone(1047f, 0.05f, 0.85f, Wave.Triangle, 0.25f, 0.01f, 0.3f)),
        ["Victory"] = Victory,
        ["Lose"] = Lose,
        ["CoinBurst"] = () => Mix(Len(0.35f), Noise(0f, 0.12f, 0.3f, 5000f, 9000f, 11), Bell(2637f, 0f, 0.3f, 0.3f), Bell(3136f, 0.04f, 0.25f, 0.25f)),
        ["CoinCount"] = () => Mix(Len(0.05f), Tone(1760f, 0f, 0.04f, Wave.Square, 0.25f, 0.001f, 0.03f)),
        ["PickCoin"] = () => Mix(Len(0.3f), Tone(988f, 0f, 0.07f, Wave.Square, 0.3f, 0.002f, 0.01f), Tone(1319f, 0.07f, 0.22f, Wave.Square, 0.3f, 0.002f, 0.18f)),
        ["PickCoinByMagnet"] = () => Mix(Len(0.32f), Tone(880f, 0f, 0.06f, Wave.Square, 0.25f, 0.002f, 0.01f), Tone(1175f, 0.06f, 0.24f, Wave.Triangle, 0.35f, 0.002f, 0.2f), Tone(2350f, 0.06f, 0.2f, Wave.Sine, 0.12f)),
        ["PickItem"] = () => Mix(Len(0.5f), Sweep(300f, 1200f, 0f, 0.35f, Wave.Square, 0.25f), Sweep(600f, 2400f, 0.05f, 0.35f, Wave.Sine, 0.2f)),
        ["GetCrown"] = () => Mix(Len(1.0f), Bell(1047f, 0f, 0.8f, 0.35f), Bell(1319f, 0.1f, 0.8f, 0.3f), Bell(1568f, 0.2f, 0.8f, 0.3f), Bell(2093f, 0.3f, 0.7f, 0.25f)),
        ["LostCrown"] = () => Mix(Len(0.8f), Bell(1568f, 0f, 0.5f, 0.3f), Bell(1319f, 0.12f, 0.5f, 0.3f), Bell(988f, 0.24f, 0.55f, 0.3f)),
        ["HighSpeedLoop"] = () => LoopNoise(2f, 700f, 2600f, 0.45f, 0.5f),
        ["InAir"] = () => Mix(Len(0.6f), Noise(0f, 0.55f, 0.35f, 400f, 2500f, 3), Sweep(200f, 500f, 0f, 0.5f, Wave.Sine, 0.15f)),
        ["Land"] = () => Mix(Len(0.4f), Sweep(140f, 45f, 0f, 0.3f, Wave.Sine, 0.7f), Noise(0f, 0.15f, 0.35f, 200f, 900f, 5)),
        ["LandBoost"] = () => Mix(Len(0.6f), Sweep(140f, 45f, 0f, 0.25f, Wave.Sine, 0.6f), Sweep(400f, 1600f, 0.05f, 0.4f, Wave.Square, 0.18f), Noise(0.05f, 0.4f, 0.2f, 1500f, 5000f, 9)),
        ["AccelerationStart"] = () => Mix(Len(0.55f), Sweep(220f, 880f, 0f, 0.45f, Wave.Saw, 0.22f), Noise(0f, 0.45f, 0.2f, 2000f, 6000f, 13)),
        ["AccelerationRampOff"] = () => Mix(Len(0.5f), Boing(0.45f)),
        ["Deceleration"] = () => Mix(Len(0.6f), Sweep(700f, 180f, 0f, 0.5f, Wave.Saw, 0.2f), Noise(0f, 0.5f, 0.15f, 300f, 1200f, 17)),
        ["Boost"] = () => Mix(Len(0.9f), Noise(0f, 0.85f, 0.45f, 600f, 4000f, 19), Sweep(150f, 600f, 0f, 0.7f, Wave.Saw, 0.2f)),
        ["DestroyBigObstacle"] = () => Mix(Len(1.0f), Noise(0f, 0.9f, 0.7f, 100f, 6000f, 23), Sweep(90f, 30f, 0f, 0.8f, Wave.Sine, 0.6f), Crackle(0.05f, 0.6f, 0.4f, 29)),
        ["DestroySmallObstacle"] = () => Mix(Len(0.55f), Noise(0f, 0.45f, 0.55f, 500f, 7000f, 31), Crackle(0.02f, 0.4f, 0.35f, 37)),
        ["CollisionBack"] = () => Mix(Len(0.35f), Sweep(180f, 70f, 0f, 0.25f, Wave.Square, 0.4f), Noise(0f, 0.08f, 0.35f, 300f, 2000f, 41)),
        ["CollideRider"] = () => Mix(Len(0.35f), Sweep(320f, 120f, 0f, 0.2f, Wave.Triangle, 0.5f), Noise(0f, 0.12f, 0.4f, 800f, 4000f, 43)),
        ["EnterWater"] = () => Mix(Len(0.7f), Noise(0f, 0.6f, 0.6f, 300f, 3000f, 47), Bubbles(0.1f, 0.5f, 0.25f, 53)),
        ["LeaveWater"] = () => Mix(Len(0.5f), Noise(0f, 0.4f, 0.4f, 600f, 4000f, 59), Bubbles(0.05f, 0.3f, 0.18f, 61)),
        ["WaterLoop"] = () => Loop(Mix(Len(2f), new Piece(0f, LoopNoise(2.25f, 200f, 900f, 0.25f, 0.3f)), Bubbles(0f, 2f, 0.2f, 67))),
        ["SharpTurnLoop"] = Screech,
        ["SpeedLoop"] = EngineLoop,
        ["SpeedUpStart"] = () => Mix(Len(0.7f), Sweep(70f, 190f, 0f, 0.65f, Wave.Saw, 0.35f), Sweep(140f, 380f, 0f, 0.65f, Wave.Square, 0.12f)),
        ["RiderExplosion"] = () => Mix(Len(1.3f), Noise(0f, 1.2f, 0.8f, 60f, 5000f, 71), Sweep(70f, 25f, 0f, 1.1f, Wave.Sine, 0.8f), Crackle(0.1f, 0.9f, 0.35f, 73)),
    };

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
        return Limit(o);
    }

    static float Osc(Wave w, double phase)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Square => f < 0.5 ? 1f : -1f,
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Wave.Saw => (float)(2 * f - 1),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }

    /// <summary>Attack, then hold, then a release of the last <paramref name="release"/> seconds.</summary>
    static float Envelope(int i, int n, float attack, float release)
    {
        float t = (float)i / Rate, end = (float)n / Rate;
        float a = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        float r = release > 0f ? Math.Min(1f, (end - t) / release) : 1f;
        return Math.Max(0f, Math.Min(a, r));
    }

    static Piece Tone(float freq, float start, float dur, Wave w, float gain, float attack = 0.005f, float release = 0.05f)
    {
        int n = Len(dur);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Osc(w, freq * i / (double)Rate) * gain * Envelope(i, n, attack, release);
        return new Piece(start, s);
    }

    static Piece Sweep(float from, float to, float start, float dur, Wave w, float gain)
    {
        int n = Len(dur);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            phase += (from + (to - from) * t) / Rate;
            s[i] = Osc(w, phase) * gain * Envelope(i, n, 0.005f, dur * 0.4f);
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
            s[i] = gain * decay * (float)(Math.Sin(2 * Math.PI * freq * t) + 0.4 * Math.Sin(2 * Math.PI * freq * 2.76 * t) + 0.2 * Math.Sin(2 * Math.PI * freq * 5.4 * t)) / 1.6f;
        }
        return new Piece(start, s);
    }

    /// <summary>Noise through a band between two frequencies (two one-pole filters), fading out.</summary>
    static Piece Noise(float start, float dur, float gain, float low, float high, int seed)
    {
        int n = Len(dur);
        var s = new float[n];
        var rng = new System.Random(seed);
        float lp = 0f, hp = 0f, prev = 0f;
        float aLow = 1f - MathF.Exp(-2f * MathF.PI * high / Rate);
        float aHigh = MathF.Exp(-2f * MathF.PI * low / Rate);
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            lp += aLow * (x - lp);
            hp = aHigh * (hp + lp - prev);
            prev = lp;
            float decay = MathF.Pow(1f - (float)i / n, 1.6f);
            s[i] = hp * gain * 2f * decay * Envelope(i, n, 0.004f, 0f);
        }
        return new Piece(start, s);
    }

    static Piece Crackle(float start, float dur, float gain, int seed)
    {
        int n = Len(dur);
        var s = new float[n];
        var rng = new System.Random(seed);
        for (int k = 0; k < 40; k++)
        {
            int at = rng.Next(n);
            int len = Len(0.004f + (float)rng.NextDouble() * 0.01f);
            float amp = gain * (1f - (float)at / n);
            for (int i = 0; i < len && at + i < n; i++) s[at + i] += (float)(rng.NextDouble() * 2 - 1) * amp * (1f - (float)i / len);
        }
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
            int at = rng.Next(n);
            float f = 300f + (float)rng.NextDouble() * 700f;
            int len = Len(0.05f);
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
            s[i] = Osc(Wave.Triangle, phase) * 0.45f * (1f - t);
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

    static float[] Victory()
    {
        var p = new List<Piece>();
        float[] run = { 523f, 659f, 784f, 1047f };
        for (int i = 0; i < run.Length; i++) p.Add(Tone(run[i], i * 0.11f, 0.12f, Wave.Square, 0.18f, 0.003f, 0.03f));
        foreach (var f in new[] { 523f, 659f, 784f, 1047f }) p.Add(Tone(f, 0.48f, 1.1f, Wave.Triangle, 0.22f, 0.01f, 0.6f));
        p.Add(Tone(1319f, 0.48f, 1.1f, Wave.Square, 0.08f, 0.01f, 0.6f));
        p.Add(Noise(0.48f, 0.4f, 0.12f, 4000f, 9000f, 79));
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
                s[k] = (Osc(Wave.Saw, phase) * 0.6f + Osc(Wave.Sine, phase) * 0.4f) * 0.6f * Envelope(k, n, 0.02f, 0.12f);
            }
            p.Add(new Piece(i * 0.32f, s));
        }
        return Mix(Len(1.9f), p.ToArray());
    }

    /// <summary>Four bars at 120 beats a minute: bass, chords and a bright lead. Every voice ends its
    /// notes inside the loop, so the end meets the start cleanly.</summary>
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
        float[] bass = { 65.4f, 55f, 43.65f, 49f };
        float[] lead = { 784f, 659f, 784f, 880f, 659f, 523f, 659f, 587f, 523f, 440f, 523f, 587f, 494f, 587f, 784f, 740f };
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                p.Add(Tone(bass[bar] * 2f, t0 + b * beat, beat * 0.9f, Wave.Triangle, 0.35f, 0.005f, 0.1f));
                foreach (var f in chords[bar]) p.Add(Tone(f, t0 + b * beat + beat * 0.5f, beat * 0.4f, Wave.Square, 0.05f, 0.005f, 0.08f));
                p.Add(Noise(t0 + b * beat, 0.05f, b % 2 == 1 ? 0.25f : 0.12f, 5000f, 10000f, 83 + b));
                if (b % 2 == 0) p.Add(Sweep(120f, 50f, t0 + b * beat, 0.12f, Wave.Sine, 0.55f));
                p.Add(Tone(lead[bar * 4 + b], t0 + b * beat, beat * 0.8f, Wave.Triangle, 0.16f, 0.01f, 0.15f));
            }
        }
        return Mix(Len(16 * beat), p.ToArray());
    }

    /// <summary>An engine hum: a low saw with its harmonics and a slow throb, every partial a whole
    /// number of cycles in the loop.</summary>
    static float[] EngineLoop()
    {
        const float seconds = 1f;
        int n = Len(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n; // 0..1 over the loop
            float throb = 0.8f + 0.2f * (float)Math.Sin(2 * Math.PI * 12 * t);
            float v = Osc(Wave.Saw, 96 * t) * 0.45f + Osc(Wave.Square, 48 * t) * 0.18f + (float)Math.Sin(2 * Math.PI * 192 * t) * 0.15f;
            s[i] = v * throb * 0.7f;
        }
        return Limit(s);
    }

    static float[] Screech()
    {
        const float seconds = 1f;
        int n = Len(seconds);
        var s = new float[n];
        var rng = new System.Random(89);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            float wobble = (float)Math.Sin(2 * Math.PI * 7 * t);
            float tone = Osc(Wave.Square, 950 * t + 3 * Math.Sin(2 * Math.PI * 7 * t) / (2 * Math.PI)) * 0.2f;
            lp += 0.3f * ((float)(rng.NextDouble() * 2 - 1) - lp);
            s[i] = (tone * (0.7f + 0.3f * wobble) + lp * 0.25f);
        }
        return Loop(s);
    }

    /// <summary>Band noise that loops: the clip's end is cross-faded into its start.</summary>
    static float[] LoopNoise(float seconds, float low, float high, float gain, float wobble)
    {
        int n = Len(seconds);
        var noise = Noise(0f, seconds + 0.25f, 1f, low, high, 97).samples;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            // the noise piece fades out: undo its decay with a flat copy of its first part
            float v = noise[i] / MathF.Max(0.05f, MathF.Pow(1f - (float)i / noise.Length, 1.6f));
            float swell = 1f - wobble * 0.5f * (1f + (float)Math.Sin(2 * Math.PI * 2 * i / n));
            s[i] = v * gain * swell;
        }
        return Loop(Limit(s));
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
            float t = (float)i / fade;
            o[i] = s[i] * t + s[n + i] * (1f - t);
        }
        return o;
    }

    /// <summary>Scales a clip down when it would clip.</summary>
    static float[] Limit(float[] s)
    {
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return s;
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
        foreach (var v in samples) w.Write((short)(Math.Clamp(v, -1f, 1f) * 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
