/*
 * Resolves which skin, vehicle and accessory a rider wears and passes the ids to its
 * CharacterCustomize component. The local player's ids come from the saved equipped goods, a
 * computer rider's from one random AiSkinTable row. MountAccessoryToCharacterModel is a separate
 * step that works on models already created.
 */
using TubeRacer.Character;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Data;

/// <summary>Turns the equipped goods (or a random computer outfit) into the model ids a rider's
/// customization loads, and mounts accessories on skins.</summary>
public static class PlayerCustomizeUtility
{
    public static void CustomizeLocalPlayer(CharacterLogicEntity localPlayer, Action onComplete)
    {
        if (localPlayer == null) return;
        var dataSystem = SystemUtility.GetGameDataSystem();
        if (dataSystem == null) return;
        var data = dataSystem.Data;
        // The save holds goods ids, which the table turns into model ids; a goods without a row
        // gives -1. Equipping a skin goods, say 7, stores 7 as accessory too, so both lookups then
        // read row 7.
        int skinId = GoodsTable.valueDic.TryGetValue(data.equippedCharacterSkinGoodsId, out var skin) ? skin.CharacterSkinId : -1;
        int accessoryId = GoodsTable.valueDic.TryGetValue(data.equippedAccessoryGoodsId, out var accessory) ? accessory.AccessoryId : -1;
        int vehicleId = GoodsTable.valueDic.TryGetValue(data.equippedVehicleGoodsId, out var vehicle) ? vehicle.VehicleId : -1;
        Customize(localPlayer)?.CustomizePlayer(skinId, vehicleId, accessoryId, onComplete);
    }

    public static void CustomizeAiPlayer(CharacterLogicEntity aiPlayer, Action onComplete)
    {
        if (aiPlayer == null) return;
        var rows = AiSkinTable.valueList;
        if (rows.Count == 0)
        {
            Log.Error("AiSkinTable has no rows: the computer rider keeps its looks");
            return;
        }
        // The upper bound is exclusive: 4 rows give indexes 0 to 3.
        var row = rows[Random.Range(0, rows.Count)];
        Customize(aiPlayer)?.CustomizePlayer(row.CharacterSkinId, row.VehicleId, row.AccessoryId, onComplete);
    }

    /// <summary>
    /// On null the callers skip the customization, and onComplete is not run.
    /// </summary>
    static CharacterCustomize Customize(CharacterLogicEntity rider)
    {
        var c = rider.GetComponent<CharacterCustomize>();
        if (c == null) Log.Error("rider " + rider.name + " has no customization component");
        return c;
    }

    public static void MountAccessoryToCharacterModel(CharacterSkinEntity characterSkin, EntityLogic accessoryModel)
    {
        if (characterSkin == null || accessoryModel == null) return;
        var mount = characterSkin.HelmetMountPoint;
        if (mount == null)
        {
            Log.Error("角色模型 " + characterSkin.name + " 没有设置头盔挂点");
            return;
        }
        var t = accessoryModel.transform;
        // Passing false keeps local rather than world values; the resets below then align the
        // accessory exactly with the mount's position, rotation and scale.
        t.SetParent(mount, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }
}
