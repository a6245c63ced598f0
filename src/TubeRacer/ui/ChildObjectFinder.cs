using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>References to a form's or item's controls, reached by index.</summary>
public sealed class ChildObjectFinder : Behaviour
{
    [Serializable]
    public sealed class ChildInfo
    {
        public Object target;
        /// <summary>Only a label for people reading the prefab.</summary>
        public string fieldName;

        public ChildInfo() { }
        public ChildInfo(Object target, string fieldName) { this.target = target; this.fieldName = fieldName; }

        public bool IsMatch(Object o) => ReferenceEquals(target, o);
    }

    public List<ChildInfo> childInfoList = new List<ChildInfo>();

    /// <summary>Entry 'index' as a T, or null when it is something else. An index outside the list throws
    /// (a wrong index is a fault of the code, not of the data).</summary>
    public T GetObject<T>(int index) where T : class
    {
        var t = childInfoList[index].target;
        return t is T v && !(t is null) && !t.IsDestroyed ? v : null;
    }

    public int Add(Object target, string fieldName)
    {
        childInfoList.Add(new ChildInfo(target, fieldName));
        return childInfoList.Count - 1;
    }

}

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
        RectTransform = RootTransform as RectTransform;
        childObjectFinder = rootObject != null ? rootObject.GetComponent<ChildObjectFinder>() : null;
        Available = true;
    }

    public virtual void OnDispose() { Available = false; }

    public void SetActive(bool isActive) { if (RootObject) RootObject.SetActive(isActive); }

    public bool IsActive() => RootObject && RootObject.activeSelf;
}

/// <summary>Loads sprites for an owner and gives them back when the owner closes or hides. A sprite that
/// arrives after its owner went away is given back at once and its callback does not run.</summary>
internal sealed class OwnedSprites
{
    public readonly List<Sprite> loadedSpriteList = new List<Sprite>();

    public void Load(string spritePath, Func<bool> ownerAvailable, Action<Sprite> onLoadComplete)
    {
        ResourceUtility.LoadSprite(spritePath, sprite =>
        {
            if (!ownerAvailable())
            {
                ResourceUtility.UnLoadAsset(sprite);
                return;
            }
            if (sprite != null) loadedSpriteList.Add(sprite);
            onLoadComplete?.Invoke(sprite);
        });
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < loadedSpriteList.Count; i++) ResourceUtility.UnLoadAsset(loadedSpriteList[i]);
        loadedSpriteList.Clear();
    }
}

/// <summary>Base of every form of the game: its controls through the finder, sprites it owns, its canvas order.</summary>
public abstract class UIFormBase : UIFormLogic
{
    protected ChildObjectFinder childObjectFinder;
    OwnedSprites sprites;

    protected List<Sprite> loadedSpriteList => sprites?.loadedSpriteList;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        childObjectFinder = GetComponent<ChildObjectFinder>();
        sprites = new OwnedSprites();
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        sprites?.ReleaseAll();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Loads a sprite (path under the UI sprites folder) that this form owns until it closes.</summary>
    public void LoadSprite(string spritePath, Action<Sprite> onLoadComplete)
    {
        (sprites ??= new OwnedSprites()).Load(spritePath, () => this && Available, onLoadComplete);
    }
}

/// <summary>Base of UI items shown through the entity manager (shop toggles, goods icons, pop-up tips).</summary>
public abstract class UIEntityBase : EntityLogic
{
    protected ChildObjectFinder childObjectFinder;
    OwnedSprites sprites;

    public RectTransform RectTransform { get; protected set; }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        sprites ??= new OwnedSprites();
        if (RectTransform == null) RectTransform = transform as RectTransform;
        if (childObjectFinder == null) childObjectFinder = GetComponent<ChildObjectFinder>();
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        sprites?.ReleaseAll();
        base.OnHide(isShutdown, userData);
    }

    public void LoadSprite(string spritePath, Action<Sprite> onLoadComplete)
    {
        (sprites ??= new OwnedSprites()).Load(spritePath, () => this && Available, onLoadComplete);
    }
}

/// <summary>An event trigger that handles the kinds it has entries for and passes every other kind up to
/// the first ancestor that handles it (a list item takes clicks while drags reach the scroll view).</summary>
public sealed class PropagateEventTrigger : EventTrigger
{
    public bool isStopAllEventPropagate;

    protected override void OnEvent(EventTriggerType kind, BaseEventData data)
    {
        if (HasEntry(kind)) { RunEntries(kind, data); return; }
        if (isStopAllEventPropagate) return;
        var parent = transform.parent;
        if (parent == null) return;
        ExecuteEvents.ExecuteHierarchy(parent.gameObject, data, kind);
    }
}

/// <summary>An invisible hit area: it draws nothing but takes pointer hits.</summary>
public sealed class EmptyButton : Graphic { }

/// <summary>Plays the UI click on a pointer click of its object.</summary>
public sealed class ClickSound : Behaviour, IPointerClickHandler
{
    /// <summary>Set by the sound system while it is registered; nothing plays without it.</summary>
    public static Action playUiClickSound;

    public void OnPointerClick(PointerEventData eventData)
    {
        try { playUiClickSound?.Invoke(); }
        catch (Exception e) { Log.Error("click sound: " + e.Message); }
    }
}
