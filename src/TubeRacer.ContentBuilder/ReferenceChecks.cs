/*
 * Closes the build by proving that the written output agrees with itself. Write first parses each
 * catalogued table from the output root, which leaves the rows in the tables' static valueList
 * collections, and only then do the checks walk those rows. CheckPatterns compares pattern ids
 * with the written pattern list, while CheckFiles compares asset names with the files in one
 * output folder. Nothing is written here: a broken reference throws ContentException, which
 * Program.Main turns into exit code 1, so the other writers have to run first.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using TubeRacer.Data.Table;

namespace TubeRacer.ContentBuilder;

/// <summary>Runs after every other writer: reads the written tables back with the game's own parsers and
/// checks that the patterns, textures, sounds and sprites they name were written too. A kind of file
/// whose writer has not run (its folder is absent) is reported and skipped.</summary>
public static class ReferenceChecks
{
    public static void Write(BuildContext context)
    {
        // This loop has to stay ahead of the checks, because they read rows from the static
        // valueList collections rather than from the bytes loaded here.
        foreach (var entry in TableCatalog.All)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(context.OutputRoot, entry.AssetPath));
            if (!entry.Parse(bytes)) throw new ContentException(entry.AssetPath + ": written file does not parse back");
        }

        CheckPatterns(context);

        // Track and skybox names are gathered apart because each kind has its own folder; a skybox
        // name found only under Textures/Track must still fail.
        var trackTextures = new List<string>();
        var skyTextures = new List<string>();
        foreach (var row in LevelTable.valueList)
        {
            trackTextures.Add(row.TrackTexture);
            skyTextures.Add(row.SkyboxTexture);
        }
        CheckFiles(context, "Textures/Track", trackTextures, "Level.csv TrackTexture");
        CheckFiles(context, "Textures/Skybox", skyTextures, "Level.csv SkyboxTexture");

        // Rows hold the bare asset name, so "UiClick" is satisfied by Sound/UiClick.wav.
        var clips = new List<string>();
        foreach (var row in SoundTable.valueList) clips.Add(row.Asset);
        CheckFiles(context, "Sound", clips, "Sound.csv Asset");

        var icons = new List<string>();
        foreach (var row in GoodsTable.valueList) icons.Add(row.Icon);
        CheckFiles(context, "UI/Sprites/GoodsIcon", icons, "Goods.csv Icon");
        var categoryIcons = new List<string>();
        foreach (var row in GoodsMainCategoryTable.valueList) categoryIcons.Add(row.CategoryIcon);
        CheckFiles(context, "UI/Sprites/CategoryIcon", categoryIcons, "GoodsMainCategory.csv CategoryIcon");
        var flags = new List<string>();
        foreach (var row in RegionFlagTable.valueList) flags.Add(row.FlagIconAsset);
        CheckFiles(context, "UI/Sprites/RegionFlags", flags, "RegionFlag.csv FlagIconAsset");
    }

    static void CheckPatterns(BuildContext context)
    {
        string list = Path.Combine(context.OutputRoot, "TrackConfig", "PatternNames.bytes");
        // Without the list there is nothing to compare with, so the method returns normally and
        // the build can still succeed.
        if (!File.Exists(list))
        {
            Console.WriteLine("note: no TrackConfig/PatternNames.bytes written; the tables' pattern ids are unchecked");
            return;
        }
        var known = new HashSet<int>();
        using (var r = new BinaryReader(File.OpenRead(list), Encoding.UTF8))
        {
            // The layout is an Int32 count followed by that many length-prefixed strings, and the
            // list's writer must keep to it. Names that are not integers are passed over, since
            // the tables refer to patterns by int id. With a count of zero the set stays empty and
            // the first id any table names is refused.
            int count = r.ReadInt32();
            for (int i = 0; i < count; i++)
                if (int.TryParse(r.ReadString(), out int id)) known.Add(id);
        }
        foreach (var row in LevelTable.valueList)
            foreach (int id in row.TrackAssemblyPartNameList)
                if (!known.Contains(id)) throw new ContentException("Level.csv level " + row.Id + ": pattern " + id + " is not in the track pattern list");
        foreach (var row in NormalLevelTrackPartNamesTable.valueList)
            foreach (int id in row.TrackAssemblyPartNameList)
                if (!known.Contains(id)) throw new ContentException("NormalLevelTrackPartNames.csv group " + row.Id + ": pattern " + id + " is not in the track pattern list");
        foreach (var row in BonusLevelTrackPartNamesTable.valueList)
            foreach (int id in row.TrackAssemblyPartNameList)
                if (!known.Contains(id)) throw new ContentException("BonusLevelTrackPartNames.csv row " + row.Id + ": pattern " + id + " is not in the track pattern list");
    }

    // the packaged format of a file is its writer's choice, so only the name is compared, not the extension
    static void CheckFiles(BuildContext context, string folder, List<string> names, string source)
    {
        // Only files directly in this folder count, as GetFiles does not descend into subfolders.
        string dir = Path.Combine(context.OutputRoot, folder);
        if (!Directory.Exists(dir))
        {
            Console.WriteLine("note: nothing written under " + folder + "; " + source + " names are unchecked");
            return;
        }
        // Ordinal comparison makes case matter even where the file system ignores it: "coin" does
        // not match Coin.png.
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(dir)) present.Add(Path.GetFileNameWithoutExtension(f));
        foreach (var n in names)
            if (!present.Contains(n)) throw new ContentException(source + " '" + n + "' has no file under " + folder);
    }
}
