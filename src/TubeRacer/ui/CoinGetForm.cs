using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Open for the whole run: pops a "+N" label over the rider for picked coins, one label for a run
/// of pick-ups less than 0.3 s apart.</summary>
public sealed class CoinGetForm : UIFormBase
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public const int LabelParentIndex = 0;
    public const float ClearPickCoinAccumulationDuration = 0.3f;
    public const string CoinGetPopEntity = "UIItem/CoinGetPop";

    int pickCoinAccumulation;
    float pickCoinAccumulationClearTimer;
    CharacterLogicEntity localPlayer;
    RectTransform labelParent;
    EventHandler<GameEventArgs> onCoin, onMatchStart;
    Action<EntityLogic> onLabelShown, hideLabel;
    // pops overlap for about a second, one at most every 0.3 s
    const int PrewarmedLabels = 4;
    int pendingAmount;

    /// <summary>Coins waiting to be shown.</summary>
    public int PickCoinAccumulation => pickCoinAccumulation;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        labelParent = childObjectFinder.GetObject<RectTransform>(LabelParentIndex);
        onCoin = OnCoinEvent;
        onMatchStart = OnPlayerStartMatch;
        onLabelShown = OnLabelShown;
        hideLabel = EntityUtility.HideEntity;
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        // a few labels made and pooled now, while the level loads: the first pops of a race would build them
        for (int i = 0; i < PrewarmedLabels; i++) EntityUtility.ShowEntity(CoinGetPopEntity, typeof(CoinGetPopUILogicEntity), EntityGroupName.UiItem, hideLabel);
        var bus = Framework.Event;
        subscriptions.Add(bus, GameEventIds.CharacterPickCoin, onCoin);
        subscriptions.Add(bus, GameEventIds.PlayerGetCoinDirectly, onCoin);
        subscriptions.Add(bus, GameEventIds.PlayerStartMatch, onMatchStart);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        subscriptions.Clear();
        base.OnClose(isShutdown, userData);
    }

    void OnPlayerStartMatch(object sender, GameEventArgs e)
    {
        var info = GameSystem.GetSystem<MatchInfoSystem>();
        if (info != null) localPlayer = info.LocalPlayer;
    }

    void OnCoinEvent(object sender, GameEventArgs e)
    {
        pickCoinAccumulationClearTimer = ClearPickCoinAccumulationDuration;
        if (e is CharacterPickCoinEventArgs) pickCoinAccumulation++;
        else if (e is PlayerGetCoinDirectlyEventArgs direct)
        {
            pickCoinAccumulation += direct.coinCount;
            pickCoinAccumulationClearTimer = 0f;
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // the fall's form covers the race: a pop over it would print on its buttons
        bool fallen = UIUtility.IsFormOpenedOrOpening(FormType.RetryForm);
        if (labelParent && labelParent.gameObject.activeSelf == fallen) labelParent.gameObject.SetActive(!fallen);
        if (pickCoinAccumulationClearTimer > 0f) pickCoinAccumulationClearTimer -= elapseSeconds;
        if (pickCoinAccumulationClearTimer > 0f || pickCoinAccumulation <= 0) return;
        int amount = pickCoinAccumulation;
        pickCoinAccumulation = 0;
        // before the first race there is no rider to show it over; coins that arrive during a fall
        // are in the balance already and their pop is skipped
        if (!localPlayer || fallen) return;
        pendingAmount = amount;
        EntityUtility.ShowEntity(CoinGetPopEntity, typeof(CoinGetPopUILogicEntity), EntityGroupName.UiItem, onLabelShown);
    }

    void OnLabelShown(EntityLogic entity)
    {
        if (!(entity is CoinGetPopUILogicEntity label)) return;
        if (!Available || !localPlayer)
        {
            EntityUtility.HideEntity(entity);
            return;
        }
        label.transform.SetParent(labelParent, false);
        var view = localPlayer.CharacterViewMovement;
        label.ShowCoinGet(pendingAmount, view != null && view.characterCenterTrans ? view.characterCenterTrans : localPlayer.transform);
    }
}
