/*
 * Builds colliders and meshes for the physics tests straight in the engine's world. Tests call
 * Reset first, because the world and the two query switches are static and carry over from one
 * test to the next. Sphere, Box and Mesh go through Add, which gives the collider a GameObject of
 * its own, and then set the shape's size. Quad and RingParts only make mesh data and put nothing
 * in the world.
 */
using TubeRacer.Platform.Physics;

namespace TubeRacer.Tests.Physics;

/// <summary>Small scene builders for the physics tests.</summary>
static class PhysicsScene
{
    public static void Reset()
    {
        Engine.ResetWorld();
        PhysicsWorld.bruteForce = false;
        TubeRacer.Platform.Physics.Physics.queriesHitTriggers = true;
    }

    public static T Add<T>(Vector3 position, int layer = 0, Quaternion? rotation = null, Vector3? scale = null) where T : Collider, new()
    {
        var go = new GameObject(typeof(T).Name) { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        if (scale.HasValue) go.transform.localScale = scale.Value;
        return go.AddComponent<T>();
    }

    public static SphereCollider Sphere(Vector3 c, float r, int layer = 0)
    {
        var s = Add<SphereCollider>(c, layer);
        s.radius = r;
        return s;
    }

    public static BoxCollider Box(Vector3 c, Vector3 size, int layer = 0, Quaternion? rotation = null)
    {
        var b = Add<BoxCollider>(c, layer, rotation);
        b.size = size;
        return b;
    }

    public static MeshCollider Mesh(Mesh mesh, Vector3 position, int layer = 0, Quaternion? rotation = null)
    {
        var m = Add<MeshCollider>(position, layer, rotation);
        m.sharedMesh = mesh;
        return m;
    }

    /// <summary>A square of two triangles in the local xz plane, side s, centred on the origin.</summary>
    public static Mesh Quad(float s = 2f)
    {
        float h = s * 0.5f;
        return new Mesh
        {
            vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>A tube ring of the given parts around the z axis, each part a separate mesh
    /// (like a track segment's ring parts), returned as the part meshes.</summary>
    public static Mesh[] RingParts(int parts, float radius, float length, int around, int along)
    {
        var meshes = new Mesh[parts];
        for (int p = 0; p < parts; p++)
        {
            var v = new List<Vector3>();
            var t = new List<int>();
            for (int i = 0; i <= along; i++)
                for (int j = 0; j <= around; j++)
                {
                    // The angle runs on from part to part: with 4 parts, part 1 covers the turn
                    // from 1/4 to 2/4. Its last column (j = around) lies at the same angle as the
                    // first column of part 2, so neighbours meet at an edge but share no vertices.
                    float a = (p + (float)j / around) / parts * MathF.PI * 2f;
                    v.Add(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, length * i / along));
                }
            for (int i = 0; i < along; i++)
                for (int j = 0; j < around; j++)
                {
                    // A row holds around + 1 vertices, so c is one row further along z than a.
                    // With around = 3, the cell i = 1, j = 0 gives a = 4, b = 5, c = 8, d = 9.
                    int a = i * (around + 1) + j, b = a + 1, c = a + around + 1, d = c + 1;
                    t.AddRange(new[] { a, c, b, b, c, d });
                }
            meshes[p] = new Mesh { vertices = v.ToArray(), triangles = t.ToArray() };
        }
        return meshes;
    }
}
