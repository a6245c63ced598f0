namespace TubeRacer.Tests.Reliability;

/// <summary>Damaged copies of real input files: flipped bits, cut short, a 4-byte window overwritten (counts
/// and lengths live in such windows), grown with junk, or pure random bytes. Seeds are stable, so a failure
/// repeats.</summary>
static class Fuzz
{
    public enum Damage { FlipBits, CutShort, OverwriteWindow, Grow, RandomBytes }

    // string.GetHashCode differs per run
    public static int Seed(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    public static Damage KindOf(int round) => (Damage)(round % 5);

    public static byte[] Apply(byte[] real, System.Random rng, Damage kind)
    {
        byte[] b;
        switch (kind)
        {
            case Damage.FlipBits:
                b = (byte[])real.Clone();
                for (int k = rng.Next(1, 4); k > 0 && b.Length > 0; k--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case Damage.CutShort:
                return real[..rng.Next(real.Length)];
            case Damage.OverwriteWindow:
                b = (byte[])real.Clone();
                if (b.Length >= 4)
                {
                    int at = rng.Next(b.Length - 3);
                    for (int i = 0; i < 4; i++) b[at + i] = (byte)rng.Next(256);
                }
                return b;
            case Damage.Grow:
                b = new byte[real.Length + rng.Next(1, 16)];
                real.CopyTo(b, 0);
                for (int i = real.Length; i < b.Length; i++) b[i] = (byte)rng.Next(256);
                return b;
            default:
                b = new byte[rng.Next(0, Math.Max(2, real.Length * 2))];
                rng.NextBytes(b);
                return b;
        }
    }

    /// <summary>Runs the body over 'rounds' damaged copies, cycling through every kind of damage.</summary>
    public static void Each(byte[] real, string name, int rounds, Action<byte[], Damage> body)
    {
        var rng = new System.Random(Seed(name));
        bool consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                var kind = KindOf(round);
                body(Apply(real, rng, kind), kind);
            }
        }
        finally
        {
            Log.ConsoleEnabled = consoleWas;
        }
    }
}
