namespace TubeRacer.Platform.Framework;

/// <summary>Base of an entity's logic: the behaviour on the root of an entity instance that the entity manager
/// drives. An instance is initialised once, then shown and hidden many times (hidden instances wait in their
/// group's pool). The manager calls <see cref="OnUpdate"/> each frame while the entity is available and active.</summary>
public abstract class EntityLogic : Behaviour
{
    bool visible;

    public int Id { get; internal set; }
    public string EntityAssetName { get; internal set; }
    public EntityGroup EntityGroup { get; internal set; }
    /// <summary>True from show until hide.</summary>
    public bool Available { get; private set; }
    public Transform CachedTransform { get; private set; }
    /// <summary>Parent and layer the instance had when it was initialised; restored on recycle.</summary>
    public Transform OriginalTransform { get; private set; }
    public int OriginalLayer { get; private set; }
    public EntityLogic ParentEntity { get; internal set; }
    internal readonly List<EntityLogic> children = new List<EntityLogic>();
    public IReadOnlyList<EntityLogic> ChildEntities => children;
    internal bool initialized;

    /// <summary>Whether the entity's object is shown (active). Only meaningful while available.</summary>
    public bool Visible
    {
        get => Available && visible;
        set
        {
            if (!Available) { Log.Warning("entity '" + name + "' is hidden: its visibility stays as it is"); return; }
            if (visible == value) return;
            visible = value;
            InternalSetVisible(value);
        }
    }

    protected virtual void InternalSetVisible(bool v) => gameObject.SetActive(v);

    protected internal virtual void OnInit(object userData)
    {
        if (CachedTransform == null) CachedTransform = transform;
        OriginalTransform = CachedTransform.parent;
        OriginalLayer = gameObject.layer;
    }

    protected internal virtual void OnRecycle() { }

    protected internal virtual void OnShow(object userData)
    {
        gameObject.SetActive(true);
        Available = true;
        visible = true;
    }

    protected internal virtual void OnHide(bool isShutdown, object userData)
    {
        // only the root: children keep layers of their own (physics bodies, effects)
        gameObject.layer = OriginalLayer;
        Available = false;
        visible = false;
    }

    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object userData) { }
    protected internal virtual void OnDetached(EntityLogic childEntity, object userData) { }

    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object userData)
    {
        CachedTransform.SetParent(parentTransform, false);
    }

    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object userData)
    {
        CachedTransform.SetParent(OriginalTransform, false);
    }

    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
}
