/*
 * Loads the entities for one goods, mounts them on the stage and gives them back. LoadGoodsModel
 * clears the old models and pending loads, then takes the skin or the vehicle path. Each path
 * notes the id of its request, and the arrival callback accepts an entity only if that id is still
 * the current one. Skin, accessory and animator controller arrive separately, and each arrival
 * runs CheckComplete, which reveals and poses the figure as soon as the parts allow. Dispose is
 * final: later loads are refused and late arrivals handed back.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Shows one goods item as 3D models on a form's stage (a rider skin with its accessory, or a
/// vehicle), on the UI layer so only the stage camera sees them. One loader lives from a form's opening to its
/// closing; a new goods replaces the shown one and cancels loads still under way.</summary>
public sealed class UIGoodsModelLoader
{
    public const string WinAnimatorPath = "Animator/CharacterAnimator/PlayerWinAnimator.controller";

    readonly Transform skinMountTrans;
    readonly Transform vehicleMountTrans;
    CharacterSkinEntity loadedSkinEntity;
    AccessoryModelEntity loadedAccessoryEntity;
    VehicleModelEntity loadedVehicleEntity;
    RuntimeAnimatorController loadedCharacterAnimator;
    /// <summary>
    /// Each holds the id of the request under way for its kind, or null when there is none.
    /// </summary>
    int? loadingSkinId, loadingAccessoryId, loadingVehicleId;
    bool loadingAnimator;
    bool expectAccessory;
    bool isDisposed;

    public UIGoodsModelLoader(Transform skinMountTrans, Transform vehicleMountTrans)
    {
        this.skinMountTrans = skinMountTrans;
        this.vehicleMountTrans = vehicleMountTrans;
    }

    public CharacterSkinEntity LoadedSkinEntity => loadedSkinEntity;
    public AccessoryModelEntity LoadedAccessoryEntity => loadedAccessoryEntity;
    public VehicleModelEntity LoadedVehicleEntity => loadedVehicleEntity;
    public RuntimeAnimatorController LoadedCharacterAnimator => loadedCharacterAnimator;
    /// <summary>
    /// The animator controller is not counted, so this can be false while it is still loading.
    /// </summary>
    public bool IsLoading => loadingSkinId.HasValue || loadingAccessoryId.HasValue || loadingVehicleId.HasValue;

    public void LoadGoodsModel(int goodsId)
    {
        // An unknown id returns before anything is unloaded, so the model already on show stays.
        if (!GoodsTable.valueDic.TryGetValue(goodsId, out var goods))
        {
            Log.Error(string.Format("{0} 没有id {1}", "GoodsTable", goodsId));
            return;
        }
        UnloadModels();
        // a goods of another kind must not be joined by a model of the old one arriving late
        CancelLoading(ref loadingSkinId);
        CancelLoading(ref loadingAccessoryId);
        CancelLoading(ref loadingVehicleId);
        // An id of 0 or less means the goods has no such model. The skin is tested first, so a
        // goods with both ids shows the skin.
        if (goods.CharacterSkinId > 0) LoadCharacterSkinAndAccessory(goods.CharacterSkinId, goods.AccessoryId);
        else if (goods.VehicleId > 0) LoadVehicle(goods.VehicleId);
        else Log.Error(string.Format("{0} 表中 商品 {1} 人物皮肤和载具都不是", "GoodsTable", goodsId));
    }

    public void LoadCharacterSkinAndAccessory(int skinId, int accessoryId)
    {
        if (isDisposed) return;
        // Set before the requests start, because CheckComplete reads it when their results arrive.
        expectAccessory = accessoryId > 0;
        if (skinId > 0)
        {
            CancelLoading(ref loadingSkinId);
            if (CharacterSkinTable.valueDic.TryGetValue(skinId, out var skin))
            {
                int? id = null;
                // The id is declared before the call so that the lambda can capture the variable;
                // a callback running after the call has returned sees the assigned id, not null.
                id = EntityUtility.ShowEntity("CharacterSkin/" + skin.Asset, EntityGroupName.CharacterCustomize, e => OnSkinShown(e, id));
                loadingSkinId = id;
                // One controller serves whichever skin is shown. The flag prevents a second
                // request while the first is under way, as a change of goods does not cancel it.
                if (loadedCharacterAnimator == null && !loadingAnimator)
                {
                    loadingAnimator = true;
                    ResourceUtility.LoadAsset<RuntimeAnimatorController>(WinAnimatorPath, OnAnimatorLoaded);
                }
            }
        }
        if (accessoryId > 0)
        {
            CancelLoading(ref loadingAccessoryId);
            if (AccessoryTable.valueDic.TryGetValue(accessoryId, out var accessory))
            {
                int? id = null;
                id = EntityUtility.ShowEntity("Accessory/" + accessory.Asset, EntityGroupName.CharacterCustomize, e => OnAccessoryShown(e, id));
                loadingAccessoryId = id;
            }
        }
    }

    public void LoadVehicle(int vehicleId)
    {
        // A vehicle has no second part to wait for, so it is never made invisible and does not go
        // through CheckComplete.
        if (isDisposed || vehicleId < 1) return;
        CancelLoading(ref loadingVehicleId);
        if (!VehicleTable.valueDic.TryGetValue(vehicleId, out var vehicle)) return;
        int? id = null;
        id = EntityUtility.ShowEntity("Vehicle/" + vehicle.Asset, EntityGroupName.CharacterCustomize, e => OnVehicleShown(e, id));
        loadingVehicleId = id;
    }

    static void CancelLoading(ref int? loadingId)
    {
        // Hiding by id withdraws a request whose entity has not been delivered yet; clearing the
        // id makes a late callback fail its comparison.
        if (loadingId.HasValue) EntityUtility.HideEntity(loadingId.Value);
        loadingId = null;
    }

    void OnSkinShown(EntityLogic e, int? id)
    {
        // a load replaced meanwhile was hidden when it was cancelled; one that arrives anyway goes back
        if (isDisposed || id != loadingSkinId) { EntityUtility.HideEntity(e); return; }
        loadingSkinId = null;
        if (!(e is CharacterSkinEntity skin)) return;
        loadedSkinEntity = skin;
        Mount(skin.transform, skinMountTrans);
        SetLayer(SkinLayerObject(skin), GameLayer.UI, true);
        // Hidden until CheckComplete decides; without an accessory that happens in the very next
        // call, so the skin appears at once.
        skin.Visible = false;
        CheckComplete();
    }

    void OnAccessoryShown(EntityLogic e, int? id)
    {
        if (isDisposed || id != loadingAccessoryId) { EntityUtility.HideEntity(e); return; }
        loadingAccessoryId = null;
        if (!(e is AccessoryModelEntity accessory)) return;
        loadedAccessoryEntity = accessory;
        // The accessory is not mounted here, since its place is on the skin, which may not have
        // arrived; CheckComplete attaches it.
        SetLayer(accessory.gameObject, GameLayer.UI, true);
        accessory.Visible = false;
        CheckComplete();
    }

    void OnVehicleShown(EntityLogic e, int? id)
    {
        if (isDisposed || id != loadingVehicleId) { EntityUtility.HideEntity(e); return; }
        loadingVehicleId = null;
        if (!(e is VehicleModelEntity vehicle)) return;
        loadedVehicleEntity = vehicle;
        Mount(vehicle.transform, vehicleMountTrans);
        SetLayer(vehicle.gameObject, GameLayer.UI, true);
    }

    void OnAnimatorLoaded(RuntimeAnimatorController controller)
    {
        loadingAnimator = false;
        // Dispose has already run UnloadModels by now, so a controller arriving later must be
        // released here.
        if (isDisposed) { ResourceUtility.UnLoadAsset(controller); return; }
        loadedCharacterAnimator = controller;
        CheckComplete();
    }

    /// <summary>With an accessory, nothing shows until skin and accessory are both there; then both at once.</summary>
    void CheckComplete()
    {
        if (loadedSkinEntity != null && loadedSkinEntity.Available)
        {
            if (expectAccessory)
            {
                if (loadedAccessoryEntity != null && loadedAccessoryEntity.Available)
                {
                    // Runs again if the animator controller arrives after both models, because
                    // every arrival repeats the whole check.
                    PlayerCustomizeUtility.MountAccessoryToCharacterModel(loadedSkinEntity, loadedAccessoryEntity);
                    loadedSkinEntity.Visible = true;
                    loadedAccessoryEntity.Visible = true;
                }
            }
            else loadedSkinEntity.Visible = true;
        }
        // Independent of the visibility above: a skin still waiting for its accessory is posed
        // while hidden, and so appears already in its pose.
        if (loadedSkinEntity != null && loadedCharacterAnimator != null && loadedSkinEntity.Animator != null)
        {
            var animator = loadedSkinEntity.Animator;
            // The controller goes on first, since the parameters set below belong to it.
            animator.runtimeAnimatorController = loadedCharacterAnimator;
            // the winner's pose, arms up: a figure standing still with its arms down read as a plain dummy
            animator.SetBool(CharacterAnimation.VictoryParam, true);
            animator.SetInteger(CharacterAnimation.RandomVictoryIndexParam, 0);
        }
    }

    public void UnloadModels()
    {
        if (loadedSkinEntity != null)
        {
            // Undoes the UI layer set on arrival, before the entity is handed back and the
            // reference dropped.
            SetLayer(SkinLayerObject(loadedSkinEntity), GameLayer.Default, true);
            EntityUtility.HideEntity(loadedSkinEntity);
            loadedSkinEntity = null;
        }
        if (loadedAccessoryEntity != null)
        {
            SetLayer(loadedAccessoryEntity.gameObject, GameLayer.Default, true);
            EntityUtility.HideEntity(loadedAccessoryEntity);
            loadedAccessoryEntity = null;
        }
        if (loadedVehicleEntity != null)
        {
            SetLayer(loadedVehicleEntity.gameObject, GameLayer.Default, true);
            EntityUtility.HideEntity(loadedVehicleEntity);
            loadedVehicleEntity = null;
        }
        if (loadedCharacterAnimator != null)
        {
            // Released with the models, so the next skin requests the controller again.
            ResourceUtility.UnLoadAsset(loadedCharacterAnimator);
            loadedCharacterAnimator = null;
        }
    }

    public void Dispose()
    {
        // Set first, so that a callback arriving from here on gives its result back instead of
        // storing it.
        isDisposed = true;
        CancelLoading(ref loadingSkinId);
        CancelLoading(ref loadingAccessoryId);
        CancelLoading(ref loadingVehicleId);
        UnloadModels();
    }

    // the layer operations of each model kind
    public void SetLoadedModelLayer() => SetAllLayers(GameLayer.UI);
    public void ResetLoadedModelLayer() => SetAllLayers(GameLayer.Default);

    void SetAllLayers(int layer)
    {
        if (loadedSkinEntity != null) SetLayer(SkinLayerObject(loadedSkinEntity), layer, true);
        if (loadedAccessoryEntity != null) SetLayer(loadedAccessoryEntity.gameObject, layer, true);
        if (loadedVehicleEntity != null) SetLayer(loadedVehicleEntity.gameObject, layer, true);
    }

    /// <summary>Our figures are built of several mesh parts (body, head, limbs), so the whole figure goes
    /// on the layer, not only the body's mesh object.</summary>
    static GameObject SkinLayerObject(CharacterSkinEntity skin) => skin.gameObject;

    static void Mount(Transform model, Transform mount)
    {
        // Keeps the model's local values rather than its world position; the resets then align it
        // exactly with the mount.
        model.SetParent(mount, false);
        model.localPosition = Vector3.Zero;
        model.localRotation = Quaternion.Identity;
        model.localScale = Vector3.One;
    }

    static void SetLayer(GameObject go, int layer, bool recursive)
    {
        if (go == null) return;
        go.layer = layer;
        if (!recursive) return;
        var t = go.transform;
        // Walks down the whole tree, because setting the layer of an object does not change that
        // of its children.
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).gameObject, layer, true);
    }
}
