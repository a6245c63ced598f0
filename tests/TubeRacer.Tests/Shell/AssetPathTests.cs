/*
 * Pins the asset path rules and some shared constants to literal values, so that a change to
 * either has to be made here as well.
 */
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

// Builders register under these full paths, so a changed rule would silently orphan every prefab.
public class AssetPathTests
{
    /// <summary>
    /// Most kinds get their folder and extension added to the short name. The common asset path
    /// adds the folder only, so its caller has to supply the extension, as in
    /// "Setting/CommonSetting.asset".
    /// </summary>
    public static IEnumerable<object[]> Paths => new[]
    {
        new object[] { AssetPathUtility.GetSceneAssetPath("Game/Game"), "Assets/Game/Scenes/Game/Game.scene" },
        new object[] { AssetPathUtility.GetEntityAssetPath("Player/Player"), "Assets/Game/Entity/Player/Player.prefab" },
        new object[] { AssetPathUtility.GetFormAssetPath("MainForm"), "Assets/Game/UI/Form/MainForm.prefab" },
        new object[] { AssetPathUtility.GetCommonAssetPath("Setting/CommonSetting.asset"), "Assets/Game/Setting/CommonSetting.asset" },
        new object[] { AssetPathUtility.GetSpriteAtlasPath("Common"), "Assets/Game/UI/Sprites/Common.spriteatlas" },
        new object[] { AssetPathUtility.GetSpritePath("RegionFlags/CN"), "Assets/Game/UI/Sprites/RegionFlags/CN.png" },
        new object[] { AssetPathUtility.GetSoundPath("Coin"), "Assets/Game/Sound/Coin.mp3" },
    };

    [Theory, MemberData(nameof(Paths))]
    public void RelativePaths_BecomeFullAssetPaths(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void PrioritiesAndGroups_HaveTheirFixedValues()
    {
        Assert.Equal((10, 15, 20), (AssetPriority.Scene, AssetPriority.Entity, AssetPriority.UI));
        // The comparison includes the order, so moving a group within the list fails as well as
        // renaming one.
        Assert.Equal(new[] { "character", "camera", "fx", "track", "ui_item", "character_customize" }, EntityGroupName.All);
    }
}
