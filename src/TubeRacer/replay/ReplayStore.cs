using System.Globalization;
using System.IO;
using System.Text;

namespace TubeRacer.Replay;

/// <summary>Recordings in the data folder: the last <see cref="KeptRaces"/> races and the best finish of each
/// level. A small index names the recent ones, oldest first, so the oldest can be removed without listing
/// the folder.</summary>
public static class ReplayStore
{
    public const string Folder = "replays";
    public const string IndexName = "replays/recent.txt";
    public const string Extension = ".rpl";
    public const int KeptRaces = 20;

    public static string RaceFileName(int serial) => Folder + "/race-" + serial.ToString("D6", CultureInfo.InvariantCulture) + Extension;
    public static string BestFileName(int level) => Folder + "/best-level-" + level.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>Serials of the kept races, oldest first; empty when there is no index or it cannot be read.</summary>
    public static List<int> RecentSerials()
    {
        var serials = new List<int>();
        byte[] bytes = DataFolder.ReadAllBytes(IndexName);
        if (bytes == null) return serials;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            if (line.Length == 0) continue;
            // a damaged index loses the list, not the recordings: they are written over as new races come
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s <= 0) { serials.Clear(); break; }
            if (!serials.Contains(s)) serials.Add(s);
        }
        return serials;
    }

    /// <summary>Keeps the race: as the newest recent race (the oldest beyond the limit removed) and as the
    /// level's best when it beats the best kept. Returns the recent file's name, or null and why.</summary>
    public static string Save(RaceRecording recording, out string error)
    {
        byte[] bytes;
        try { bytes = ReplayFile.Write(recording); }
        catch (Exception e) { error = "the recording cannot be written: " + e.Message; return null; }

        var serials = RecentSerials();
        int serial = serials.Count > 0 ? serials[^1] + 1 : 1;
        string name = RaceFileName(serial);
        if (!DataFolder.WriteAllBytes(name, bytes, out error)) return null;
        serials.Add(serial);
        while (serials.Count > KeptRaces)
        {
            Delete(RaceFileName(serials[0]));
            serials.RemoveAt(0);
        }
        var index = new StringBuilder();
        foreach (int s in serials) index.Append(s.ToString(CultureInfo.InvariantCulture)).Append('\n');
        DataFolder.WriteAllBytes(IndexName, Encoding.UTF8.GetBytes(index.ToString()), out _);

        var best = LoadBest(recording.level, out _);
        if (best == null || RaceRecording.IsBetter(recording.outcome, best.outcome))
            DataFolder.WriteAllBytes(BestFileName(recording.level), bytes, out _);
        error = null;
        return name;
    }

    /// <summary>The level's best recording; null (and why, null when there is none) otherwise.</summary>
    public static RaceRecording LoadBest(int level, out string error) => Load(BestFileName(level), out error);

    /// <summary>Reads a recording by its name in the data folder or by a full path; null and why when it is
    /// missing, unreadable or refused. Never throws.</summary>
    public static RaceRecording Load(string fileName, out string error)
    {
        var outcome = DataFolder.TryRead(fileName, out byte[] bytes, out error);
        if (outcome == DataFolder.ReadOutcome.Missing) { error = null; return null; }
        if (outcome == DataFolder.ReadOutcome.Failed) { error = "cannot read " + Path.GetFileName(fileName) + ": " + error; return null; }
        var r = ReplayFile.Read(bytes, out error);
        if (r == null) error = Path.GetFileName(fileName) + ": " + error;
        return r;
    }

    /// <summary>Writes a recording to a named file (a full path or a name in the data folder).</summary>
    public static bool Export(RaceRecording recording, string fileName, out string error)
    {
        byte[] bytes;
        try { bytes = ReplayFile.Write(recording); }
        catch (Exception e) { error = "the recording cannot be written: " + e.Message; return false; }
        return DataFolder.WriteAllBytes(fileName, bytes, out error);
    }

    static void Delete(string fileName)
    {
        try { DataFolder.FileSystem.Delete(DataFolder.PathOf(fileName)); }
        catch (Exception e) { Log.Warning("cannot remove old recording " + fileName + ": " + e.Message); }
    }
}
