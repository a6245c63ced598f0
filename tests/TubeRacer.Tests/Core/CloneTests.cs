/*
 * Checks two engine rules that game code builds on: how Instantiate copies a template, and when a
 * destroyed object starts to equal null. Both tests reset the world first and work on small
 * objects made on the spot.
 */
namespace TubeRacer.Tests.Core;

// Instantiating a template must give an independent tree whose inner references point into the copy.
[Collection("engine")]
public class CloneTests
{
    /// <summary>
    /// Has one field of each kind a copy must treat properly: a single reference, a list of
    /// references and a plain array. The counter shows how often Awake ran.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform child;
        public List<GameObject> parts = new List<GameObject>();
        public int[] numbers = { 1, 2, 3 };
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Instantiate_RedirectsInnerReferencesAndWakesOnlyTheCopy()
    {
        Engine.ResetWorld();
        GameObject template;
        // Objects created inside this scope stay inactive and do not wake, which the zero count
        // below confirms.
        using (Engine.BuildTemplates())
        {
            template = new GameObject("T");
            var c = new GameObject("C");
            c.transform.SetParent(template.transform, false);
            var h = template.AddComponent<Holder>();
            h.child = c.transform;
            h.parts.Add(c);
        }
        Assert.Equal(0, template.GetComponent<Holder>().awakeCount);
        int templateHolderId = template.GetComponent<Holder>().GetInstanceID();

        var copy = Object.Instantiate(template);
        var hc = copy.GetComponent<Holder>();
        Assert.Equal(1, hc.awakeCount);
        // the copy's objects are objects of their own, told apart by their instance ids
        Assert.NotEqual(templateHolderId, hc.GetInstanceID());
        Assert.NotEqual(template.GetInstanceID(), copy.GetInstanceID());
        // An id must also stay the same when it is read twice.
        Assert.Equal(hc.GetInstanceID(), hc.GetInstanceID());
        Assert.NotSame(template.transform.GetChild(0), hc.child);
        Assert.Same(copy.transform.GetChild(0), hc.child);
        Assert.Same(copy.transform.GetChild(0).gameObject, hc.parts[0]);
        // Writing to the copy's array must leave the template's alone, which fails if both share
        // one array.
        hc.numbers[0] = 9;
        Assert.Equal(1, template.GetComponent<Holder>().numbers[0]);
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void DestroyedObject_ComparesEqualToNull_AtEndOfFrame()
    {
        Engine.ResetWorld();
        var go = new GameObject("x");
        // Destroy only marks the object. It still counts as alive until the step below ends the
        // frame, and then the same reference compares equal to null.
        Object.Destroy(go);
        Assert.True(go != null);
        Engine.Step(1f / 60f);
        Assert.True(go == null);
    }
}
