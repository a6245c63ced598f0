/*
 * Tracks whether one rider leads the race and shows or hides its crown to match. OnEntityInit
 * builds two handlers, OnEntityShow subscribes them and OnEntityHide removes them. The
 * model-loaded event moves the crown onto the skin's mount point, while the first-place event
 * drives ShowCrown and HideCrown, which share isCrownShowing and notify the rider's other
 * components.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>The crown over the leader's head: shown while this rider is first, spinning slowly.</summary>
public class CrownHandler : EntityComponent<CharacterLogicEntity>
{
    public Transform crownTrans;
    public float rotateSpeed = 180f;
    public float crownUpOffsetHeight = 2f;

    Transform crownOriginParent;
    bool isCrownShowing;
    EventHandler<GameEventArgs> firstPlaceHandler;
    EventHandler<EntityComponentEventArgs> modelLoadedHandler;

    public bool IsCrownShowing => isCrownShowing;

    protected internal override void OnEntityInit(object userData)
    {
        // Held in fields so that unsubscribing passes the same delegate that was subscribed.
        firstPlaceHandler = OnFirstPlaceChanged;
        modelLoadedHandler = OnModelLoaded;
    }

    protected internal override void OnEntityShow(object userData)
    {
        if (crownTrans != null)
        {
            // Remembered before a skin takes the crown over, so OnEntityHide can hand it back
            // instead of leaving it attached to that skin.
            crownOriginParent = crownTrans.parent;
            crownTrans.gameObject.SetActive(false);
        }
        // Cleared directly, not through HideCrown, so a new show starts without firing
        // OnLostCrown.
        isCrownShowing = false;
        Framework.Event?.Subscribe(GameEventIds.FirstPlaceCharacterUpdate, firstPlaceHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnCharacterModelLoaded, modelLoadedHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        if (crownTrans != null) crownTrans.SetParent(crownOriginParent, false);
        Framework.Event?.Unsubscribe(GameEventIds.FirstPlaceCharacterUpdate, firstPlaceHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnCharacterModelLoaded, modelLoadedHandler);
    }

    void OnModelLoaded(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnCharacterModelLoadedArgs loaded || loaded.loadedSkinEntity == null || crownTrans == null) return;
        var skin = loaded.loadedSkinEntity;
        var mount = skin.HelmetMountPoint;
        if (mount == null) Log.Error("模型" + skin.name + " 没有设置皇冠挂载点");
        crownTrans.SetParent(mount, false);
        crownTrans.localScale = Vector3.One;
        crownTrans.localRotation = Quaternion.Identity;
        crownTrans.localPosition = Vector3.UnitY * crownUpOffsetHeight;
    }

    void OnFirstPlaceChanged(object sender, GameEventArgs e)
    {
        if (e is not FirstPlaceCharacterUpdateEventArgs a) return;
        // The event names the leader, not its receiver, so the same event crowns one rider and
        // uncrowns the previous one.
        if (a.firstPlaceCharacter == LogicEntity) ShowCrown();
        else HideCrown();
    }

    public void ShowCrown()
    {
        // Repeated news of the same leader stops here, so OnGetCrown fires once per gain, even
        // when crownTrans is null.
        if (isCrownShowing) return;
        isCrownShowing = true;
        if (crownTrans != null) crownTrans.gameObject.SetActive(true);
        FireComponentEvent(this, OnGetCrownArgs.Create());
    }

    public void HideCrown()
    {
        if (!isCrownShowing) return;
        isCrownShowing = false;
        if (crownTrans != null) crownTrans.gameObject.SetActive(false);
        FireComponentEvent(this, OnLostCrownArgs.Create());
    }

    protected override void Update()
    {
        if (isCrownShowing && crownTrans != null) crownTrans.Rotate(Vector3.UnitY, rotateSpeed * Time.deltaTime);
    }
}
