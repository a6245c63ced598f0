using TubeRacer.ContentBuilder;

namespace TubeRacer.Tests.Data;

// The build holds every clip to its loudness and peak by this meter, so the meter must read as the
// broadcast definition does.
public class SoundMeterTests
{
    static float[] Sine(int rate, double hz, double amplitude, double seconds, double phase = 0)
    {
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + phase));
        return s;
    }

    /// <summary>A tone eased in and out over 20 ms: one that starts at full swing rings over its own peak
    /// when rebuilt between the samples.</summary>
    static float[] Eased(float[] s)
    {
        int n = Math.Min(s.Length / 2, 441);
        for (int i = 0; i < n; i++)
        {
            float g = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        return s;
    }

    static float[] Then(float[] a, float[] b)
    {
        var s = new float[a.Length + b.Length];
        a.CopyTo(s, 0);
        b.CopyTo(s, a.Length);
        return s;
    }

    [Fact]
    public void KWeighting_At48kHz_IsThePublishedFilter()
    {
        var (shelf, highPass) = SoundMeter.KWeightingCoefficients(48000);
        double[] publishedShelf = { 1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585 };
        double[] publishedHighPass = { 1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621 };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(publishedShelf[i], shelf[i], 9);
            Assert.Equal(publishedHighPass[i], highPass[i], 9);
        }
    }

    public static IEnumerable<object[]> Loudness()
    {
        // a full-scale 997 Hz tone reads −3.01 LUFS at any rate
        yield return new object[] { "full-scale tone, 48 kHz", Sine(48000, 997, 1.0, 5), 48000, -3.01 };
        yield return new object[] { "full-scale tone, 22 kHz", Sine(22050, 997, 1.0, 5), 22050, -3.01 };
        // silence under the absolute gate does not pull the level down; of the blocks across the end of
        // the tone, 3/4, 2/4 and 1/4 full, all pass the gates: 48.5 blocks' energy over 50
        double edge = -23.01 + 10 * Math.Log10(48.5 / 50);
        yield return new object[] { "tone then silence", Then(Sine(22050, 997, 0.1, 5), new float[22050 * 5]), 22050, edge };
        // a passage more than 10 LU under the rest (but over −70) falls to the relative gate
        yield return new object[] { "tone then a far quieter tone", Then(Sine(22050, 997, 0.1, 5), Sine(22050, 997, 0.001, 5)), 22050, edge };
        // a click shorter than one block is heard as itself and then silence
        yield return new object[] { "tone of 100 ms", Sine(22050, 997, 1.0, 0.1), 22050, -3.01 - 10 * Math.Log10(4) };
    }

    [Theory]
    [MemberData(nameof(Loudness))]
    public void IntegratedLoudness_IsKWeightedAndGated(string what, float[] samples, int rate, double lufs)
    {
        var m = SoundMeter.Measure(samples, rate);
        Assert.True(Math.Abs(m.integrated - lufs) < 0.05, what + ": " + m.integrated.ToString("F2"));
    }

    [Fact]
    public void MomentaryMax_IsTheLoudest400ms()
    {
        // one loud second inside a quieter clip: the integrated level drops, the loudest window does not
        var s = Then(Then(Sine(22050, 997, 0.3, 3), Sine(22050, 997, 1.0, 1)), Sine(22050, 997, 0.3, 3));
        var m = SoundMeter.Measure(s, 22050);
        Assert.Equal(-3.01, m.momentaryMax, 1);
        Assert.True(m.integrated < -8, m.integrated.ToString("F2"));
    }

    [Theory]
    [InlineData(Math.PI / 4, -3.01, 0.0)]     // samples straddle every crest: the peak lies between them
    [InlineData(Math.PI / 2, 0.0, 0.0)]       // samples land on the crests
    public void TruePeak_FindsTheCrestBetweenSamples(double phase, double samplePeak, double truePeak)
    {
        var s = Eased(Sine(22050, 22050 / 4.0, 1.0, 0.5, phase));
        double sp = 0;
        foreach (var v in s) sp = Math.Max(sp, Math.Abs(v));
        Assert.Equal(samplePeak, 20 * Math.Log10(sp), 1);
        Assert.Equal(truePeak, SoundMeter.TruePeak(s), 1);
    }

    [Theory]
    [InlineData(100.0, 1.0, 0.0)]
    [InlineData(1000.0, 0.0, 0.0)]
    [InlineData(8000.0, 0.0, 1.0)]
    public void BandShares_SplitTheEnergyAt250HzAnd6kHz(double hz, double below, double above)
    {
        var (low, high) = SoundMeter.BandShares(Sine(22050, hz, 0.5, 1), 22050, 250, 6000);
        Assert.Equal(below, low, 2);
        Assert.Equal(above, high, 2);
    }

    [Fact]
    public void ReadWav_TakesOnlyMono16Bit()
    {
        byte[] wav = Wav(1, 16, new short[] { 0, 32767, -32767 });
        Assert.Equal(new[] { 0f, 1f, -1f }, SoundMeter.ReadWav(wav, out int rate));
        Assert.Equal(22050, rate);
        Assert.Null(SoundMeter.ReadWav(Wav(2, 16, new short[] { 0, 0 }), out _));
        Assert.Null(SoundMeter.ReadWav(new byte[] { 1, 2, 3 }, out _));
    }

    static byte[] Wav(short channels, short bits, short[] data)
    {
        using var ms = new System.IO.MemoryStream();
        using var w = new System.IO.BinaryWriter(ms);
        w.Write(0x46464952u); w.Write(36 + data.Length * 2); w.Write(0x45564157u);
        w.Write(0x20746d66u); w.Write(16); w.Write((short)1); w.Write(channels); w.Write(22050); w.Write(22050 * 2 * channels); w.Write((short)(2 * channels)); w.Write(bits);
        w.Write(0x61746164u); w.Write(data.Length * 2);
        foreach (var v in data) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }
}
