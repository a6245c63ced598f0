using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Plays the upgrade effect when the player upgrades a property.</summary>
public class UpgradeHandler : EntityComponent<CharacterLogicEntity>
{
    public FxHandler upgradeFx;
    EventHandler<GameEventArgs> upgradedHandler;
    internal int upgradeFxPlayCount;

    protected internal override void OnEntityInit(object userData) => upgradedHandler = OnUpgraded;

    protected internal override void OnEntityShow(object userData) =>
        Framework.Event?.Subscribe(GameEventIds.PlayerPropertyUpgraded, upgradedHandler);

    protected internal override void OnEntityHide(bool isShutdown, object userData) =>
        Framework.Event?.Unsubscribe(GameEventIds.PlayerPropertyUpgraded, upgradedHandler);

    void OnUpgraded(object sender, GameEventArgs e) => PlayUpgradeFx();

    public void PlayUpgradeFx() => upgradeFxPlayCount++;
}
