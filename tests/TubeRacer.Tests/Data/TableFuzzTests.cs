using TubeRacer.Data.Table;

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
        var rng = new System.Random(StableSeed(tableName));
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            for (int round = 0; round < 400; round++)
            {
                byte[] bytes = Damage(real, rng, round);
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

    // string.GetHashCode differs per run; a failure must be repeatable
    static int StableSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    static byte[] Damage(byte[] real, System.Random rng, int round)
    {
        byte[] b;
        switch (round % 4)
        {
            case 0: // flip 1-3 bits
                b = (byte[])real.Clone();
                for (int k = rng.Next(1, 4); k > 0 && b.Length > 0; k--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1: // cut short
                return real[..rng.Next(real.Length)];
            case 2: // overwrite a 4-byte window (counts and lengths live in such windows)
                b = (byte[])real.Clone();
                if (b.Length >= 4)
                {
                    int at = rng.Next(b.Length - 3);
                    for (int i = 0; i < 4; i++) b[at + i] = (byte)rng.Next(256);
                }
                return b;
            default: // grow with junk
                b = new byte[real.Length + rng.Next(1, 16)];
                real.CopyTo(b, 0);
                for (int i = real.Length; i < b.Length; i++) b[i] = (byte)rng.Next(256);
                return b;
        }
    }
}
