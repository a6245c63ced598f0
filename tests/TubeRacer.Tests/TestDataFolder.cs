using System.Runtime.CompilerServices;

namespace TubeRacer.Tests;

static class TestDataFolder
{
    /// <summary>Worlds that name no data folder of their own still write (analytics, records): never into
    /// the user's own folder, but into one of this test run.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryFolder()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TUBERACER_DATA_DIR"))) return;
        Application.persistentDataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-tests-" + Environment.ProcessId);
    }
}
