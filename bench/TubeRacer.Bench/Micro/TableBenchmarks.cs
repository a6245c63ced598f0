/*
 * Times table parsing and the save file's round trip on data held in memory. Setup reads the table
 * files and encodes one sample save, so disk access stays out of the figures.
 */
using System.IO;
using TubeRacer.Data;
using TubeRacer.Data.Table;

namespace TubeRacer.Bench.Micro;
using BenchmarkDotNet.Attributes;

/// <summary>Parsing the seventeen built tables, and the save file's encode and decode.</summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    byte[][] files;
    GameData data;
    byte[] saved;

    [GlobalSetup]
    public void Setup()
    {
        // Entry i holds the bytes for TableCatalog.All[i], and ParseAll relies on that pairing.
        files = new byte[TableCatalog.All.Length][];
        for (int i = 0; i < files.Length; i++)
            files[i] = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", TableCatalog.All[i].AssetPath));
        data = new GameData { level = 30, showLevel = 120, coin = 98765 };
        // Adds the ids 100 to 117, so the save also carries a list.
        for (int i = 0; i < 18; i++) data.haveGotGoodsIds.Add(100 + i);
        // DecodeSave must use the same key as this encoding.
        saved = data.ToSaveBytes(GameDataSystem.SaveFileKey);
    }

    [Benchmark(Description = "parse all seventeen tables")]
    public void ParseAll()
    {
        for (int i = 0; i < files.Length; i++) TableCatalog.All[i].Parse(files[i]);
    }

    [Benchmark(Description = "encode the save file")]
    public byte[] EncodeSave() => data.ToSaveBytes(GameDataSystem.SaveFileKey);

    [Benchmark(Description = "decode the save file")]
    public GameData DecodeSave() => GameData.FromSaveBytes(saved, GameDataSystem.SaveFileKey, out _);
}
