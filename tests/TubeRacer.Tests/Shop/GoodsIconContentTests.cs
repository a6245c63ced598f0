/*
 * Compares the goods icon files with the character models they picture. The test parses the data
 * tables, decodes each icon with ReadPng, checks its size and that no two icons share the same
 * pixels, and for skins compares one shoulder pixel with the suit colour that MainColour measures
 * on the body mesh. ReadPng handles just the layout described on it, not PNG files in general.
 */
using System.IO;
using System.IO.Compression;
using TubeRacer.Character;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Shop;

// The built goods icons next to the models they stand for.
[Collection("engine")]
public sealed class GoodsIconContentTests
{
    static readonly string SpriteRoot = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "UI", "Sprites");

    /// <summary>Reads one of the builder's PNGs (8-bit RGBA, unfiltered rows) into rows bottom first.</summary>
    static (int w, int h, byte[] rgba) ReadPng(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int w = 0, h = 0;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature. Each has a 4-byte big-endian length, a 4-byte
        // type, the data and a 4-byte checksum, so the next one begins 12 + len bytes on. The
        // checksum is skipped unread.
        for (int p = 8; p < bytes.Length;)
        {
            int len = (bytes[p] << 24) | (bytes[p + 1] << 16) | (bytes[p + 2] << 8) | bytes[p + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, p + 4, 4);
            if (type == "IHDR")
            {
                w = (bytes[p + 8] << 24) | (bytes[p + 9] << 16) | (bytes[p + 10] << 8) | bytes[p + 11];
                h = (bytes[p + 12] << 24) | (bytes[p + 13] << 16) | (bytes[p + 14] << 8) | bytes[p + 15];
            }
            else if (type == "IDAT") idat.Write(bytes, p + 8, len);
            p += 12 + len;
        }
        // The compressed stream may be split over several IDAT chunks, so it is joined first and
        // rewound before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row is one filter byte followed by w * 4 colour bytes, 1025 bytes for a width
            // of 256. A filter other than 0 would need undoing before the bytes are colours, so it
            // fails the test.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            // PNG stores the top row first; row 0 goes to row h - 1, so row numbers count up from
            // the bottom.
            Buffer.BlockCopy(rows, y * (w * 4 + 1) + 1, rgba, (h - 1 - y) * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    /// <summary>The colour that covers the most surface of the mesh (the suit of a rider's body).</summary>
    static Color MainColour(Mesh mesh)
    {
        var area = new Dictionary<int, float>();
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            // The first corner's colour stands for the whole triangle.
            var c = mesh.colors[t[k]];
            // The cross product of two edges is as long as their parallelogram is large, so half
            // of it is the triangle's area.
            float a = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Length() * 0.5f;
            // Channels are rounded to bytes and packed as red, green, blue, so tiny float
            // differences share one key. For example (1, 0.5, 0) gives 255, 128, 0, which is
            // 0xFF8000.
            int key = ((int)(c.r * 255 + 0.5f) << 16) | ((int)(c.g * 255 + 0.5f) << 8) | (int)(c.b * 255 + 0.5f);
            area[key] = area.TryGetValue(key, out float n) ? n + a : a;
        }
        int best = 0;
        float bestArea = -1f;
        // Starting at -1 lets even a zero area win over nothing; on a tie the colour met first
        // stays. A mesh without triangles yields black.
        foreach (var kv in area) if (kv.Value > bestArea) { best = kv.Key; bestArea = kv.Value; }
        return Color.FromBytes((byte)(best >> 16), (byte)(best >> 8), (byte)best);
    }

    [Fact]
    public void EverySkinIcon_ShowsItsRidersSuitColour_AndEveryIconIsItsOwnPicture()
    {
        // The goods and skin tables are empty until parsed, so this must come before the loop that
        // reads them.
        foreach (var table in TableCatalog.All)
            Assert.True(table.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", table.AssetPath))), table.TableName);
        var seen = new HashSet<string>();
        foreach (var goods in GoodsTable.valueList)
        {
            var (w, h, rgba) = ReadPng(Path.Combine(SpriteRoot, "GoodsIcon", goods.Icon + ".png"));
            Assert.Equal((256, 256), (w, h));
            // The hash covers the decoded pixels and not the file, so two files packed differently
            // but showing the same picture still count as duplicates.
            Assert.True(seen.Add(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(rgba))), goods.Icon + " looks like another icon");
            // Goods without a character skin have no suit to compare, but have already passed the
            // size and uniqueness checks.
            if (goods.CharacterSkinId <= 0) continue;

            var asset = CharacterSkinTable.valueDic[goods.CharacterSkinId].Asset;
            var template = (GameObject)AssetRegistry.Get("Assets/Game/Entity/CharacterSkin/" + asset + ".prefab", out var error);
            Assert.True(template != null, error);
            var body = template.GetComponent<CharacterSkinEntity>().SkinnedMeshRenderer.GetComponent<MeshFilter>().sharedMesh;
            var suit = MainColour(body);
            // a point on the shoulder, clear of the chest marks
            int i = (30 * w + 198) * 4;
            // For a width of 256 the offset is (30 * 256 + 198) * 4 = 31512, which is row 30 from
            // the bottom and column 198.
            var pixel = Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2]);
            // The three channel differences are summed, so 0.06 allows about 15 byte steps in
            // total, not per channel.
            Assert.True(MathF.Abs(pixel.r - suit.r) + MathF.Abs(pixel.g - suit.g) + MathF.Abs(pixel.b - suit.b) < 0.06f,
                goods.Icon + ": shoulder " + pixel + ", the model's suit " + suit);
        }
    }
}
