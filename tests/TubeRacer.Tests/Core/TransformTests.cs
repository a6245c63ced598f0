/*
 * Pins down how transforms and activation behave in a hierarchy: conversion between local and
 * world values, reparenting, change tracking, sibling order, path lookup and inherited switching
 * off. The pose tests start from Pair(), whose parent is moved, turned and scaled at once, so a
 * step applied in the wrong order or left out shows in the numbers. Each test resets the shared
 * engine world before it creates objects.
 */
namespace TubeRacer.Tests.Core;

[Collection("engine")]
public class TransformTests
{
    /// <summary>
    /// Compares by distance because a 90° turn leaves small float errors that exact equality would
    /// reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Resets the world, so call it before creating anything else. The child's (1,0,0) is in the
    /// parent's space.
    /// </summary>
    static (Transform parent, Transform child) Pair()
    {
        Engine.ResetWorld();
        var p = new GameObject("p").transform;
        p.localPosition = new Vector3(1, 2, 3);
        p.localRotation = Mathf.AngleAxis(90, Vector3.UnitY);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        return (p, c);
    }

    [Fact]
    public void ChildWorldPose_ComposesScaleThenRotationThenTranslation()
    {
        var (p, c) = Pair();
        // (1,0,0) scaled to (2,0,0), turned 90° about y to (0,0,-2), moved by (1,2,3)
        Near(new Vector3(1, 2, 1), c.position);
        Near(new Vector3(1, 0, 0), p.InverseTransformPoint(c.position));
        Near(-Vector3.UnitZ, p.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, p.InverseTransformDirection(-Vector3.UnitZ));
        // A vector takes the parent's scale and comes out 2 long, where the direction above keeps
        // length 1.
        Near(new Vector3(0, 0, -2), p.TransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, p.forward);
        Near(-Vector3.UnitZ, p.right);
        Near(Vector3.UnitY, p.up);
        Near(new Vector3(2, 2, 2), c.lossyScale);
    }

    [Fact]
    public void SettingWorldValues_OnAChild_StoresTheMatchingLocalOnes()
    {
        var (p, c) = Pair();
        c.position = new Vector3(1, 2, 7);
        // The offset from the parent is (0,0,4); turned back by 90° it is (-4,0,0), and divided by
        // the scale of 2 it is (-2,0,0).
        Near(new Vector3(-2, 0, 0), c.localPosition);
        c.rotation = Quaternion.Identity;
        // The child must cancel the parent's 90° turn. The angle is compared because a quaternion
        // and its negation are the same rotation.
        Assert.True(Mathf.Angle(Mathf.AngleAxis(-90, Vector3.UnitY), c.localRotation) < 0.01f);
    }

    [Fact]
    public void Reparenting_KeepsWorldPose_OrLocalPose_AsAsked()
    {
        var (p, c) = Pair();
        var other = new GameObject("o").transform;
        other.position = new Vector3(10, 0, 0);
        var before = c.position;
        c.SetParent(other, true);
        Near(before, c.position);
        // World (1,2,1) less the new parent's (10,0,0).
        Near(new Vector3(-9, 2, 1), c.localPosition);

        c.SetParent(p, false);
        // With false the local numbers stay as they were, so the world pose is what changes.
        Near(new Vector3(-9, 2, 1), c.localPosition);
        c.SetParent(null, true);
        Assert.Contains(c.gameObject, Engine.Roots);
    }

    [Fact]
    public void MovingAParent_BumpsTheChildsVersion_AndRefreshesItsWorldPosition()
    {
        var (p, c) = Pair();
        int v = c.version;
        // Read once before the move, so that a world position kept from here would show up as
        // stale in the last check.
        _ = c.position;
        p.position += new Vector3(0, 5, 0);
        Assert.NotEqual(v, c.version);
        Near(new Vector3(1, 7, 1), c.position);
    }

    [Fact]
    public void SiblingOrder_AndPathFind()
    {
        Engine.ResetWorld();
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform; a.SetParent(root, false);
        var b = new GameObject("b").transform; b.SetParent(root, false);
        var deep = new GameObject("deep").transform; deep.SetParent(b, false);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(a, root.GetChild(1));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/none"));
        // A path starts at the direct children; deep sits below b, so its bare name finds nothing.
        Assert.Null(root.Find("deep"));
        // Hanging root under its own descendant would close a loop, so it must throw.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    [Fact]
    public void Activation_FollowsTheHierarchy()
    {
        Engine.ResetWorld();
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform, false);
        p.SetActive(false);
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        c.SetActive(false);
        p.SetActive(true);
        // The child was switched off itself in the meantime, so the parent coming back on does not
        // bring it back.
        Assert.False(c.activeInHierarchy);
        c.SetActive(true);
        Assert.True(c.activeInHierarchy);
    }
}
