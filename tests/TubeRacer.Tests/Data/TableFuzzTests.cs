using TubeRacer.Data.Table;
using TubeRacer.Tests.Reliability;

namespace TubeRacer.Tests.Data;

// Damaged table files (random bytes, flipped bits, cut short, grown) must never throw out of Parse,
// and a rejected file must leave its table empty.
[Collection("engine")]
public class TableFuzzTests
{
    public static IEnumerable<object[]> Tables()
    {
        foreach (var e in TableCatalog.All) yield return new object[] { e.TableName };
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void DamagedRealFile_NeverThrows(string tableName)
    {
        var entry = TableCatalog.Find(tableName);
        byte[] real = TestContent.BuiltBytes(entry.AssetPath);
        var rng = new System.Random(Fuzz.Seed(tableName));
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            for (int round = 0; round < 400; round++)
            {
                byte[] bytes = Fuzz.Apply(real, rng, (Fuzz.Damage)(round % 4));
                bool ok = entry.Parse(bytes);
                if (!ok) Assert.Equal(0, entry.RowCount);
            }
            for (int round = 0; round < 100; round++)
            {
                var junk = new byte[rng.Next(0, 200)];
                rng.NextBytes(junk);
                if (!entry.Parse(junk)) Assert.Equal(0, entry.RowCount);
            }
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }
        // the real file still loads after all that
        Assert.True(entry.Parse(real));
    }
}
