using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

public static class EntityUtility
{
    /// <summary>Shows an entity (path relative to the entity folder); returns its id, or null when there is no
    /// entity system or the completion already ran before this returned.</summary>
    public static int? ShowEntity(string entityAssetPath, string groupName, Action<EntityLogic> onShowComplete) =>
        ShowEntity(entityAssetPath, null, groupName, onShowComplete);

    public static int? ShowEntity(string entityAssetPath, Type logicType, string groupName, Action<EntityLogic> onShowComplete)
    {
        var s = GameSystem.GetSystem<EntitySystem>();
        if (s == null) return null;
        int id = s.ShowEntity(entityAssetPath, logicType, groupName, onShowComplete);
        // an entity already registered has completed its show (no wrapping callback per show to tell)
        if (id < 0 || (onShowComplete != null && Framework.Entity != null && Framework.Entity.HasEntity(id))) return null;
        return id;
    }

    public static void HideEntity(int entityId) => GameSystem.GetSystem<EntitySystem>()?.HideEntity(entityId);

    public static void HideEntity(EntityLogic entity)
    {
        if (entity is null) return;
        GameSystem.GetSystem<EntitySystem>()?.HideEntity(entity);
    }
}
