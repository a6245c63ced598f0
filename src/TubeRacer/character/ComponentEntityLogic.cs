using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>An entity made of <see cref="EntityComponentBase"/> parts: keeps them in object order, forwards
/// the entity callbacks to them and carries the entity's private component event bus.</summary>
public abstract class ComponentEntityLogic : EntityLogic
{
    public List<EntityComponentBase> entityComponentList = new List<EntityComponentBase>();
    public EventPool<EntityComponentEventArgs> eventPool = NewEventPool();
    // removed components that are added again and again (drop-out, finish) wait here off the object
    List<EntityComponentBase> keptComponents = new List<EntityComponentBase>(4);

    static EventPool<EntityComponentEventArgs> NewEventPool() =>
        new EventPool<EntityComponentEventArgs>(EventPoolMode.HandlerOptional | EventPoolMode.ManyHandlers);

    // a copy of a prefab must not share the template's bus
    protected override void OnCloned()
    {
        base.OnCloned();
        eventPool = NewEventPool();
        keptComponents = new List<EntityComponentBase>(4);
    }

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        entityComponentList.Clear();
        gameObject.GetComponents(entityComponentList);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].Bind(this);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityInit(userData);
    }

    protected override void OnRecycle()
    {
        base.OnRecycle();
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityRecycle();
    }

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityShow(userData);
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        base.OnHide(isShutdown, userData);
        // a component may remove itself while hiding: walk a shrinking list from its current length
        for (int i = 0; i < entityComponentList.Count; i++)
        {
            var c = entityComponentList[i];
            c.OnEntityHide(isShutdown, userData);
            if (i < entityComponentList.Count && entityComponentList[i] != c) i--;
        }
        eventPool.ClearQueue();
    }

    protected override void OnAttached(EntityLogic childEntity, Transform parentTransform, object userData)
    {
        base.OnAttached(childEntity, parentTransform, userData);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityAttached(childEntity, parentTransform, userData);
    }

    protected override void OnDetached(EntityLogic childEntity, object userData)
    {
        base.OnDetached(childEntity, userData);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityDetached(childEntity, userData);
    }

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityAttachTo(parentEntity, parentTransform, userData);
    }

    protected override void OnDetachFrom(EntityLogic parentEntity, object userData)
    {
        base.OnDetachFrom(parentEntity, userData);
        for (int i = 0; i < entityComponentList.Count; i++) entityComponentList[i].OnEntityDetachFrom(parentEntity, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (!Available || !gameObject.activeInHierarchy) return;
        // the count is re-read each step: components added during the pass run in the same pass
        for (int i = 0; i < entityComponentList.Count; i++)
        {
            var c = entityComponentList[i];
            if (!c.enabled || c.IsDestroyed) continue;
            AllocationProbe.Begin();
            c.OnEntityUpdate(elapseSeconds, realElapseSeconds);
            AllocationProbe.End(c, ProbeSite.ComponentUpdate);
        }
    }

    public T AddComponent<T>(object userData) where T : Component, new()
    {
        var c = TakeKept<T>() ?? gameObject.AddComponent<T>();
        if (c is EntityComponentBase ec)
        {
            ec.Bind(this);
            entityComponentList.Add(ec);
            ec.OnComponentAdded(userData);
        }
        return c;
    }

    public void RemoveComponent(EntityComponentBase component)
    {
        if (component is null) return;
        component.OnComponentRemoved(null);
        entityComponentList.Remove(component);
        // the object itself goes at the end of the frame; it must stop acting now
        component.enabled = false;
        if (component.KeptAfterRemoval && !component.IsDestroyed && gameObject != null && component.gameObject == gameObject)
        {
            gameObject.DetachComponent(component);
            if (!keptComponents.Contains(component)) keptComponents.Add(component);
        }
        else Destroy(component);
    }

    /// <summary>Makes a T ready among the kept components at load time, so the first add of it in a race makes
    /// nothing: it is attached then exactly as a new one would be.</summary>
    protected void PrepareKept<T>() where T : EntityComponentBase, new()
    {
        for (int i = 0; i < keptComponents.Count; i++) if (keptComponents[i].GetType() == typeof(T)) return;
        keptComponents.Add(new T());
    }

    T TakeKept<T>() where T : Component
    {
        for (int i = 0; i < keptComponents.Count; i++)
        {
            var k = keptComponents[i];
            if (k.GetType() != typeof(T)) continue;
            keptComponents.RemoveAt(i);
            gameObject.AttachComponent(k);
            k.enabled = true;
            return k as T;
        }
        return null;
    }

    public void SubscribeComponentEvent(int eventId, EventHandler<EntityComponentEventArgs> handler) =>
        eventPool.Subscribe(eventId, handler);

    public void UnSubscribeComponentEvent(int eventId, EventHandler<EntityComponentEventArgs> handler) =>
        eventPool.Unsubscribe(eventId, handler);

    /// <summary>Delivers at once to every handler of the record's id, then returns the record to the pool.</summary>
    public void FireComponentEvent(object sender, EntityComponentEventArgs e) => eventPool.FireNow(sender, e);
}
