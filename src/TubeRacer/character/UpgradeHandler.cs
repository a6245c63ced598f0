using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Plays the upgrade effect when the player upgrades a property.</summary>
public class UpgradeHandler : EntityComponent<CharacterLogicEntity>
{
    /// <summary>Plays with its child emitters.</summary>
    public ParticleSystem upgradeFx;
    EventHandler<GameEventArgs> upgradedHandler;

    protected internal override void OnEntityInit(object userData) => upgradedHandler = OnUpgraded;

    protected internal override void OnEntityShow(object userData) =>
        Framework.Event?.Subscribe(GameEventIds.PlayerPropertyUpgraded, upgradedHandler);

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        Framework.Event?.Unsubscribe(GameEventIds.PlayerPropertyUpgraded, upgradedHandler);
        upgradeFx?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    void OnUpgraded(object sender, GameEventArgs e) => PlayUpgradeFx();

    public void PlayUpgradeFx()
    {
        if (upgradeFx == null) return;
        // a second equip right after the first starts the burst again rather than adding to it
        upgradeFx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        upgradeFx.Play(true);
    }
}
