/*
 * Prints one table row per entry of the sound table, from the built Assets/Game folder or the one
 * SOUND_REPORT_DIR names. Run parses the table into SoundTable's static list, then reads and
 * measures each clip through SoundMeter. It only reports: no level makes it fail.
 */
using System.Globalization;
using System.IO;
using TubeRacer.ContentBuilder;
using TubeRacer.Data.Table;

namespace TubeRacer.Bench;

/// <summary>The level of every built clip, so levels can be checked without ears.</summary>
public static class SoundReportBench
{
    [Benchmark("sound-report", "per clip: length, true peak, integrated and loudest-400-ms loudness, loudness at table volume, energy under 250 Hz and over 6 kHz (SOUND_REPORT_DIR: another Assets/Game folder)")]
    static void Run()
    {
        string root = Environment.GetEnvironmentVariable("SOUND_REPORT_DIR");
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "Assets", "Game");
        if (!SoundTable.Parse(File.ReadAllBytes(Path.Combine(root, "Table", SoundTable.FileName + ".bytes"))))
        {
            Console.WriteLine("the sound table does not parse");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(" id | clip                 |  vol |    s |  dBTP |  LUFS |  M max | at vol | <250 Hz | >6 kHz");
        Console.WriteLine("----|----------------------|------|------|-------|-------|--------|--------|---------|-------");
        foreach (var row in SoundTable.valueList)
        {
            string path = Path.Combine(root, "Sound", row.Asset + ".wav");
            int rate = 0;
            // A missing file and one ReadWav rejects both end as null, so either gets a note in
            // its row and the loop goes on.
            float[] samples = File.Exists(path) ? SoundMeter.ReadWav(File.ReadAllBytes(path), out rate) : null;
            if (samples == null) { Console.WriteLine(string.Format(c, "{0,3} | {1,-20} | no readable 16-bit mono file", row.Id, row.Asset)); continue; }
            var m = SoundMeter.Measure(samples, rate);
            // Volume is a linear gain, so it is added as decibels: 0.5 turns -16.0 into about
            // -22.0. The floor of 1e-4 makes volume 0 count as -80 dB instead of minus infinity.
            double heard = m.integrated + 20.0 * Math.Log10(Math.Max(1e-4, row.Volume));
            Console.WriteLine(string.Format(c, "{0,3} | {1,-20} | {2,4:0.00} | {3,4:0.00} | {4,5:0.0} | {5,5:0.0} | {6,6:0.0} | {7,6:0.0} | {8,6:0}% | {9,5:0}%",
                row.Id, row.Asset, row.Volume, m.seconds, m.truePeak, m.integrated, m.momentaryMax, heard, m.low * 100, m.high * 100));
        }
    }
}
