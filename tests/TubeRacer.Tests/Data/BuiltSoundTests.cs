using TubeRacer.ContentBuilder;
using TubeRacer.Data.Table;

namespace TubeRacer.Tests.Data;

// What the builder wrote, read back as the game will play it.
[Collection("engine")]
public class BuiltSoundTests
{
    static bool Loops(string asset) => asset.EndsWith("Loop", StringComparison.Ordinal) || asset.EndsWith("Bgm", StringComparison.Ordinal);

    [Fact]
    public void EveryClip_StartsAndEndsAtRest_AndEveryLoopMeetsItself()
    {
        Assert.True(SoundTable.Parse(TestContent.BuiltBytes("Table/Sound.bytes")));
        var faults = new List<string>();
        foreach (var row in SoundTable.valueList)
        {
            var s = SoundMeter.ReadWav(TestContent.BuiltBytes("Sound/" + row.Asset + ".wav"), out _);
            Assert.True(s != null && s.Length > 100, row.Asset + " is not a 16-bit mono clip");
            if (Loops(row.Asset))
            {
                // the jump from the last sample back to the first is no bigger than the clip's own steps
                var steps = new float[s.Length - 1];
                for (int i = 0; i + 1 < s.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
                Array.Sort(steps);
                float usual = steps[(int)(steps.Length * 0.999)];
                if (Math.Abs(s[0] - s[s.Length - 1]) > usual) faults.Add(row.Asset + " jumps at its seam");
            }
            else if (Math.Abs(s[0]) > 0.001f || Math.Abs(s[s.Length - 1]) > 0.001f) faults.Add(row.Asset + " starts or stops off rest");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void ObstacleBreak_AndRiderExplosion_AreTellApart()
    {
        Assert.True(SoundTable.Parse(TestContent.BuiltBytes("Table/Sound.bytes")));
        SoundMeasure Of(int id) => SoundMeter.Measure(SoundMeter.ReadWav(TestContent.BuiltBytes("Sound/" + SoundTable.valueDic[id].Asset + ".wav"), out _), 22050);
        var big = Of(38);
        var blast = Of(48);
        // the break is the shorter, drier, higher sound; the explosion rolls on low
        Assert.True(blast.seconds - big.seconds > 0.3f, big.seconds + " s against " + blast.seconds + " s");
        Assert.True(blast.low - big.low > 0.05, big.low.ToString("P0") + " below 250 Hz against " + blast.low.ToString("P0"));
    }
}
