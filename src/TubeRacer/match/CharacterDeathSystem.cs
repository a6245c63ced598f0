/*
 * Answers each CharacterDeath event by moving one shared effect entity to the rider, playing it
 * and hiding the rider. The effect is requested on enable and arrives through a callback, so a
 * death before then only hides the rider.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Match;

/// <summary>Plays the death effect where a knocked-off rider ends, and takes the rider away.</summary>
public class CharacterDeathSystem : GameSystemBase
{
    FxLogicEntity deathFxLogicEntity;
    readonly EventHandler<GameEventArgs> onDeath;

    public CharacterDeathSystem() { onDeath = OnCharacterDeath; }

    protected override void OnEnable()
    {
        Framework.Event?.Subscribe(GameEventIds.CharacterDeath, onDeath);
        EntityUtility.ShowEntity("Fx/DeathFx", EntityGroupName.Fx, OnDeathFxShown);
    }

    void OnDeathFxShown(EntityLogic entity)
    {
        // The callback may come after OnDisable has run, when nothing else would hide the entity,
        // so it is hidden here and not kept.
        if (this == null || !isActiveAndEnabled)
        {
            EntityUtility.HideEntity(entity);
            return;
        }
        deathFxLogicEntity = entity as FxLogicEntity;
    }

    protected override void OnDisable()
    {
        Framework.Event?.Unsubscribe(GameEventIds.CharacterDeath, onDeath);
        if (deathFxLogicEntity != null) EntityUtility.HideEntity(deathFxLogicEntity);
        deathFxLogicEntity = null;
    }

    void OnCharacterDeath(object sender, GameEventArgs e)
    {
        if (!(e is CharacterDeathEventArgs args) || !(args.deathCharacterLogicEntity is CharacterLogicEntity rider)) return;
        if (deathFxLogicEntity != null)
        {
            var view = rider.CharacterViewMovement;
            Transform model = view != null ? view.CharacterModelTrans : null;
            // Read before the rider is hidden below; the model's position wins over the entity's
            // own whenever there is a model.
            deathFxLogicEntity.CachedTransform.position = model != null ? model.position : rider.CachedTransform.position;
            deathFxLogicEntity.Play();
        }
        EntityUtility.HideEntity(rider);
    }
}
