using System.IO;

namespace TubeRacer.Platform.Core;

/// <summary>Whole-file reads and atomic, read-back writes in the data folder.</summary>
public static class DataFolder
{
    /// <summary>How a read went: the bytes, no such file, or a file that is there but cannot be read.</summary>
    public enum ReadOutcome { Read, Missing, Failed }

    /// <summary>Suffix of the file a write is staged in before it replaces the real one.</summary>
    public const string StagingSuffix = ".tmp";

    static IFileSystem fileSystem = DiskFileSystem.Instance;

    /// <summary>Where the files go; null puts back the disk. A new world puts back the disk.</summary>
    public static IFileSystem FileSystem
    {
        get => fileSystem;
        set => fileSystem = value ?? DiskFileSystem.Instance;
    }

    // files whose last write failed: a full disk or a read-only folder fails every save, one report is enough
    static readonly HashSet<string> failing = new HashSet<string>(StringComparer.Ordinal);

    static DataFolder() { Engine.WorldReset += () => { failing.Clear(); fileSystem = DiskFileSystem.Instance; }; }

    /// <summary>Creates the data folder if needed; returns false (and why) when it cannot be made or written.</summary>
    public static bool Ensure(out string error)
    {
        error = null;
        try
        {
            fileSystem.CreateDirectory(Application.persistentDataPath);
            string probe = Path.Combine(Application.persistentDataPath, ".write-test");
            fileSystem.WriteAllBytes(probe, Array.Empty<byte>());
            fileSystem.Delete(probe);
            return true;
        }
        catch (Exception e)
        {
            error = "data folder '" + Application.persistentDataPath + "' cannot be used: " + e.Message;
            return false;
        }
    }

    public static string PathOf(string fileName) => Path.Combine(Application.persistentDataPath, fileName);

    public static bool Exists(string fileName)
    {
        try { return fileSystem.FileExists(PathOf(fileName)); }
        catch (Exception) { return false; } // a folder we may not look into holds nothing we can use
    }

    /// <summary>Size of a file in bytes; −1 when it is missing or cannot be looked at.</summary>
    public static long LengthOf(string fileName)
    {
        try { return fileSystem.GetLength(PathOf(fileName)); }
        catch (Exception) { return -1; } // treated as missing: the caller starts the file anew
    }

    /// <summary>Reads a whole file, telling a missing file apart from one that is there and cannot be read
    /// (permissions, an I/O error): only the first means there was nothing.</summary>
    public static ReadOutcome TryRead(string fileName, out byte[] bytes, out string error)
    {
        bytes = null;
        error = null;
        string p = PathOf(fileName);
        try
        {
            if (!fileSystem.FileExists(p)) return ReadOutcome.Missing;
            bytes = fileSystem.ReadAllBytes(p);
            return ReadOutcome.Read;
        }
        catch (Exception e) when (e is FileNotFoundException || e is DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e)
        {
            error = e.Message;
            return ReadOutcome.Failed;
        }
    }

    /// <summary>Reads a whole file; null when it does not exist or cannot be read.</summary>
    public static byte[] ReadAllBytes(string fileName)
    {
        var outcome = TryRead(fileName, out var bytes, out string error);
        if (outcome == ReadOutcome.Failed) Log.Warning("cannot read " + fileName + ": " + error);
        return bytes;
    }

    /// <summary>Writes a whole file atomically: the data goes to a staging file, is read back and compared,
    /// and only then renamed over the old file, so a crash, a short write or a full disk never leaves a
    /// half-written file. Returns false on failure; the failure is logged once until a write of the same
    /// file succeeds again.</summary>
    public static bool WriteAllBytes(string fileName, byte[] data) => WriteAllBytes(fileName, data, out _);

    public static bool WriteAllBytes(string fileName, byte[] data, out string error) =>
        Stage(fileName, data, out error) && Commit(fileName, out error);

    /// <summary>First half of a write: the data is in the staging file, read back and found equal. Nothing
    /// the player had is touched yet; <see cref="Commit"/> or <see cref="Discard"/> follows.</summary>
    public static bool Stage(string fileName, byte[] data, out string error)
    {
        string tmp = PathOf(fileName) + StagingSuffix;
        try
        {
            // the folder is nearly always there: only made when missing (making it builds a directory record)
            string dir = Path.GetDirectoryName(tmp);
            if (!fileSystem.DirectoryExists(dir)) fileSystem.CreateDirectory(dir);
            fileSystem.WriteAllBytes(tmp, data);
            // a write can report success and still keep less than it was given
            byte[] back = fileSystem.ReadAllBytes(tmp);
            if (!back.AsSpan().SequenceEqual(data))
                throw new IOException("the file read back is not what was written (" + back.Length + " of " + data.Length + " bytes)");
            error = null;
            return true;
        }
        catch (Exception e)
        {
            Discard(fileName);
            return Failed(fileName, e, out error);
        }
    }

    /// <summary>Second half of a write: the staged file replaces the real one in one rename.</summary>
    public static bool Commit(string fileName, out string error)
    {
        string p = PathOf(fileName);
        try
        {
            fileSystem.Move(p + StagingSuffix, p, true);
            failing.Remove(fileName);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            Discard(fileName);
            return Failed(fileName, e, out error);
        }
    }

    /// <summary>Drops a staged write.</summary>
    public static void Discard(string fileName)
    {
        string tmp = PathOf(fileName) + StagingSuffix;
        try { if (fileSystem.FileExists(tmp)) fileSystem.Delete(tmp); }
        catch (Exception) { } // a leftover staging file is overwritten by the next write and never read
    }

    /// <summary>Renames a file of the folder (keeping a damaged file aside); false and why when it cannot.</summary>
    public static bool Rename(string fromName, string toName, out string error)
    {
        try
        {
            fileSystem.Move(PathOf(fromName), PathOf(toName), false);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    static bool Failed(string fileName, Exception e, out string error)
    {
        error = e.Message;
        if (failing.Add(fileName)) Log.Error("cannot write " + fileName + ": " + e.Message);
        return false;
    }

    /// <summary>Forgets reported failures (a new run, a test).</summary>
    public static void ResetFailures() => failing.Clear();
}
