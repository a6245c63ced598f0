/*
 * Checks that StaticBatching.Combine merges the suitable renderers under a root into one mesh, and
 * that a batch is given up once a member changes. Scene and Part build the roots; Combine then
 * fills StaticBatch.All and sets staticBatch on each merged renderer. Merged vertices are kept in
 * the root's space, so a root can move without a new merge. The last test is separate and covers
 * the seeds of particle systems.
 */
using System.Runtime.CompilerServices;

namespace TubeRacer.Tests.Core;

/// <summary>Merged meshes stand in for their members only while the members are as they were merged.</summary>
[Collection("engine")]
public class StaticBatchingTests
{
    /// <summary>
    /// Parts must share this very instance to merge; a second material made from the same "Lit"
    /// name does not join them.
    /// </summary>
    static readonly Material Lit = new Material("Lit") { name = "lit" };

    /// <summary>
    /// xUnit creates the class anew for each test case, so each one starts with an empty world.
    /// </summary>
    public StaticBatchingTests() { Engine.ResetWorld(); }

    /// <summary>One clockwise triangle in the xz plane, facing up, with an up normal.</summary>
    static Mesh Triangle()
    {
        var m = new Mesh { name = "tri" };
        m.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        m.normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        m.uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX };
        // The edges from the first vertex run along Z and X, and Cross(Z, X) = Y, so this order
        // faces up like the normals.
        m.triangles = new[] { 0, 1, 2 };
        return m;
    }

    static MeshRenderer Part(Transform root, string name, Vector3 at, Material mat, Mesh mesh = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        go.transform.localPosition = at;
        // Without a mesh argument each part gets a new Triangle, so two parts do not share a mesh
        // by accident.
        go.AddComponent<MeshFilter>().sharedMesh = mesh ?? Triangle();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>A turned, moved root with two parts that merge and three that must draw alone.</summary>
    static (GameObject root, MeshRenderer a, MeshRenderer b, MeshRenderer[] alone) Scene()
    {
        var root = new GameObject("root");
        // A root that is moved and turned makes root space differ from world space, so mixing them
        // up would show in the vertex check.
        root.transform.SetPositionAndRotation(new Vector3(10, 2, -4), Mathf.AngleAxis(30f, Vector3.UnitY));
        var a = Part(root.transform, "a", new Vector3(1, 0, 0), Lit);
        var b = Part(root.transform, "b", new Vector3(0, 0, 3), Lit);
        b.transform.localRotation = Mathf.AngleAxis(90f, Vector3.UnitZ);
        // The three that stay alone each have their own reason: glass uses another kind of
        // material, tinted carries a property block, and lone has a material that no other part
        // uses.
        var glass = Part(root.transform, "glass", Vector3.Zero, new Material("Transparent") { name = "glass" });
        var tinted = Part(root.transform, "tinted", Vector3.Zero, Lit);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        tinted.SetPropertyBlock(block);
        var lone = Part(root.transform, "lone", Vector3.Zero, new Material("Lit") { name = "other" });
        return (root, a, b, new[] { glass, tinted, lone });
    }

    [Fact]
    public void Combine_MergesOpaqueParts_InTheRootsSpace_AndLeavesTheRestAlone()
    {
        var (root, a, b, alone) = Scene();
        StaticBatching.Combine(root);

        var batch = Assert.Single(StaticBatch.All);
        Assert.Same(batch, a.staticBatch);
        Assert.Same(batch, b.staticBatch);
        foreach (var r in alone) Assert.Null(r.staticBatch);
        Assert.Same(Lit, batch.material);
        Assert.Same(root.transform, batch.root);

        // drawn with the root's matrix, the merged vertices land where the parts' own vertices do
        var m = batch.mesh;
        // Two parts of three vertices each, in the order a, b. The second part's indices are moved
        // up by 3 to point at its own vertices.
        Assert.Equal(6, m.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, m.triangles);
        var parts = new[] { a, b };
        for (int p = 0; p < 2; p++)
            for (int k = 0; k < 3; k++)
            {
                // Vertex k of part p sits at p * 3 + k in the merged mesh. Both sides are taken to
                // world space, each through its own transform.
                var own = parts[p].transform.TransformPoint(parts[p].filter.sharedMesh.vertices[k]);
                Assert.True(Vector3.Distance(own, root.transform.TransformPoint(m.vertices[p * 3 + k])) < 1e-4f);
            }
        // the second part is turned a quarter about z: its up normal points along -x in the root's space
        Assert.True(Vector3.Distance(-Vector3.UnitX, m.normals[3]) < 1e-4f, m.normals[3].ToString());
    }

    /// <summary>
    /// Each change makes one renderer differ from what was merged. The text goes into the assertion
    /// message, and in the last row reading r.material gives the renderer its own copy.
    /// </summary>
    public static IEnumerable<object[]> Changes => new[]
    {
        new object[] { "renderer disabled", (Action<MeshRenderer>)(r => r.enabled = false) },
        new object[] { "object hidden", (Action<MeshRenderer>)(r => r.gameObject.SetActive(false)) },
        new object[] { "property block", (Action<MeshRenderer>)(r => { var p = new MaterialPropertyBlock(); p.SetFloat("_Blend", 1f); r.SetPropertyBlock(p); }) },
        new object[] { "other material", (Action<MeshRenderer>)(r => r.sharedMaterial = new Material("Lit")) },
        new object[] { "own material copy", (Action<MeshRenderer>)(r => r.material.color = Color.green) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedMember_BreaksItsBatch_SoEveryMemberDrawsAlone(string change, Action<MeshRenderer> apply)
    {
        var (root, a, b, _) = Scene();
        StaticBatching.Combine(root);
        // Kept in a local because the change below sets a.staticBatch to null.
        var batch = a.staticBatch;

        // Only b changes, yet a must leave the batch too: the merged mesh holds both and would go
        // on showing b as it was.
        apply(b);

        Assert.False(batch.IsStanding, change);
        Assert.Empty(StaticBatch.All);
        Assert.Null(a.staticBatch);
        Assert.Null(b.staticBatch);
    }

    [Fact]
    public void APooledRoot_CombinedAgainElsewhere_ReusesItsMergedMesh_UnlessItsPartsChanged()
    {
        var (root, a, _, _) = Scene();
        StaticBatching.Combine(root);
        var first = a.staticBatch.mesh;
        int kept = StaticBatching.MergedMeshCount;

        // back to the pool and out again at another place, as a rebuilt track does
        root.SetActive(false);
        // The merged vertices are relative to the root, so a new place and turn do not make them
        // stale.
        root.transform.SetPositionAndRotation(new Vector3(-300, -40, 900), Mathf.AngleAxis(-75f, Vector3.UnitX));
        root.SetActive(true);
        StaticBatching.Combine(root);
        Assert.Same(first, a.staticBatch.mesh);
        // The count shows that no further mesh was built and kept beside the first.
        Assert.Equal(kept, StaticBatching.MergedMeshCount);
        Assert.Single(StaticBatch.All);

        // one more part shown: a new set of members, a new mesh
        Part(root.transform, "c", new Vector3(5, 0, 0), Lit);
        StaticBatching.Combine(root);
        Assert.NotSame(first, a.staticBatch.mesh);
        // Three parts of three vertices. The set of members differs from the first merge, so the
        // earlier mesh no longer fits.
        Assert.Equal(9, a.staticBatch.mesh.vertexCount);
        Assert.Single(StaticBatch.All);
    }

    // Combining a root again keeps its batches when nothing under it changed; any change a merge could see
    // must give what merging the changed root from scratch gives.
    [Theory]
    [InlineData("nothing")]
    [InlineData("a hidden object shown")]
    [InlineData("a switched-off renderer switched on")]
    [InlineData("a tinted part's block taken off")]
    [InlineData("a lone part given the shared material")]
    [InlineData("a member hidden")]
    [InlineData("siblings reordered")]
    [InlineData("a part's renderer taken off")]
    public void CombiningAgain_GivesWhatAFreshMergeOfTheRootGives(string change)
    {
        // Makes the same change twice, once on a root that was already combined and once on a
        // fresh one. The world is reset between them so that the second text lists only its own
        // batches.
        string again = Merged(change, combineBefore: true);
        Engine.ResetWorld();
        string fresh = Merged(change, combineBefore: false);
        Assert.Equal(fresh, again);
    }

    /// <summary>
    /// Builds the scene, makes one change, combines, and describes the outcome as text that two
    /// runs can compare. With combineBefore an earlier merge exists when the change is made;
    /// "nothing" matches no case and goes straight to the last Combine.
    /// </summary>
    static string Merged(string change, bool combineBefore)
    {
        var (root, a, b, alone) = Scene();
        var late = Part(root.transform, "late", new Vector3(0, 0, 6), Lit);
        // Both extra parts could merge but are hidden or switched off at first, so that a change
        // can bring them in later.
        late.gameObject.SetActive(false);
        var off = Part(root.transform, "off", new Vector3(0, 0, 9), Lit);
        off.enabled = false;
        if (combineBefore) StaticBatching.Combine(root);
        switch (change)
        {
            case "a hidden object shown": late.gameObject.SetActive(true); break;
            case "a switched-off renderer switched on": off.enabled = true; break;
            // Here alone[1] is the tinted part and alone[2] below is the lone one, in the order
            // Scene returns them.
            case "a tinted part's block taken off": alone[1].SetPropertyBlock(null); break;
            case "a lone part given the shared material": alone[2].sharedMaterial = Lit; break;
            case "a member hidden": b.gameObject.SetActive(false); break;
            case "siblings reordered": b.transform.SetAsFirstSibling(); break;
            // The renderer must be gone before Combine runs; a queued Destroy would wait for the
            // end of a frame, and no frame is stepped here.
            case "a part's renderer taken off": Object.DestroyImmediate(a); break;
        }
        StaticBatching.Combine(root);
        var sb = new System.Text.StringBuilder();
        foreach (var batch in StaticBatch.All)
        {
            sb.Append(batch.material.name).Append(": ").Append(batch.mesh.vertexCount).Append(" vertices,");
            // The "R" format prints each float so that it reads back as the same value, which lets
            // even a tiny difference show.
            foreach (var v in batch.mesh.vertices) sb.Append(' ').Append(v.ToString("R"));
            sb.Append('\n');
        }
        // Passing true includes inactive objects, so hidden parts are listed as well.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            sb.Append(r.name).Append(r.staticBatch != null ? " batched" : " alone").Append('\n');
        return sb.ToString();
    }

    [Fact]
    public void AMirroredPart_KeepsItsFrontFaces_AndBadTrianglesAreLeftOut()
    {
        var root = new GameObject("root");
        Part(root.transform, "plain", Vector3.Zero, Lit);
        var bad = Triangle();
        // The mesh has three vertices, so index 7 points at nothing and the second triangle must
        // be dropped. Two good triangles remain, 6 indices instead of 9.
        bad.triangles = new[] { 0, 1, 2, 0, 1, 7 };
        var mirrored = Part(root.transform, "mirrored", new Vector3(0, 0, 5), Lit, bad);
        // A negative scale on one axis reverses the winding: the edges become Z and -X, whose
        // cross product is -Y, against the normal. The merge has to swap the order to keep the
        // face up.
        mirrored.transform.localScale = new Vector3(-1, 1, 1);
        StaticBatching.Combine(root);

        var m = Assert.Single(StaticBatch.All).mesh;
        Assert.Equal(6, m.triangles.Length);
        for (int t = 0; t < 6; t += 3)
        {
            // clockwise front faces: the winding's normal agrees with the vertex normal
            var v = m.vertices; var i = m.triangles;
            var face = Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]);
            Assert.True(Vector3.Dot(face, m.normals[i[t]]) > 0f, "triangle " + t / 3 + " faces away");
        }
    }

    [Fact]
    public void ParticleSeeds_FollowTheOrderSystemsWake_NotWhatElseWasHashed()
    {
        // Returns the velocities of eight particles from a fresh world after the given number of
        // identity hashes. A seed based on such a hash could shift with that number, so 0 and 1000
        // must give equal results.
        Vector3[] Sparks(int hashedBefore)
        {
            Engine.ResetWorld();
            for (int i = 0; i < hashedBefore; i++) RuntimeHelpers.GetHashCode(new object());
            var ps = new GameObject("fx").AddComponent<ParticleSystem>();
            // A range of speeds makes the random draws show in the velocities.
            ps.main.startSpeed = new ParticleRange(1f, 5f);
            ps.Emit(8);
            var p = new Particle[8];
            ps.GetParticles(p);
            return Array.ConvertAll(p, x => x.velocity);
        }
        Assert.Equal(Sparks(0), Sparks(1000));
    }
}
