/*
 * Turns a goods id, or separate skin, vehicle and accessory ids, into a dressed rider by loading
 * the models and an animation controller asynchronously. The loads may finish in any order; each
 * arrival stores its piece and runs a shared check, which joins the pieces once the required ones
 * are present. A marker per load holds the id being waited for, so an arrival that was superseded,
 * or that comes after the rider was hidden, is released instead of worn. OnEntityShow must run
 * first because it chooses the transform the models hang under, and OnEntityHide gives everything
 * worn back.
 */
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Dresses the rider: loads the skin, vehicle and accessory models as entities, hangs them under
/// the view's model transform, picks the animation controller by the vehicle's kind and hands the
/// animators to the rider's animation. Loads that arrive after the rider is gone are released at once.</summary>
public class CharacterCustomize : EntityComponent<CharacterLogicEntity>
{
    public const string BikeAnimatorName = "PlayerBikeAnimator";
    public const string KartingAnimatorName = "PlayerKartingAnimator";
    public const string CarAnimatorName = "PlayerCarAnimator";
    public const string WinAnimatorName = "PlayerWinAnimator";

    /// <summary>
    /// Applied evenly on all axes by Hang when a skin or vehicle arrives, so a change affects later
    /// arrivals and not models already hanging.
    /// </summary>
    public float modelScale = 1.5f;

    internal CharacterSkinEntity characterSkinEntity;
    internal VehicleModelEntity vehicleModelEntity;
    internal AccessoryModelEntity accessoryModelEntity;
    /// <summary>
    /// Owned by this component while set: it is unloaded when a different controller replaces it or
    /// when the outfit is recycled.
    /// </summary>
    internal RuntimeAnimatorController playerAnimatorController;
    internal Transform modelParent;
    /// <summary>
    /// These ids are set when a load starts, not when it ends, so an id counts as in place only if
    /// its loading marker is idle too. -1 means nothing chosen.
    /// </summary>
    internal int currentCharacterSkinId = -1;
    internal int currentVehicleId = -1;
    internal int currentAccessoryId = -1;
    internal int currentAnimationType = -1;
    /// <summary>
    /// Id of the load being waited for. Null, zero and negative values all mean that none is
    /// pending.
    /// </summary>
    internal int? loadingSkinEntityId;
    internal int? loadingAccessoryEntityId;
    internal int? loadingVehicleEntityId;
    internal int? loadingAnimatorResourceId;

    EventHandler<GameEventArgs> equippedHandler;

    public CharacterSkinEntity CharacterSkinEntity => characterSkinEntity;
    public VehicleModelEntity VehicleModelEntity => vehicleModelEntity;
    public AccessoryModelEntity AccessoryModelEntity => accessoryModelEntity;
    public RuntimeAnimatorController PlayerAnimatorController => playerAnimatorController;
    public int CurrentCharacterSkinId => currentCharacterSkinId;
    public int CurrentVehicleId => currentVehicleId;
    public int CurrentAccessoryId => currentAccessoryId;

    static bool IsLoading(int? marker) => marker.HasValue && marker.Value > 0;

    /// <summary>
    /// Load callbacks test this because the rider can be hidden between the request and the
    /// arrival.
    /// </summary>
    bool RiderShown => LogicEntity != null && LogicEntity.Available;

    protected internal override void OnEntityInit(object userData) => equippedHandler = OnEquippedGoodsDataUpdated;

    protected internal override void OnEntityShow(object userData)
    {
        var view = LogicEntity != null ? LogicEntity.CharacterViewMovement : null;
        // Falls back to the component's own transform when the view offers no model transform, so
        // Hang has a parent to use.
        modelParent = view != null && view.CharacterModelTrans != null ? view.CharacterModelTrans : CachedTransform;
        // AI riders do not subscribe, so a change in equipped goods does not redress them. The
        // same test guards the unsubscribe in OnEntityHide, which keeps the two calls paired.
        if (LogicEntity != null && !LogicEntity.IsAi) Framework.Event?.Subscribe(GameEventIds.OnEquippedGoodsDataUpdated, equippedHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        RecycleCurrentSkins();
        if (LogicEntity != null && !LogicEntity.IsAi) Framework.Event?.Unsubscribe(GameEventIds.OnEquippedGoodsDataUpdated, equippedHandler);
    }

    void OnEquippedGoodsDataUpdated(object sender, GameEventArgs e)
    {
        if (e is OnEquippedGoodsDataUpdatedEventArgs a) EquipGoods(a.goodsId);
    }

    public void EquipGoods(int goodsId)
    {
        // One goods row supplies all three ids. An unknown id is logged and the present outfit
        // stays as it is.
        if (!GoodsTable.valueDic.TryGetValue(goodsId, out var row))
        {
            Log.Error(string.Format("{0}表中不包含id: {1}", "GoodsTable", goodsId));
            return;
        }
        CustomizePlayer(row.CharacterSkinId, row.VehicleId, row.AccessoryId, null);
    }

    /// <summary>Dresses the rider; onComplete runs whenever skin, vehicle, required accessory and
    /// controller are all present (it can run more than once when pieces were already in place).</summary>
    public void CustomizePlayer(int characterSkinId, int vehicleId, int accessoryId, Action onComplete)
    {
        if (LogicEntity == null) return;
        // The lambda captures this variable rather than its present value, so a load that finishes
        // later sees the result EquipAccessory returned below.
        bool accessoryRequired = false;
        Action check = () => CheckDressed(accessoryRequired, onComplete);
        // The accessory is handled only along with a skin. With skin 0, vehicle 5 and accessory 3,
        // just the vehicle is changed and the 3 is ignored.
        if (characterSkinId > 0)
        {
            EquipCharacterSkin(characterSkinId, check);
            if (accessoryId <= 0) DropAccessory();
            else accessoryRequired = EquipAccessory(accessoryId, check);
        }
        if (vehicleId > 0) EquipVehicleAndAnimators(vehicleId, check);
    }

    void CheckDressed(bool accessoryRequired, Action onComplete)
    {
        // Runs after every finished piece and returns quietly until the last one is in. If the
        // vehicle and controller arrive before the skin, the first checks stop here and the skin's
        // arrival passes.
        if (characterSkinEntity == null || vehicleModelEntity == null || playerAnimatorController == null) return;
        if (accessoryRequired && accessoryModelEntity == null) return;
        if (accessoryModelEntity != null) PlayerCustomizeUtility.MountAccessoryToCharacterModel(characterSkinEntity, accessoryModelEntity);
        // The controller goes on before the animator is handed over, because SetCharacterAnimator
        // writes parameters straight away and those parameters belong to the controller.
        if (characterSkinEntity.Animator != null) characterSkinEntity.Animator.runtimeAnimatorController = playerAnimatorController;
        var anim = LogicEntity != null ? LogicEntity.CharacterAnimation : null;
        if (anim != null)
        {
            anim.SetCharacterAnimator(characterSkinEntity.Animator);
            anim.SetVehicleAnimator(vehicleModelEntity.Animator);
        }
        onComplete?.Invoke();
    }

    public void EquipCharacterSkin(int skinId, Action onComplete)
    {
        // The same skin already in place completes at once. If that same id is still loading, the
        // code goes on to cancel it and start again, so the new callback is the one that runs.
        if (skinId == currentCharacterSkinId && !IsLoading(loadingSkinEntityId))
        {
            onComplete?.Invoke();
            return;
        }
        CancelEntityLoad(ref loadingSkinEntityId);
        // An unknown id ends here without running onComplete; the skin already worn stays on.
        if (!CharacterSkinTable.valueDic.TryGetValue(skinId, out var row))
        {
            Log.Error(string.Format("换装在 {0} 中找不到id: {1}", "CharacterSkinTable", skinId));
            return;
        }
        currentCharacterSkinId = skinId;
        loadingSkinEntityId = EntityUtility.ShowEntity("CharacterSkin/" + row.Asset, typeof(CharacterSkinEntity), EntityGroupName.CharacterCustomize, e =>
        {
            if (!Arrived(ref loadingSkinEntityId, e)) return;
            var skin = e as CharacterSkinEntity;
            // The old skin is hidden only now, so the rider keeps a model while the new one loads.
            // The comparison keeps an instance that is already worn from being hidden.
            if (characterSkinEntity != null && characterSkinEntity != skin) EntityUtility.HideEntity(characterSkinEntity);
            characterSkinEntity = skin;
            // Placement comes before the event and the callback, so both see the skin already
            // under its parent.
            Hang(e.CachedTransform);
            var loaded = ReferencePool.Acquire<OnCharacterModelLoadedArgs>();
            loaded.loadedSkinEntity = skin;
            FireComponentEvent(null, loaded);
            onComplete?.Invoke();
        });
    }

    /// <summary>Returns whether an accessory is or will be worn.</summary>
    public bool EquipAccessory(int accessoryId, Action onComplete)
    {
        // The return value tells CustomizePlayer whether the final check must wait for an
        // accessory. No accessory wanted, or an unknown id, gives false, so the rest of the outfit
        // is not held up by a piece that will not arrive.
        if (accessoryId <= 0)
        {
            onComplete?.Invoke();
            return false;
        }
        if (accessoryId == currentAccessoryId && !IsLoading(loadingAccessoryEntityId))
        {
            onComplete?.Invoke();
            return true;
        }
        CancelEntityLoad(ref loadingAccessoryEntityId);
        if (!AccessoryTable.valueDic.TryGetValue(accessoryId, out var row))
        {
            Log.Error(string.Format("{0} 没有id {1}", "AccessoryTable", accessoryId));
            return false;
        }
        currentAccessoryId = accessoryId;
        loadingAccessoryEntityId = EntityUtility.ShowEntity("Accessory/" + row.Asset, typeof(AccessoryModelEntity), EntityGroupName.CharacterCustomize, e =>
        {
            if (!Arrived(ref loadingAccessoryEntityId, e)) return;
            var accessory = e as AccessoryModelEntity;
            if (accessoryModelEntity != null && accessoryModelEntity != accessory) EntityUtility.HideEntity(accessoryModelEntity);
            // Not hung under the model parent like the skin and vehicle: CheckDressed mounts it on
            // the skin, which may still be loading at this point.
            accessoryModelEntity = accessory;
            var loaded = ReferencePool.Acquire<OnAccessoryModelLoadedArgs>();
            loaded.loadedModelEntity = accessory;
            FireComponentEvent(null, loaded);
            onComplete?.Invoke();
        });
        return true;
    }

    public void EquipVehicleAndAnimators(int vehicleId, Action onComplete)
    {
        if (vehicleId == currentVehicleId && !IsLoading(loadingVehicleEntityId))
        {
            onComplete?.Invoke();
            return;
        }
        CancelEntityLoad(ref loadingVehicleEntityId);
        // a missing row keeps the vehicle and controller in place, as a missing skin row does
        if (!VehicleTable.valueDic.TryGetValue(vehicleId, out var row))
        {
            Log.Error(string.Format("换装在 {0} 中找不到id: {1}", "VehicleTable", vehicleId));
            return;
        }
        currentVehicleId = vehicleId;
        // From here the model and its controller load side by side. Both callbacks end in
        // CheckVehicleReady, so whichever finishes last lets the outfit complete.
        int animationType = row.AnimationType;
        loadingVehicleEntityId = EntityUtility.ShowEntity("Vehicle/" + row.Asset, typeof(VehicleModelEntity), EntityGroupName.CharacterCustomize, e =>
        {
            if (!Arrived(ref loadingVehicleEntityId, e)) return;
            var vehicle = e as VehicleModelEntity;
            if (vehicleModelEntity != null && vehicleModelEntity != vehicle) EntityUtility.HideEntity(vehicleModelEntity);
            vehicleModelEntity = vehicle;
            Hang(e.CachedTransform);
            var loaded = ReferencePool.Acquire<OnVehicleModelLoadedArgs>();
            loaded.loadedModelEntity = vehicle;
            FireComponentEvent(null, loaded);
            CheckVehicleReady(onComplete);
        });

        if (animationType == currentAnimationType && !IsLoading(loadingAnimatorResourceId))
        {
            CheckVehicleReady(onComplete);
            return;
        }
        // A controller still loading for an earlier vehicle is dropped, and the marker is cleared
        // until the new request has returned its id.
        if (IsLoading(loadingAnimatorResourceId)) ResourceUtility.StopLoadingAsset(loadingAnimatorResourceId.Value);
        loadingAnimatorResourceId = -1;
        string controllerName = ControllerNameOf(animationType);
        if (controllerName.Length == 0) Log.Error(string.Format("不支持的动画类型: {0}", animationType));
        currentAnimationType = animationType;
        // Declared ahead of the call because the callback captures it while the id comes from the
        // call's own return value.
        int loadId = 0;
        loadId = ResourceUtility.LoadAsset<RuntimeAnimatorController>(AnimatorControllerPath(controllerName), controller =>
        {
            // A superseded load gives its asset back. If load 7 was replaced by load 8, the
            // callback of 7 finds the marker at 8, unloads its controller and leaves the marker
            // for 8.
            if (loadingAnimatorResourceId != loadId) { ResourceUtility.UnLoadAsset(controller); return; }
            loadingAnimatorResourceId = -1;
            if (!RiderShown) { ResourceUtility.UnLoadAsset(controller); return; }
            currentAnimationType = -1;
            if (playerAnimatorController != null && playerAnimatorController != controller) ResourceUtility.UnLoadAsset(playerAnimatorController);
            playerAnimatorController = controller;
            CheckVehicleReady(onComplete);
        });
        loadingAnimatorResourceId = loadId;
    }

    /// <summary>
    /// For example, PlayerBikeAnimator becomes
    /// Animator/CharacterAnimator/PlayerBikeAnimator.controller.
    /// </summary>
    public static string AnimatorControllerPath(string controllerName) => "Animator/CharacterAnimator/" + controllerName + ".controller";

    /// <summary>1 bike, 2 karting, 3 car; anything else has no controller ("").</summary>
    public static string ControllerNameOf(int animationType) => animationType switch
    {
        1 => BikeAnimatorName,
        2 => KartingAnimatorName,
        3 => CarAnimatorName,
        _ => "",
    };

    void CheckVehicleReady(Action onComplete)
    {
        // The loading test matters when the vehicle kind changes: the previous controller is still
        // held then, and without the test it would be taken for the new one.
        if (vehicleModelEntity == null || IsLoading(loadingAnimatorResourceId) || playerAnimatorController == null) return;
        onComplete?.Invoke();
    }

    /// <summary>Hides, empties and forgets everything worn; the controller goes back to the loader.</summary>
    public void RecycleCurrentSkins()
    {
        if (characterSkinEntity != null) EntityUtility.HideEntity(characterSkinEntity);
        if (vehicleModelEntity != null) EntityUtility.HideEntity(vehicleModelEntity);
        if (accessoryModelEntity != null) EntityUtility.HideEntity(accessoryModelEntity);
        characterSkinEntity = null;
        vehicleModelEntity = null;
        accessoryModelEntity = null;
        if (playerAnimatorController != null) ResourceUtility.UnLoadAsset(playerAnimatorController);
        playerAnimatorController = null;
        // Clearing the ids makes a later request for the same skin, vehicle or accessory load it
        // again instead of being treated as already worn.
        currentCharacterSkinId = -1;
        currentVehicleId = -1;
        currentAccessoryId = -1;
        currentAnimationType = -1;
        var anim = LogicEntity != null ? LogicEntity.CharacterAnimation : null;
        // Detaches the animators of the hidden models, so the rider's animation stops writing to
        // them.
        if (anim != null) { anim.SetCharacterAnimator(null); anim.SetVehicleAnimator(null); }
    }

    void DropAccessory()
    {
        // A pending accessory is cancelled along with the worn one; otherwise its late arrival
        // would put it back on the rider.
        CancelEntityLoad(ref loadingAccessoryEntityId);
        currentAccessoryId = -1;
        if (accessoryModelEntity != null) EntityUtility.HideEntity(accessoryModelEntity);
        accessoryModelEntity = null;
    }

    static void CancelEntityLoad(ref int? marker)
    {
        // While a load is pending, the marker is the entity's id, so hiding by that id withdraws
        // the request. Resetting the marker afterwards makes Arrived reject the entity if it still
        // turns up.
        if (IsLoading(marker)) EntityUtility.HideEntity(marker.Value);
        marker = -1;
    }

    /// <summary>True when the arrival is the load this rider waits for and the rider is still shown;
    /// anything else is hidden again at once.</summary>
    bool Arrived(ref int? marker, EntityLogic e)
    {
        if (e == null) return false;
        // With the marker at 12, an arrival with id 9 is hidden and the marker stays at 12, so the
        // awaited load can still be accepted.
        if (!marker.HasValue || marker.Value != e.Id)
        {
            // a load this rider gave up on
            EntityUtility.HideEntity(e);
            return false;
        }
        // Cleared before the rider test, so the marker does not stay pending when the arrival is
        // turned away because the rider is hidden.
        marker = -1;
        if (!RiderShown)
        {
            EntityUtility.HideEntity(e);
            return false;
        }
        return true;
    }

    void Hang(Transform model)
    {
        // Parent first, then the local values, since position, rotation and scale are meant
        // relative to the model parent. Setting all three also wipes any pose left on a reused
        // model.
        model.SetParent(modelParent, false);
        model.localPosition = Vector3.Zero;
        model.localRotation = Quaternion.Identity;
        model.localScale = new Vector3(modelScale);
    }
}
