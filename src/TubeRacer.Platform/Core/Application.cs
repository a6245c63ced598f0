using System.IO;

namespace TubeRacer.Platform.Core;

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
