/*
 * Stops a content build at the first bad table entry by throwing; a normal return from CheckTables
 * means every check passed. It takes the parsed CSV tables by name, gathers the ids of those that
 * others point to, then goes through the tables one after another. Ref and RefList look ids up in
 * those sets, Cell and Int read a column by its name, and Fail names the file and row in the
 * exception. Some checks lean on earlier ones, as a row is read by index only after the table is
 * known not to be empty.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace TubeRacer.ContentBuilder;

/// <summary>References between tables, checked at build time so a typo in one CSV cannot reach the
/// game as a missing row.</summary>
public static class ContentChecks
{
    static readonly int[] RequiredSoundIds = BuildRequiredSoundIds();

    /// <summary>
    /// Gives 1 to 13 and 25 to 48, 37 ids in all. Ids 14 to 24 may be absent from the sound table
    /// without failing the build.
    /// </summary>
    static int[] BuildRequiredSoundIds()
    {
        var ids = new List<int>();
        for (int i = 1; i <= 13; i++) ids.Add(i);
        for (int i = 25; i <= 48; i++) ids.Add(i);
        return ids.ToArray();
    }

    /// <summary>
    /// Every table is fetched by its key, so a table absent from the dictionary throws as well,
    /// before any message about its rows.
    /// </summary>
    public static void CheckTables(Dictionary<string, CsvTable> t)
    {
        var skins = Ids(t["CharacterSkinTable"]);
        var vehicles = Ids(t["VehicleTable"]);
        var accessories = Ids(t["AccessoryTable"]);
        var subCategories = Ids(t["GoodsSubCategoryTable"]);
        var goods = Ids(t["GoodsTable"]);
        var groups = Ids(t["NormalLevelTrackPartNamesTable"]);

        var g = t["GoodsTable"];
        foreach (var row in g.Rows)
        {
            Ref(g, row, "SubCategoryId", subCategories, false);
            // The three links are optional one by one, and Ref hands the id back so that the test
            // below can demand at least one above 0.
            int skin = Ref(g, row, "CharacterSkinId", skins, true);
            int acc = Ref(g, row, "AccessoryId", accessories, true);
            int veh = Ref(g, row, "VehicleId", vehicles, true);
            if (skin <= 0 && acc <= 0 && veh <= 0) Fail(g, row, "goods has no skin, accessory or vehicle");
            bool ad = Cell(g, row, "UnlockAdRequires") == "true" || Cell(g, row, "UnlockAdRequires") == "1";
            // Goods pass with any one of four ways to be had: an advertisement, a coin price above
            // 0, a place in the new player's outfit, or being the first goods of the unlock bar.
            if (!ad && Int(g, row, "UnlockCoinRequires") <= 0 && !IsDefaultGoods(t, row) && Int(g, row, "Id") != TubeRacer.UI.VictoryForm.FirstUnlockGoodsId)
                Fail(g, row, "goods can be had neither for coins nor by an advertisement");
        }
        // the victory form's unlock bar shows it on the left through the first five levels
        if (!goods.Contains(TubeRacer.UI.VictoryForm.FirstUnlockGoodsId))
            throw new ContentException(g.Path + ": goods " + TubeRacer.UI.VictoryForm.FirstUnlockGoodsId + " (the start of the unlock bar) is missing");

        var main = t["GoodsMainCategoryTable"];
        foreach (var row in main.Rows) RefList(main, row, "SubCategoryIdsList", subCategories);

        var def = t["LocalPlayerDefaultSkinTable"];
        if (def.Rows.Count == 0) throw new ContentException(def.Path + ": needs a row (the new player's goods)");
        // Only the first row is checked here, and IsDefaultGoods reads the same one. The accessory
        // may be 0 or less, meaning none; the skin and the vehicle may not.
        Ref(def, def.Rows[0], "CharacterSkinGoodsId", goods, false);
        Ref(def, def.Rows[0], "VehicleGoodsId", goods, false);
        Ref(def, def.Rows[0], "AccessoryGoodsId", goods, true);
        // the new player must be dressed: the skin goods carries a skin, the vehicle goods a vehicle
        if (GoodsField(g, Int(def, def.Rows[0], "CharacterSkinGoodsId"), "CharacterSkinId") <= 0)
            Fail(def, def.Rows[0], "CharacterSkinGoodsId names goods without a character skin");
        // The Ref calls above have already proved that the goods row exists, so a 0 here means
        // goods that carry no vehicle.
        if (GoodsField(g, Int(def, def.Rows[0], "VehicleGoodsId"), "VehicleId") <= 0)
            Fail(def, def.Rows[0], "VehicleGoodsId names goods without a vehicle");

        var ai = t["AiSkinTable"];
        if (ai.Rows.Count == 0) throw new ContentException(ai.Path + ": needs at least one outfit");
        foreach (var row in ai.Rows)
        {
            Ref(ai, row, "CharacterSkinId", skins, false);
            Ref(ai, row, "AccessoryId", accessories, true);
            Ref(ai, row, "VehicleId", vehicles, false);
        }

        var unlock = t["UnlockGoodsListTable"];
        foreach (var row in unlock.Rows) Ref(unlock, row, "UnlockGoodsId", goods, false);

        var recipes = t["NormalLevelTrackPartGroupsTable"];
        if (recipes.Rows.Count == 0) throw new ContentException(recipes.Path + ": needs at least one recipe for the levels above 20");
        foreach (var row in recipes.Rows)
        {
            // RefList accepts an empty cell because it has no ids to look up, so emptiness needs
            // its own test.
            if (Cell(recipes, row, "TrackPartGroupIdsList").Length == 0) Fail(recipes, row, "empty recipe");
            RefList(recipes, row, "TrackPartGroupIdsList", groups);
        }
        var names = t["NormalLevelTrackPartNamesTable"];
        foreach (var row in names.Rows)
            if (Cell(names, row, "TrackAssemblyPartNameList").Length == 0) Fail(names, row, "empty pattern group");

        var level = t["LevelTable"];
        // the saved level wraps to 21 after the last row, so rows 1..21 at least must exist, in order
        if (level.Rows.Count < 21) throw new ContentException(level.Path + ": needs at least 21 levels");
        for (int i = 0; i < level.Rows.Count; i++)
        {
            var row = level.Rows[i];
            // Row index 0 must hold id 1, index 1 id 2 and so on, which also rules out gaps and
            // duplicates.
            if (Int(level, row, "Id") != i + 1) Fail(level, row, "level ids must run 1, 2, 3, ... in order");
            // Index 19 is level 20, the last that must list its own patterns; from level 21 on the
            // cell may be empty.
            if (i < 20 && Cell(level, row, "TrackAssemblyPartNameList").Length == 0) Fail(level, row, "levels up to 20 need their pattern list");
            string fog = Cell(level, row, "FogColor");
            // The length is tested apart because the hex parse alone would take a short value:
            // 9FD8F5 passes, while FFF parses but has only three digits.
            if (fog.Length != 6 || !uint.TryParse(fog, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                Fail(level, row, "FogColor '" + fog + "' is not RRGGBB");
            if (Cell(level, row, "TrackTexture").Length == 0 || Cell(level, row, "SkyboxTexture").Length == 0)
                Fail(level, row, "track and sky textures are needed");
        }

        var veh2 = t["VehicleTable"];
        foreach (var row in veh2.Rows)
        {
            int type = Int(veh2, row, "AnimationType");
            if (type < 1 || type > 3) Fail(veh2, row, "AnimationType must be 1 (bike), 2 (karting) or 3 (car)");
        }

        var sound = t["SoundTable"];
        var soundIds = Ids(sound);
        // Looks from the required ids into the table, so extra sounds there are allowed.
        foreach (int id in RequiredSoundIds)
            if (!soundIds.Contains(id)) throw new ContentException(sound.Path + ": sound id " + id + " is missing");
        foreach (var row in sound.Rows)
        {
            float v = float.Parse(Cell(sound, row, "Volume"), CultureInfo.InvariantCulture);
            if (v < 0f || v > 1f) Fail(sound, row, "Volume must be within 0..1");
        }

        if (t["PlaceCoinRewardTable"].Rows.Count == 0) throw new ContentException(t["PlaceCoinRewardTable"].Path + ": needs rows");
        if (t["AINamesTable"].Rows.Count == 0) throw new ContentException(t["AINamesTable"].Path + ": needs names");
        if (t["RegionFlagTable"].Rows.Count == 0) throw new ContentException(t["RegionFlagTable"].Path + ": needs regions");
    }

    /// <summary>
    /// Returns the column from the first row with this id, or 0 when there is none, which callers
    /// treat like an empty link.
    /// </summary>
    static int GoodsField(CsvTable goods, int goodsId, string column)
    {
        foreach (var row in goods.Rows)
            if (Int(goods, row, "Id") == goodsId) return Int(goods, row, column);
        return 0;
    }

    static bool IsDefaultGoods(Dictionary<string, CsvTable> t, CsvTable.Line goodsRow)
    {
        var def = t["LocalPlayerDefaultSkinTable"];
        if (def.Rows.Count == 0) return false;
        string id = goodsRow.Cells[0];
        var first = def.Rows[0];
        // Starts at 1 because cell 0 is the row's own id. Cells are compared as text, so an id
        // must be written the same way in both tables to match.
        for (int i = 1; i < first.Cells.Length; i++) if (first.Cells[i] == id) return true;
        return false;
    }

    /// <summary>
    /// Takes the id from the first column whatever its header says. A repeated id collapses into
    /// one entry without an error, and text that is not a whole number throws.
    /// </summary>
    static HashSet<int> Ids(CsvTable table)
    {
        var ids = new HashSet<int>();
        foreach (var row in table.Rows) ids.Add(int.Parse(row.Cells[0], CultureInfo.InvariantCulture));
        return ids;
    }

    static string Cell(CsvTable table, CsvTable.Line row, string column) => row.Cells[table.Column(column)];

    static int Int(CsvTable table, CsvTable.Line row, string column) => int.Parse(Cell(table, row, column), CultureInfo.InvariantCulture);

    /// <summary>The id must be a row of the target; with optional, values ≤ 0 mean "none".</summary>
    static int Ref(CsvTable table, CsvTable.Line row, string column, HashSet<int> target, bool optional)
    {
        int id = Int(table, row, column);
        // With optional set, 0 and -1 come back unchecked; without it they are looked up like any
        // other id and fail unless a row has them.
        if (optional && id <= 0) return id;
        if (!target.Contains(id)) Fail(table, row, column + " " + id + " names no row");
        return id;
    }

    static void RefList(CsvTable table, CsvTable.Line row, string column, HashSet<int> target)
    {
        // Ids are separated by spaces, and repeated spaces are skipped: "3  5" gives 3 and 5.
        foreach (var part in Cell(table, row, column).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int id = int.Parse(part, CultureInfo.InvariantCulture);
            if (!target.Contains(id)) Fail(table, row, column + " " + id + " names no row");
        }
    }

    /// <summary>
    /// Always throws, so callers need no return after it. The row number comes from the CSV line,
    /// giving a message that starts like path:12: and leads to the spot.
    /// </summary>
    static void Fail(CsvTable table, CsvTable.Line row, string why) =>
        throw new ContentException(table.Path + ":" + row.Number + ": " + why);
}
