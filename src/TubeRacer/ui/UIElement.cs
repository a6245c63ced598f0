/*
 * Looks up the root's transforms and its child finder once, at construction, for subclasses such
 * as SlideGuider to use.
 */
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>Wraps a UI object that is neither a form nor an entity (a panel, a list row).</summary>
public class UIElement
{
    protected ChildObjectFinder childObjectFinder;

    public GameObject RootObject { get; }
    public Transform RootTransform { get; }
    public RectTransform RectTransform { get; }
    public bool Available { get; protected set; }

    public UIElement(GameObject rootObject)
    {
        RootObject = rootObject;
        RootTransform = rootObject != null ? rootObject.transform : null;
        // Null when there is no root or its transform is not a RectTransform, so users must check
        // it.
        RectTransform = RootTransform as RectTransform;
        childObjectFinder = rootObject != null ? rootObject.GetComponent<ChildObjectFinder>() : null;
        Available = true;
    }

    /// <summary>
    /// Only marks the element as unavailable; the root object is neither hidden nor destroyed here.
    /// </summary>
    public virtual void OnDispose() { Available = false; }

    public void SetActive(bool isActive) { if (RootObject) RootObject.SetActive(isActive); }

    public bool IsActive() => RootObject && RootObject.activeSelf;
}
