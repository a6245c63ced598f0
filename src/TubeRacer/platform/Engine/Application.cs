using System.IO;

namespace TubeRacer.Platform.Engine;

/// <summary>The running application: persistent data folder, focus, quitting, opening links.</summary>
public static class Application
{
    static string _dataPath;

    /// <summary>Per-user data folder (XDG data home on Linux). Overridable by the host (--data-dir) or
    /// the TUBERACER_DATA_DIR environment variable, which tests use.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (_dataPath != null) return _dataPath;
            string env = Environment.GetEnvironmentVariable("TUBERACER_DATA_DIR");
            if (!string.IsNullOrEmpty(env)) return _dataPath = Path.GetFullPath(env);
            string root;
            if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            else if (OperatingSystem.IsMacOS()) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
            else
            {
                root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }
            return _dataPath = Path.Combine(root, "TubeRacer");
        }
        set => _dataPath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Folder that holds the packaged "Assets/Game/..." tree (next to the executable by default).</summary>
    public static string assetsRoot { get; set; } = AppContext.BaseDirectory;

    public static bool isFocused => Engine.HasFocus;
    public static int targetFrameRate { get; set; } = 60;
    public static string version => "1.0.0";
    public static string identifier => "com.tuberacer.game";
    public static string deviceUniqueIdentifier => Environment.MachineName + "-" + Environment.UserName;

    public static bool IsQuitRequested { get; private set; }
    public static void Quit() => IsQuitRequested = true;

    /// <summary>Minimises the window on a desktop (the host sets it).</summary>
    public static Action Minimize = () => { };

    /// <summary>Opens a link in the system's browser; the desktop host installs the opener.</summary>
    public static Action<string> OpenURL = url => Log.Info("open url: " + url);

    internal static void ResetQuit() => IsQuitRequested = false;
}

/// <summary>Whole-file reads and atomic writes in the data folder.</summary>
public static class DataFolder
{
    /// <summary>Creates the data folder if needed; returns false (and why) when it cannot be made or written.</summary>
    public static bool Ensure(out string error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            string probe = Path.Combine(Application.persistentDataPath, ".write-test");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return true;
        }
        catch (Exception e)
        {
            error = "data folder '" + Application.persistentDataPath + "' cannot be used: " + e.Message;
            return false;
        }
    }

    public static string PathOf(string fileName) => Path.Combine(Application.persistentDataPath, fileName);

    public static bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>Reads a whole file; null when it does not exist or cannot be read.</summary>
    public static byte[] ReadAllBytes(string fileName)
    {
        try
        {
            string p = PathOf(fileName);
            return File.Exists(p) ? File.ReadAllBytes(p) : null;
        }
        catch (Exception e)
        {
            Log.Warning("cannot read " + fileName + ": " + e.Message);
            return null;
        }
    }

    // files whose last write failed: a full disk or a read-only folder fails every save, one report is enough
    static readonly HashSet<string> failing = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>A test's stand-in for a failing disk: asked before each write with the file name, a non-null
    /// exception is raised halfway through writing the temporary file.</summary>
    public static Func<string, Exception> InjectedWriteFault;

    static DataFolder() { Engine.WorldReset += () => { failing.Clear(); InjectedWriteFault = null; }; }

    /// <summary>Writes a whole file atomically (temporary file, then rename), so a crash or a full
    /// disk never leaves a half-written file. Returns false on failure; the failure is logged once until a
    /// write of the same file succeeds again.</summary>
    public static bool WriteAllBytes(string fileName, byte[] data)
    {
        string p = PathOf(fileName);
        string tmp = p + ".tmp";
        try
        {
            // the folder is nearly always there: only made when missing (making it builds a directory record)
            string dir = Path.GetDirectoryName(p);
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            // unbuffered: the data is written in two calls anyway, and a 4 KB buffer per save would be garbage
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                int half = data.Length / 2;
                fs.Write(data, 0, half);
                var fault = InjectedWriteFault?.Invoke(fileName);
                if (fault != null) throw fault;
                fs.Write(data, half, data.Length - half);
                fs.Flush(true);
            }
            File.Move(tmp, p, true);
            failing.Remove(fileName);
            return true;
        }
        catch (Exception e)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { }
            if (failing.Add(fileName)) Log.Error("cannot write " + fileName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets reported failures (a new run, a test).</summary>
    public static void ResetFailures() => failing.Clear();
}
