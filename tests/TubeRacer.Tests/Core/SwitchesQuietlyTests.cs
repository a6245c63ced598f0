/*
 * Builds a three-level tree, root over child over grandchild, for each row of a case table and
 * checks what root.SwitchesQuietly() answers. The root carries only mesh components, so the
 * verdict turns on what sits on the grandchild, two levels down. The small behaviours each
 * override a single engine callback, so a failing row points at the callback concerned.
 */
using TubeRacer.Platform.Physics;

namespace TubeRacer.Tests.Core;

// A pool leaves an object on across a hand-back only when nothing under it would notice being switched
// off and on: one listening behaviour anywhere below, even on a child switched off, rules it out.
[Collection("engine")]
public class SwitchesQuietlyTests
{
    /// <summary>
    /// Awake alone does not count as listening: the row that uses this type expects true.
    /// </summary>
    sealed class Inert : Behaviour { public int value; protected override void Awake() => value = 1; }
    sealed class Enables : Behaviour { protected override void OnEnable() { } }
    sealed class Disables : Behaviour { protected override void OnDisable() { } }
    sealed class Updates : Behaviour { protected override void Update() { } }
    sealed class Starts : Behaviour { protected override void Start() { } }

    /// <summary>
    /// Columns are the label, the grandchild's component types, whether the child is switched off,
    /// and the expected answer.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "mesh part", new[] { typeof(MeshFilter), typeof(MeshRenderer), typeof(MeshCollider) }, false, true },
        new object[] { "box and an inert behaviour", new[] { typeof(BoxCollider), typeof(Inert) }, false, true },
        new object[] { "OnEnable", new[] { typeof(MeshRenderer), typeof(Enables) }, false, false },
        new object[] { "OnDisable", new[] { typeof(Disables) }, false, false },
        new object[] { "Update", new[] { typeof(Updates) }, false, false },
        new object[] { "Start", new[] { typeof(Starts) }, false, false },
        new object[] { "rigid body", new[] { typeof(SphereCollider), typeof(Rigidbody) }, false, false },
        new object[] { "particles", new[] { typeof(ParticleSystem) }, false, false },
        new object[] { "trail", new[] { typeof(TrailRenderer) }, false, false },
        new object[] { "particles on a child switched off", new[] { typeof(ParticleSystem) }, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlySubtreesWithNothingListening_SwitchQuietly(string what, Type[] grandchildComponents, bool childOff, bool quiet)
    {
        Engine.ResetWorld();
        var root = new GameObject("root", typeof(MeshFilter), typeof(MeshRenderer));
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new GameObject("grandchild", grandchildComponents);
        grandchild.transform.SetParent(child.transform, false);
        // Switched off only once the grandchild is attached, so the question has to reach into an
        // inactive branch and still find the particles there.
        if (childOff) child.SetActive(false);
        // Compared by hand so that the row's label becomes the failure message.
        Assert.True(quiet == root.SwitchesQuietly(), what);
        // asking changes nothing
        Assert.Equal(!childOff, grandchild.activeInHierarchy);
    }
}
