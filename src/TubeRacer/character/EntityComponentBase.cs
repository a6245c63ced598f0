using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>A small piece of an entity's behaviour. The entity forwards its life-cycle to its components
/// in list order; components talk to each other over the entity's component event bus.</summary>
public abstract class EntityComponentBase : Behaviour
{
    ComponentEntityLogic _baseLogicEntity;

    public ComponentEntityLogic baseLogicEntity
    {
        get
        {
            if (_baseLogicEntity is null && gameObject != null) Bind(gameObject.GetComponent<ComponentEntityLogic>());
            return _baseLogicEntity;
        }
    }

    public Transform CachedTransform => baseLogicEntity != null ? baseLogicEntity.CachedTransform : transform;

    protected override void Awake()
    {
        if (_baseLogicEntity is null) Bind(GetComponent<ComponentEntityLogic>());
    }

    internal virtual void Bind(ComponentEntityLogic entity) => _baseLogicEntity = entity;

    protected internal virtual void OnEntityInit(object userData) { }
    protected internal virtual void OnEntityRecycle() { }
    protected internal virtual void OnEntityShow(object userData) { }
    protected internal virtual void OnEntityHide(bool isShutdown, object userData) { }
    protected internal virtual void OnEntityAttached(EntityLogic childEntity, Transform parentTransform, object userData) { }
    protected internal virtual void OnEntityDetached(EntityLogic childEntity, object userData) { }
    protected internal virtual void OnEntityAttachTo(EntityLogic parentEntity, Transform parentTransform, object userData) { }
    protected internal virtual void OnEntityDetachFrom(EntityLogic parentEntity, object userData) { }
    protected internal virtual void OnEntityUpdate(float elapseSeconds, float realElapseSeconds) { }
    protected internal virtual void OnComponentAdded(object userData) { }
    protected internal virtual void OnComponentRemoved(object userData) { }

    /// <summary>True for components added and removed per event: the entity keeps the removed instance and
    /// hands it out on the next add, so OnComponentAdded must set every field it relies on.</summary>
    protected internal virtual bool KeptAfterRemoval => false;

    public T AddComponent<T>(object userData) where T : Component, new() =>
        baseLogicEntity != null ? baseLogicEntity.AddComponent<T>(userData) : null;

    public void RemoveComponent(EntityComponentBase component) => baseLogicEntity?.RemoveComponent(component);

    public void RemoveSelf() => RemoveComponent(this);

    public void SubscribeComponentEvent(int eventId, EventHandler<EntityComponentEventArgs> handler) =>
        baseLogicEntity?.SubscribeComponentEvent(eventId, handler);

    public void UnSubscribeComponentEvent(int eventId, EventHandler<EntityComponentEventArgs> handler) =>
        baseLogicEntity?.UnSubscribeComponentEvent(eventId, handler);

    public void FireComponentEvent(object sender, EntityComponentEventArgs e)
    {
        if (baseLogicEntity != null) baseLogicEntity.FireComponentEvent(sender, e);
        else ReferencePool.Release(e);
    }
}
