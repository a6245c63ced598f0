namespace TubeRacer.Character;

/// <summary>A component that knows its entity's concrete class.</summary>
public abstract class EntityComponent<T> : EntityComponentBase where T : ComponentEntityLogic
{
    public T LogicEntity { get; private set; }

    internal override void Bind(ComponentEntityLogic entity)
    {
        base.Bind(entity);
        LogicEntity = entity as T;
    }
}
