/*
 * Cuts meshes with MeshParts.Split and compares the pieces with the source, triangle by triangle.
 * Grid builds sound meshes of a chosen size, and the other tests write broken or empty ones by
 * hand. A piece's vertices are indices into the source mesh, and its triangles index that list, so
 * reading a corner takes two lookups.
 */
namespace TubeRacer.Tests.Desktop;

/// <summary>Meshes are cut for 16-bit index buffers; every piece must keep its triangles whole and exact.</summary>
public class MeshPartsTests
{
    static Mesh Grid(int n)
    {
        var v = new Vector3[n * n];
        // No two vertices share a position, so a corner mapped to the wrong vertex cannot compare
        // equal.
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) v[y * n + x] = new Vector3(x, y, x * 0.5f - y);
        var t = new List<int>();
        for (int y = 0; y + 1 < n; y++)
            for (int x = 0; x + 1 < n; x++)
            {
                int a = y * n + x;
                // Two triangles per cell share the edge from a + 1 to a + n and wind the same way.
                t.AddRange(new[] { a, a + n, a + 1, a + 1, a + n, a + n + 1 });
            }
        return new Mesh { vertices = v, triangles = t.ToArray() };
    }

    [Theory]
    [InlineData(300, 65535)]   // 90,000 vertices: more than one 16-bit buffer
    [InlineData(40, 65535)]    // fits in one
    [InlineData(40, 100)]
    [InlineData(12, 3)]        // the least possible: one triangle a piece
    public void PiecesStayUnderTheLimitAndKeepEveryTriangle(int n, int limit)
    {
        var mesh = Grid(n);
        var parts = MeshParts.Split(mesh, limit, out int bad);
        Assert.Equal(0, bad);
        var seen = new List<(Vector3, Vector3, Vector3)>();
        foreach (var p in parts)
        {
            Assert.InRange(p.vertices.Length, 3, limit);
            foreach (int t in p.triangles) Assert.InRange(t, 0, p.vertices.Length - 1);
            for (int k = 0; k < p.triangles.Length; k += 3)
                seen.Add((mesh.vertices[p.vertices[p.triangles[k]]], mesh.vertices[p.vertices[p.triangles[k + 1]]], mesh.vertices[p.vertices[p.triangles[k + 2]]]));
        }
        var expected = new List<(Vector3, Vector3, Vector3)>();
        for (int k = 0; k < mesh.triangles.Length; k += 3)
            expected.Add((mesh.vertices[mesh.triangles[k]], mesh.vertices[mesh.triangles[k + 1]], mesh.vertices[mesh.triangles[k + 2]]));
        // same triangles, same order, same corner order (so the winding is kept)
        Assert.Equal(expected, seen);
        if (n * n <= limit) Assert.Single(parts);
    }

    [Fact]
    public void TrianglesWithIndicesOutsideTheMeshAreLeftOutAndCounted()
    {
        var mesh = new Mesh
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One },
            triangles = new[] { 0, 1, 2, 1, 3, 2, 0, -1, 2, 3, 2, 4, 0, 1 },
        };
        // Two triangles are bad: one uses -1, the other uses 4 where the last vertex is 3. The
        // trailing 0, 1 is no whole triangle and is not counted, which leaves two good triangles,
        // or 6 indices.
        var parts = MeshParts.Split(mesh, 65535, out int bad);
        Assert.Equal(2, bad);
        Assert.Single(parts);
        Assert.Equal(6, parts[0].triangles.Length);
    }

    [Fact]
    public void EmptyMeshHasNoPieces()
    {
        Assert.Empty(MeshParts.Split(new Mesh(), 65535, out int bad));
        Assert.Equal(0, bad);
    }
}
