/*
 * Exercises how a rider is dressed, how a level's looks are applied, and how sounds, the main
 * light and name tags react to game events. The dressing tests start from DressingRoom, which
 * builds a world, fills the tables and shows a rider; they then request an outfit and step the
 * world until the completion callback runs, because models arrive over later frames. The sound and
 * light tests use Boot for a bare host instead. Engine and tables are static, so the test classes
 * share one collection, which keeps xUnit from running them in parallel.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Platform.Audio;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using TubeRacer.Tests.Character;
using TubeRacer.Tests.Data;
using TubeRacer.UI;

namespace TubeRacer.Tests.Looks;

[Collection("engine")]
public sealed class CustomizationTests
{
    /// <summary>
    /// The tables are static and filled from the built content, so the ids used below, such as skin
    /// 1 or vehicle 5, refer to shipped rows. A failed parse stops the test here rather than later
    /// as a model that never comes.
    /// </summary>
    static void ParseTables()
    {
        Assert.True(CharacterSkinTable.Parse(TestContent.BuiltBytes("Table/CharacterSkin.bytes")));
        Assert.True(VehicleTable.Parse(TestContent.BuiltBytes("Table/Vehicle.bytes")));
        Assert.True(AccessoryTable.Parse(TestContent.BuiltBytes("Table/Accessory.bytes")));
        Assert.True(GoodsTable.Parse(TestContent.BuiltBytes("Table/Goods.bytes")));
        Assert.True(LevelTable.Parse(TestContent.BuiltBytes("Table/Level.bytes")));
        Assert.True(SoundTable.Parse(TestContent.BuiltBytes("Table/Sound.bytes")));
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it; the tests do so with a using right
    /// after unpacking the tuple. The rider is the local player, not an AI, and wears nothing the
    /// test has asked for yet.
    /// </summary>
    static (RiderWorld world, CharacterLogicEntity rider, CharacterCustomize customize) DressingRoom()
    {
        var w = new RiderWorld();
        ParseTables();
        w.BuildTrack(TubeRacer.Content.SegmentShape.Straight(30f));
        var rider = w.ShowRider(ai: false);
        return (w, rider, rider.GetComponent<CharacterCustomize>());
    }

    /// <summary>
    /// Counts the skin, vehicle and accessory models now shown, so a leftover from an earlier
    /// outfit or a cancelled load turns up as an extra one.
    /// </summary>
    static int ShownModels() => TubeRacer.Shell.Framework.Entity.GetEntityGroup(EntityGroupName.CharacterCustomize).EntityCount;

    [Fact]
    public void Dressing_LoadsSkinVehicleAccessoryAndController_AndReWearingTheSkinCompletesAtOnce()
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        int done = 0;
        c.CustomizePlayer(1, 1, 1, () => done++);
        // Completion must not come inside the call, since the models still have to load; the count
        // stays 0 until the world is stepped.
        Assert.Equal(0, done);
        Assert.True(w.StepUntil(() => done > 0, 2f), "never dressed");
        Assert.Equal("SkinRookie", c.CharacterSkinEntity.name);
        Assert.Equal("VehicleBikeClassic", c.VehicleModelEntity.name);
        Assert.Same(c.CharacterSkinEntity.HelmetMountPoint, c.AccessoryModelEntity.transform.parent);
        Assert.Equal(CharacterCustomize.BikeAnimatorName, c.PlayerAnimatorController.name);
        Assert.Same(c.PlayerAnimatorController, c.CharacterSkinEntity.Animator.runtimeAnimatorController);
        // The rider's animation must point at the animators of the models just attached; a stale
        // reference would leave the visible models without motion.
        Assert.Same(c.CharacterSkinEntity.Animator, rider.CharacterAnimation.CharacterAnimator);
        Assert.Same(c.VehicleModelEntity.Animator, rider.CharacterAnimation.VehicleAnimator);
        Assert.Same(rider.CharacterViewMovement.CharacterModelTrans, c.CharacterSkinEntity.transform.parent);

        var skin = c.CharacterSkinEntity;
        int again = 0;
        c.EquipCharacterSkin(1, () => again++);
        // No step is taken here: the skin is already worn, so the callback runs inside the call
        // and the same entity is kept.
        Assert.Equal(1, again);
        Assert.Same(skin, c.CharacterSkinEntity);
    }

    [Fact]
    public void BikeToCar_LoadsTheCarController_AndASkinWithoutAccessoryTakesTheHelmetOff()
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        int done = 0;
        c.CustomizePlayer(1, 1, 1, () => done++);
        Assert.True(w.StepUntil(() => done > 0, 2f));

        int second = 0;
        // The arguments are skin, vehicle, accessory. Skin 2 and vehicle 5 replace the bike
        // outfit, and accessory 0 means none, which is read back below as -1.
        c.CustomizePlayer(2, 5, 0, () => second++);
        Assert.True(w.StepUntil(() => second > 0, 2f), "never dressed again");
        Assert.Equal("VehicleCarRoadster", c.VehicleModelEntity.name);
        Assert.Equal(CharacterCustomize.CarAnimatorName, c.PlayerAnimatorController.name);
        Assert.Equal("SkinSprinter", c.CharacterSkinEntity.name);
        Assert.Null(c.AccessoryModelEntity);
        Assert.Equal(-1, c.CurrentAccessoryId);
        // The new skin and the car remain. The old skin, the bike and the helmet must have been
        // released, or the count would be higher.
        Assert.Equal(2, ShownModels());
    }

    // a skin made to be tinted takes the rider's colour; any other keeps the colours it was painted in
    [Theory]
    [InlineData(1, false)]   // SkinRookie: a painted suit
    [InlineData(2, true)]    // SkinSprinter: a white suit made for tinting
    public void SetColor_TintsOnlySkinsMadeForIt(int skinId, bool tinted)
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        int done = 0;
        c.CustomizePlayer(skinId, 1, 0, () => done++);
        Assert.True(w.StepUntil(() => done > 0, 2f), "never dressed");
        var red = new Color(1f, 0f, 0f, 1f);
        rider.GetComponent<ColorModifyer>().SetColor(red);
        var block = new MaterialPropertyBlock();
        c.CharacterSkinEntity.SkinnedMeshRenderer.GetPropertyBlock(block);
        // An untinted skin passes either with no tint in its property block or with one other than
        // red.
        Assert.Equal(tinted, block.TryGetColor(ColorModifyer.TintColorProperty, out var got) && got.Equals(red));
    }

    [Fact]
    public void AskingAgainForTheVehicleStillOnItsWay_LoadsItAgain_AndTheRiderGetsIt()
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        c.CustomizePlayer(1, 1, 0, null);
        int again = 0;
        // No step lies between the two requests, so the first load of vehicle 1 is still pending.
        // The second must not be taken for a vehicle already worn, and its own callback has to
        // run.
        c.EquipVehicleAndAnimators(1, () => again++);
        Assert.True(w.StepUntil(() => again > 0, 2f), "the vehicle never came");
        Assert.Equal("VehicleBikeClassic", c.VehicleModelEntity.name);
        Assert.Equal(CharacterCustomize.BikeAnimatorName, c.PlayerAnimatorController.name);
        // Extra frames give the first load time to turn up, if it were still going to, before the
        // models are counted.
        w.Step(10);
        // the first load was called off: only the skin and one vehicle are out
        Assert.Equal(2, ShownModels());
    }

    [Fact]
    public void HidingTheRiderWhileItDresses_ReleasesEveryLateArrival()
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        int done = 0;
        c.CustomizePlayer(3, 4, 2, () => done++);
        // The three models are still loading here. Once hidden, the rider must neither keep them
        // nor report completion, so after ten steps nothing is left in the group.
        EntityUtility.HideEntity(rider);
        w.Step(10);
        Assert.Equal(0, done);
        Assert.Equal(0, ShownModels());
        Assert.Null(c.CharacterSkinEntity);
    }

    /// <summary>
    /// Id 99 must leave exactly one error that names the table and the id. With either id the skin
    /// already worn, skin 1, stays on.
    /// </summary>
    [Theory]
    [InlineData(99, "换装在 CharacterSkinTable 中找不到id: 99", true)]
    [InlineData(-5, null, false)]
    public void AMissingSkinRow_IsLoggedAndKeepsTheWornSkin(int skinId, string message, bool logged)
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        int done = 0;
        c.CustomizePlayer(1, 1, 0, () => done++);
        Assert.True(w.StepUntil(() => done > 0, 2f));
        Log.StartCapture();
        c.CustomizePlayer(skinId, 1, 0, null);
        w.Step(3);
        Assert.Equal("SkinRookie", c.CharacterSkinEntity.name);
        if (logged) Assert.Equal(1, Log.Count(LogLevel.Error, message));
    }

    [Fact]
    public void LocalPlayer_WearsTheEquippedGoods_AndUnknownGoodsGiveNoModel()
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        var data = GameSystem.AddSystem<GameDataSystem>();
        data.Data.equippedCharacterSkinGoodsId = 105; // the pirate, who brings the cap
        data.Data.equippedAccessoryGoodsId = 105;
        data.Data.equippedVehicleGoodsId = 205;
        int done = 0;
        PlayerCustomizeUtility.CustomizeLocalPlayer(rider, () => done++);
        Assert.True(w.StepUntil(() => done > 0, 2f));
        // Goods ids are not model ids: goods 105 resolves to both skin 5 and accessory 3, and
        // goods 205 to vehicle 5. The tuple order is skin, accessory, vehicle.
        Assert.Equal((5, 3, 5), (c.CurrentCharacterSkinId, c.CurrentAccessoryId, c.CurrentVehicleId));

        data.Data.equippedAccessoryGoodsId = 999;
        PlayerCustomizeUtility.CustomizeLocalPlayer(rider, () => done++);
        // Goods 999 yields no accessory, so the cap comes off within the call itself; no step is
        // needed because nothing has to load for that.
        Assert.Equal(-1, c.CurrentAccessoryId);
        Assert.Null(c.AccessoryModelEntity);
    }

    [Fact]
    public void LevelLooks_LoadTexturesOnlyWhenTheyChange_AndABadFogColourKeepsTheOldOne()
    {
        var (w, rider, c) = DressingRoom();
        using var _ = w;
        var looks = GameSystem.AddSystem<MatchCustomizeSystem>();
        looks.LoadResources(null);
        Assert.True(w.StepUntil(() => looks.IsMaterialsLoaded, 1f));
        // The system works on the shared track material rather than a copy, so a texture set below
        // appears on whatever uses TrackSurface.
        Assert.Same(TubeRacer.Content.TrackMaterials.TrackSurface, looks.TrackMaterial);

        int first = 0;
        looks.UpdateTexturesByLevel(3, () => first++);
        Assert.Equal(0, first);
        Assert.True(w.StepUntil(() => first > 0, 1f));
        Assert.Equal("Track02", looks.TrackMaterial.mainTexture.name);
        Assert.Equal("Sky01", looks.SkyboxMaterial.mainTexture.name);
        Assert.True(Color.TryParseHtml("#A9E0F0", out var fog));
        Assert.Equal(fog, RenderSettings.fogColor);

        // level 4 has the same textures: done at once
        int second = 0;
        looks.UpdateTexturesByLevel(4, () => second++);
        Assert.Equal(1, second);

        // level 5 changes both textures: one completion after both arrive
        int third = 0;
        looks.UpdateTexturesByLevel(5, () => third++);
        w.Step(3);
        Assert.Equal(1, third);
        Assert.Equal("Track03", looks.TrackMaterial.mainTexture.name);

        // a level the table lacks does nothing and never completes
        RenderSettings.fogColor = Color.red;
        int missing = 0;
        // The fog was just set to red by hand, so finding red afterwards shows that the call left
        // it alone.
        looks.UpdateTexturesByLevel(100000, () => missing++);
        w.Step(3);
        Assert.Equal(0, missing);
        Assert.Equal(Color.red, RenderSettings.fogColor);
    }
}

[Collection("engine")]
public sealed class SoundAndLightTests
{
    sealed class Idle : ProcedureBase { }

    /// <summary>
    /// Starts a host whose launch procedure does nothing, so no game flow interferes with the
    /// system under test. The data folder gets a fresh GUID so that runs do not share saved files,
    /// and log capture begins first so that tests can count errors. The caller must dispose the
    /// host.
    /// </summary>
    static GameHost Boot(float dt)
    {
        Log.StartCapture();
        var host = new GameHost(new GameHostOptions
        {
            FixedDeltaTime = dt,
            DataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tr-looks-" + Guid.NewGuid().ToString("N")),
            AssetsRoot = AppContext.BaseDirectory,
            Launch = () => LaunchScene.Build(typeof(Idle), new Idle()),
        });
        TubeRacer.Shell.Framework.Resource.InitResources(null);
        host.Step();
        GameSystem.AddSystem<AssetLoadSystem>();
        Assert.True(SoundTable.Parse(TestContent.BuiltBytes("Table/Sound.bytes")));
        return host;
    }

    [Theory]
    [InlineData(1, 1)]   // 0.05 s apart: the second is dropped
    [InlineData(2, 2)]   // 0.1 s apart: both play
    public void CoinBursts_PlayAtMostOncePerTenthOfASecond(int framesApart, int expectedPlays)
    {
        using var host = Boot(0.05f);
        var backend = new CountingAudioBackend();
        // The backend is static, so the finally block clears it even when an assert throws;
        // otherwise later tests would play into this counter.
        AudioBackend.Current = backend;
        try
        {
            var sound = GameSystem.AddSystem<SoundSystem>();
            Assert.True(host.StepUntil(() => sound.CoinExplosionAudioSource.clip != null, 10));
            sound.PlayCoinExplosionSound();
            host.Step(framesApart);
            sound.PlayCoinExplosionSound();
            Assert.Equal(expectedPlays, backend.plays);
        }
        finally { AudioBackend.Current = null; }
    }

    [Fact]
    public void SoundShortcuts_LogUnknownIds_AndVolumesComeFromTheTable()
    {
        using var host = Boot(0.05f);
        SoundUtility.PlayUiSound(777);
        Assert.Equal(1, Log.Count(LogLevel.Error, "SoundTable 没有id 777"));
        // A missing row gives volume 0 and an error of its own, worded differently from the one
        // the failed play logged.
        Assert.Equal(0f, SoundUtility.GetSoundVolumeById(777));
        Assert.Equal(1, Log.Count(LogLevel.Error, "无法获取sound id 777 的音量大小"));
        Assert.Equal(SoundTable.valueDic[25].Volume, SoundUtility.GetSoundVolumeById(25));
    }

    /// <summary>
    /// FireNow runs the handlers before it returns, so a caller can check the result straight away
    /// without stepping the host.
    /// </summary>
    static void Form(bool open, int formType)
    {
        if (open)
        {
            var e = ReferencePool.Acquire<OnFormOpenedEventArgs>();
            e.openedFormId = formType;
            TubeRacer.Shell.Framework.Event.FireNow(null, e);
        }
        else
        {
            var e = ReferencePool.Acquire<OnFormClosedEventArgs>();
            e.closedFormId = formType;
            TubeRacer.Shell.Framework.Event.FireNow(null, e);
        }
    }

    /// <summary>
    /// A half turn about the vertical axis negates X and Z of the light's direction and keeps Y, so
    /// the sun stays equally high but shines from the other side.
    /// </summary>
    [Fact]
    public void TheSun_TurnsHalfRoundForTheShop_AndBackWhenItCloses()
    {
        using var host = Boot(1f / 60f);
        // The light has to exist under this name before InitParameters runs; with none in the
        // scene the system holds no light, as the next test shows.
        var sun = new GameObject(LightingSystem.MainLightName);
        sun.AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(50f, -30f, 0f);
        var authored = sun.transform.forward;
        var lighting = GameSystem.AddSystem<LightingSystem>();
        lighting.InitParameters();

        Form(true, FormType.ShopForm);
        var turned = sun.transform.forward;
        Assert.True(Mathf.VectorEquals(new Vector3(-authored.X, authored.Y, -authored.Z), turned) || Vector3.Distance(new Vector3(-authored.X, authored.Y, -authored.Z), turned) < 1e-4f, "turned to " + turned);

        Form(false, FormType.MainForm);
        Assert.True(Vector3.Distance(turned, sun.transform.forward) < 1e-4f, "another form moved the sun");
        Form(false, FormType.ShopForm);
        Assert.True(Vector3.Distance(authored, sun.transform.forward) < 1e-4f);
    }

    [Fact]
    public void WithoutASun_LightingStaysIdle()
    {
        using var host = Boot(1f / 60f);
        var lighting = GameSystem.AddSystem<LightingSystem>();
        lighting.InitParameters();
        Form(true, FormType.ShopForm);
        host.Step(2);
        Assert.Null(lighting.MainLightTrans);
    }
}

[Collection("engine")]
public sealed class HeadNameTests
{
    /// <summary>
    /// Alpha falls linearly between the two distances and is clamped outside them: at 65 it is (90
    /// - 65) / (90 - 40) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(40f, 1f)]
    [InlineData(65f, 0.5f)]
    [InlineData(90f, 0f)]
    [InlineData(500f, 0f)]
    public void Tag_FadesFromTheNearToTheFarDistance(float distance, float alpha)
    {
        var tag = new HeadName { fadeOutMinDistance = 40f, fadeOutMaxDistance = 90f };
        Assert.Equal(alpha, tag.AlphaAt(distance), 4);
    }

    // the name's height in window pixels for a rider at a depth, on the canvas fitted into the window
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1440)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TagName_StaysReadableAtEveryWindowSize_AndNeverGrowsWithDistance(int width, int height)
    {
        var tag = new HeadName();
        // The smaller ratio wins so that the whole 1080 by 1920 canvas fits: 1280x720 gives
        // min(1.185, 0.375) = 0.375, while 540x960 gives 0.5.
        float canvasScale = Math.Min(width / 1080f, height / 1920f);
        float last = float.MaxValue;
        foreach (float depth in new[] { 3f, 10f, 20f, 30f, 40f, 60f, 90f })
        {
            float pixels = tag.ScaleAt(depth, canvasScale) * 38f * canvasScale;
            Assert.True(pixels >= tag.minNamePixels - 0.01f, $"{width}x{height}: a name {depth} m away is {pixels:F1} px tall");
            // a close rider's tag must not swamp the picture
            Assert.True(pixels <= height * 0.05f, $"{width}x{height}: a name {depth} m away is {pixels:F1} px tall");
            Assert.True(pixels <= last + 0.01f);
            last = pixels;
        }
    }

    /// <summary>
    /// The tag changes state inside the event handlers, so the events are fired directly and
    /// checked at once, with no step of the world between them.
    /// </summary>
    [Fact]
    public void Tag_ShowsFromTheStartOfTheRace_UntilTheEvaluation_AndCarriesTheName()
    {
        using var w = new RiderWorld();
        w.BuildTrack(TubeRacer.Content.SegmentShape.Straight(30f));
        var ai = w.ShowRider(ai: true);
        var tag = ai.GetComponent<HeadName>();
        ai.SetCharacterName("Jumper");
        Assert.Equal("Jumper", tag.nameText.text);
        Assert.False(tag.IsShowing);
        TubeRacer.Shell.Framework.Event.FireNow(null, MatchStartEventArgs.Create());
        Assert.True(tag.IsShowing);
        // the fall's form covers the race: no tags over it, and back when a revive closes it
        var opened = ReferencePool.Acquire<OnFormOpenedEventArgs>();
        opened.openedFormId = FormType.RetryForm;
        TubeRacer.Shell.Framework.Event.FireNow(null, opened);
        Assert.False(tag.IsShowing);
        var closed = ReferencePool.Acquire<OnFormClosedEventArgs>();
        closed.closedFormId = FormType.RetryForm;
        TubeRacer.Shell.Framework.Event.FireNow(null, closed);
        Assert.True(tag.IsShowing);
        TubeRacer.Shell.Framework.Event.FireNow(null, MatchStartEvaluationEventArgs.Create());
        Assert.False(tag.IsShowing);
        // the local player has no tag: its place is on the HUD
        Assert.Null(w.ShowRider(ai: false).GetComponent<HeadName>());
    }
}
