using System.IO;
using TubeRacer.Data;
using TubeRacer.Data.Table;

namespace TubeRacer.Bench;

public static class DataBench
{
    [Benchmark("tables-parse", "parsing all seventeen built tables, and the save file's encode and decode")]
    static void Run()
    {
        var files = new byte[TableCatalog.All.Length][];
        long total = 0;
        for (int i = 0; i < files.Length; i++)
        {
            files[i] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", TableCatalog.All[i].AssetPath));
            total += files[i].Length;
        }
        Console.WriteLine("tables: " + total + " bytes in " + files.Length + " files");
        Program.Measure("parse all tables", 50, 2000, () =>
        {
            for (int i = 0; i < files.Length; i++) TableCatalog.All[i].Parse(files[i]);
        });

        var data = new GameData { level = 30, showLevel = 120, coin = 98765 };
        for (int i = 0; i < 18; i++) data.haveGotGoodsIds.Add(100 + i);
        byte[] saved = data.ToSaveBytes(GameDataSystem.SaveFileKey);
        Console.WriteLine("save file: " + saved.Length + " bytes");
        Program.Measure("encode save file", 100, 20000, () => data.ToSaveBytes(GameDataSystem.SaveFileKey));
        Program.Measure("decode save file", 100, 20000, () => GameData.FromSaveBytes(saved, GameDataSystem.SaveFileKey, out _));
    }
}
