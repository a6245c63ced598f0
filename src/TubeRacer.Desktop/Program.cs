using System;
using TubeRacer.Platform.Core;

namespace TubeRacer.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // before anything else: the window alone takes a fifth of a second to open
        CodeWarmup.Start(2, typeof(TubeRacer.Shell.GameSystem).Assembly, typeof(Program).Assembly);
        var o = Options.Parse(args, out string error);
        if (o != null && o.procedure != null && Host.FindProcedure(o.procedure) == null)
        {
            error = "unknown procedure '" + o.procedure + "'";
            o = null;
        }
        if (o == null)
        {
            Console.Error.WriteLine("TubeRacer: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (o.help) { Console.WriteLine(Options.Usage); return 0; }

        if (o.dataDir != null) Application.persistentDataPath = o.dataDir;
        // the game still starts: it tells the player in the window that progress cannot be saved
        if (!DataFolder.Ensure(out string dataError)) Console.Error.WriteLine("TubeRacer: " + dataError);
        if (o.seed.HasValue) TubeRacer.Platform.Core.Random.InitState(o.seed.Value);
        Application.assetsRoot = AppContext.BaseDirectory;
        TubeRacer.Content.GameContent.Register();
        LaunchArguments.level = o.level;
        LaunchArguments.bot = o.bot;
        TubeRacer.Replay.GhostSystem.Enabled = !o.noGhost;
        // with --replay it names where the replayed race goes instead
        TubeRacer.Replay.GhostSystem.ExportTo = o.replay == null && o.record != null ? System.IO.Path.GetFullPath(o.record) : null;
        return new Host(o).Run();
    }
}
