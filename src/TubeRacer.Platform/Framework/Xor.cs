namespace TubeRacer.Platform.Framework;

/// <summary>Scrambling of saved files: each byte XOR-ed with the key, the key repeating along the data.</summary>
public static class Xor
{
    /// <summary>XORs the whole buffer in place. Applying it twice with the same key restores the data.
    /// An empty or missing key leaves the data as it is.</summary>
    public static void Apply(byte[] data, byte[] key)
    {
        if (data == null) return;
        Apply(data, 0, data.Length, key);
    }

    /// <summary>XORs data[start .. start+length) in place; the key starts over at 'start'.</summary>
    public static void Apply(byte[] data, int start, int length, byte[] key)
    {
        if (data == null || key == null || key.Length == 0) return;
        if (start < 0) start = 0;
        int end = (int)Math.Min((long)start + Math.Max(0, length), data.Length);
        int k = 0;
        for (int i = start; i < end; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length) k = 0;
        }
    }
}
