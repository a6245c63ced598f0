/*
 * Plays through the shop preview, the skin pop-up, the unlock-progress form and the first-level
 * form in a booted ShopWorld. Tests tap real buttons, step the host until a form is open and its
 * ModelLoader has finished, then inspect the rider, the loaded entities and the mount points.
 * Forms and models arrive over several frames, so the order open, wait, inspect matters
 * throughout. OpenPopUp and OpenUnlocks wrap that waiting. Each test builds its own world and
 * disposes it at the end.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Shop;

// The shop's preview on the rider, the goods model stage and the unlock-progress form in the booted game.
[Collection("engine")]
public sealed class GoodsStageTests
{
    /// <summary>
    /// Looked up on each access, so it follows whichever local player the current world has.
    /// </summary>
    static CharacterCustomize Customize => CommonUtility.GetLocalPlayer().GetComponent<CharacterCustomize>();

    [Fact]
    public void ClosingTheShopAfterAPreview_PutsTheSavedGoodsBackOnTheRider()
    {
        using var w = new ShopWorld();
        int savedSkinGoods = w.Data.equippedCharacterSkinGoodsId;
        var shop = w.OpenShop();
        w.Tap(w.Icon(shop, 102));
        w.host.Step(2);
        // Goods ids and skin ids are separate numbers: goods 102 puts skin 2 on the rider, and
        // goods 205 further down puts on vehicle 5.
        Assert.Equal(2, Customize.CurrentCharacterSkinId);

        w.Tap(shop.MainCategoryToggles[1]);
        // Switching the category changes the icons, so the list has to settle before one of them
        // can be found and tapped.
        w.Settle(shop);
        w.Tap(w.Icon(shop, 205));
        w.host.Step(2);
        Assert.Equal(5, Customize.CurrentVehicleId);

        w.Tap(shop.closeButton);
        Assert.True(w.host.StepUntil(() => !UIUtility.IsFormOpenedOrOpening(FormType.ShopForm), 30));
        Assert.True(UIUtility.IsFormOpened(FormType.MainForm));
        // The preview changed the rider's look without touching the saved data, which is what
        // closing the shop restores from.
        Assert.Equal(savedSkinGoods, w.Data.equippedCharacterSkinGoodsId);
        Assert.Equal(1, Customize.CurrentCharacterSkinId);
        Assert.Equal(1, Customize.CurrentVehicleId);
    }

    /// <summary>
    /// Opens the pop-up for one goods id and returns once its models are in place. IsLoading is
    /// polled after the form is open, since the loader belongs to the form; the last three frames
    /// let the arrived models settle.
    /// </summary>
    static SkinPopUpForm OpenPopUp(ShopWorld w, int goodsId)
    {
        UIUtility.OpenForm(FormType.SkinPopUpForm, new SkinPopUpForm.ShowSkinParameter { goodsId = goodsId });
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.SkinPopUpForm), 30));
        var f = w.Form<SkinPopUpForm>(FormType.SkinPopUpForm);
        Assert.True(w.host.StepUntil(() => !f.ModelLoader.IsLoading, 30));
        w.host.Step(3);
        return f;
    }

    static void ClosePopUp(ShopWorld w)
    {
        UIUtility.CloseForm(FormType.SkinPopUpForm);
        w.host.Step(3);
    }

    [Fact]
    public void SkinPopUp_ShowsTheSkinWithItsAccessoryOnTheUiLayer_AndASecondOpeningOnlyTheNewGoods()
    {
        using var w = new ShopWorld();
        var f = OpenPopUp(w, 101);
        var loader = f.ModelLoader;
        Assert.NotNull(loader.LoadedSkinEntity);
        Assert.NotNull(loader.LoadedAccessoryEntity);
        Assert.True(loader.LoadedSkinEntity.Visible && loader.LoadedAccessoryEntity.Visible);
        // The accessory hangs on the skin's helmet mount and the skin on the form's mount, so
        // moving or turning the form's mount carries both.
        Assert.Same(loader.LoadedSkinEntity.HelmetMountPoint, loader.LoadedAccessoryEntity.transform.parent);
        Assert.Same(f.characterSkinMountPoint, loader.LoadedSkinEntity.transform.parent);
        // Inactive renderers are included, because a part left on another layer would be missed if
        // it were switched on later.
        foreach (var r in loader.LoadedSkinEntity.GetComponentsInChildren<MeshRenderer>(true)) Assert.Equal(GameLayer.UI, r.gameObject.layer);
        Assert.NotNull(loader.LoadedCharacterAnimator);
        Assert.Same(loader.LoadedCharacterAnimator, loader.LoadedSkinEntity.Animator.runtimeAnimatorController);
        // Kept in a local because the loader is expected to let go of the skin on closing, and the
        // pooled object still has to be inspected afterwards.
        var skin = loader.LoadedSkinEntity;
        ClosePopUp(w);
        // the skin went back to its pool on the default layer
        Assert.False(skin.Available);
        Assert.Equal(GameLayer.Default, skin.gameObject.layer);

        f = OpenPopUp(w, 202);
        Assert.Null(f.ModelLoader.LoadedSkinEntity);
        Assert.NotNull(f.ModelLoader.LoadedVehicleEntity);
        // Searches inactive children too, so a skin that was hidden but never detached from the
        // mount would still be found.
        Assert.Empty(f.characterSkinMountPoint.GetComponentsInChildren<CharacterSkinEntity>(true));
        Assert.Single(f.vehicleMountPoint.GetComponentsInChildren<VehicleModelEntity>(true));
        // the stage turns about its up axis
        var before = f.rotateRoot.localRotation;
        w.host.Step(10);
        Assert.True(Mathf.Angle(before, f.rotateRoot.localRotation) > 1f);
    }

    [Fact]
    public void AVehicleRightAfterASkin_LeavesOnlyTheVehicle_EvenWhenTheSkinHadNotArrived()
    {
        using var w = new ShopWorld();
        // Starts with a vehicle already shown, so the final check for a single vehicle also proves
        // that goods 202 was removed and not just joined by 201.
        var f = OpenPopUp(w, 202);
        f.ModelLoader.LoadGoodsModel(103);
        // No frame runs between the two calls, so the request for skin 103 is still open when the
        // vehicle replaces it. Its late result must not land on the stage.
        f.ModelLoader.LoadGoodsModel(201);
        Assert.True(w.host.StepUntil(() => !f.ModelLoader.IsLoading, 30));
        w.host.Step(3);
        Assert.Null(f.ModelLoader.LoadedSkinEntity);
        Assert.Null(f.ModelLoader.LoadedAccessoryEntity);
        Assert.Empty(f.characterSkinMountPoint.GetComponentsInChildren<CharacterSkinEntity>(true));
        Assert.Single(f.vehicleMountPoint.GetComponentsInChildren<VehicleModelEntity>(true));
    }

    /// <summary>
    /// Opens the form through the main menu's own button, so the menu must be showing. The extra 30
    /// frames let the opening play out before anything is read or tapped.
    /// </summary>
    static UnlockProgressForm OpenUnlocks(ShopWorld w)
    {
        w.Tap(w.Form<MainForm>(FormType.MainForm).unlockProgressButton);
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.UnlockProgressForm), 30));
        w.host.Step(30);
        return w.Form<UnlockProgressForm>(FormType.UnlockProgressForm);
    }

    // seven rows in the unlock list: row k is earned at level 5k
    [Theory]
    [InlineData(1, 1, "Level 5", 0f)]
    [InlineData(7, 2, "Level 10", 0.6f)]
    [InlineData(12, 3, "Level 15", 11f / 15f)]
    [InlineData(90, 7, "Level 35", 1f)]
    public void UnlockProgress_StartsAtTheLevelsBlockOrTheLastRow(int level, int row, string lockText, float fill)
    {
        using var w = new ShopWorld();
        // Set before the form opens, as the starting row is picked from the level at that time.
        // Level 7 is past row 1 (level 5) and short of row 2 (level 10), so row 2 is shown.
        w.Data.level = level;
        var f = OpenUnlocks(w);
        Assert.Equal(row, f.NextUnlockId);
        Assert.Equal(lockText, f.lockLevelText.text);
        // The expected fills follow (level - 1) / unlock level: (7 - 1) / 10 = 0.6 and (12 - 1) /
        // 15 = 11/15. Level 90 is beyond the last row, and its fill stays at 1.
        Assert.Equal(fill, f.unlockProgressImage.fillAmount, 3);
        Assert.False(f.playButton.gameObject.activeSelf);
        // The icon carries a material while the goods are not owned; the test with owned goods
        // expects none.
        Assert.NotNull(f.goodsIcon.material);
        Assert.Equal(row > 1, f.leftArrowButton.interactable);
        Assert.Equal(row < 7, f.rightArrowButton.interactable);
    }

    [Fact]
    public void UnlockProgress_ArrowsWalkTheListAndStopAtItsEnds()
    {
        using var w = new ShopWorld();
        var f = OpenUnlocks(w);
        Assert.Equal(1, f.NextUnlockId);
        w.Tap(f.leftArrowButton);
        Assert.Equal(1, f.NextUnlockId);
        // Six taps lead from row 1 to row 7; the other two push against the end and must change
        // nothing.
        for (int i = 0; i < 8; i++) { w.Tap(f.rightArrowButton); w.host.Step(); }
        Assert.Equal(7, f.NextUnlockId);
        Assert.False(f.rightArrowButton.interactable);
        w.Tap(f.leftArrowButton);
        w.host.Step(5);
        Assert.Equal(6, f.NextUnlockId);
        // The row number and the goods id are different things: row 6 of the unlock list offers
        // goods 110, which is a skin, as the loaded model confirms below.
        Assert.Equal(110, f.NextGoodsId);
        Assert.True(w.host.StepUntil(() => !f.ModelLoader.IsLoading, 30));
        Assert.NotNull(f.ModelLoader.LoadedSkinEntity);
    }

    [Fact]
    public void OwnedButNotEquippedGoods_ShowThePlayButtonWhichEquipsThemAndGoesBack()
    {
        using var w = new ShopWorld();
        // Gives the player the goods without equipping them. It has to happen before the form
        // opens, which then offers the play button in place of the level text.
        SystemUtility.GetGameDataSystem().GetGoods(106);
        var f = OpenUnlocks(w);
        Assert.True(f.playButton.gameObject.activeSelf);
        Assert.False(f.inUseObject.activeSelf);
        Assert.False(f.lockLevelText.gameObject.activeSelf);
        Assert.Null(f.goodsIcon.material);
        w.Tap(f.playButton);
        // Waits for both conditions, because the main form can be open while the unlock form is
        // still closing.
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.MainForm) && !UIUtility.IsFormOpenedOrOpening(FormType.UnlockProgressForm), 30));
        Assert.Equal(106, w.Data.equippedCharacterSkinGoodsId);
        var fx = CommonUtility.GetLocalPlayer().GetComponent<UpgradeHandler>().upgradeFx;
        Assert.True(fx.isPlaying && fx.particleCount > 0, "equipping played no effect on the rider");
    }

    /// <summary>
    /// The query runs anew on each use, so it reads the riders' current models. The objects are the
    /// view centres, which can be switched off while the riders themselves stay in the list.
    /// </summary>
    static IEnumerable<GameObject> AiModels() =>
        System.Linq.Enumerable.Select(GameSystem.GetSystem<TubeRacer.Match.AiSystem>().AiCharacterList, ai => ai.CharacterViewMovement.characterCenterTrans.gameObject);

    // the shop frames the player's rider on the start line and the unlock form shows its stage over it
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ComputerRiders_LeaveThePictureWhileTheShopOrTheUnlockFormIsOpen(bool shop)
    {
        using var w = new ShopWorld();
        // Assert.All passes on an empty sequence, so the checks below would mean nothing without
        // at least one computer rider.
        Assert.NotEmpty(AiModels());
        Assert.All(AiModels(), m => Assert.True(m.activeInHierarchy));
        int form = shop ? FormType.ShopForm : FormType.UnlockProgressForm;
        if (shop) w.OpenShop(); else OpenUnlocks(w);
        Assert.All(AiModels(), m => Assert.False(m.activeInHierarchy));
        // The player's own rider must stay visible; hiding every rider in the scene would pass the
        // check above but fail here.
        Assert.True(CommonUtility.GetLocalPlayer().GetComponent<CharacterViewMovement>().characterCenterTrans.gameObject.activeInHierarchy);
        UIUtility.CloseForm(form);
        w.host.Step(3);
        Assert.All(AiModels(), m => Assert.True(m.activeInHierarchy));
    }

    [Fact]
    public void TheStage_ShowsASkinInItsWinnersPose_FacingTheViewerWhenItComesUp()
    {
        using var w = new ShopWorld();
        var f = OpenUnlocks(w);
        Assert.True(w.host.StepUntil(() => !f.ModelLoader.IsLoading, 30));
        w.host.Step(3);
        var animator = f.ModelLoader.LoadedSkinEntity.Animator;
        Assert.True(animator.GetBool(CharacterAnimation.VictoryParam));
        w.host.Step(60);
        // Sixty frames of turning carry the stage well away from its starting angle, so the small
        // angle after the next tap must come from a reset.
        Assert.True(Mathf.Angle(Quaternion.Identity, f.goodsRotateRoot.localRotation) > 10f);
        w.Tap(f.rightArrowButton);
        // The limit is 5 degrees and not zero, which leaves room for a little turning after the
        // reset.
        Assert.True(Mathf.Angle(Quaternion.Identity, f.goodsRotateRoot.localRotation) < 5f);
    }

    [Fact]
    public void ClosingTheUnlockFormWhileItsModelLoads_LeavesNoModelBehindForTheNextOpening()
    {
        using var w = new ShopWorld();
        UnlockProgressForm form = null;
        // The callback closes the form the moment it is handed over, while the model it asked for
        // has yet to arrive.
        UIUtility.OpenForm(FormType.UnlockProgressForm, f => { form = (UnlockProgressForm)f; UIUtility.CloseForm(FormType.UnlockProgressForm); });
        Assert.True(w.host.StepUntil(() => form != null, 30));
        // Gives the abandoned model time to arrive; checking at once would pass even if it later
        // attached itself to the closed form.
        w.host.Step(10);
        Assert.Empty(form.characterSkinMountRoot.GetComponentsInChildren<EntityLogic>(true));
        Assert.Empty(form.vehicleMountRoot.GetComponentsInChildren<EntityLogic>(true));

        UIUtility.OpenForm(FormType.UnlockProgressForm);
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.UnlockProgressForm), 30));
        // Uses the reference from the first opening, so the test relies on the form being reused
        // when it opens again.
        Assert.True(w.host.StepUntil(() => !form.ModelLoader.IsLoading, 30));
        w.host.Step(3);
        // Exactly one skin: a leftover from the first opening would make it two.
        Assert.Single(form.characterSkinMountRoot.GetComponentsInChildren<CharacterSkinEntity>(true));
    }

    [Fact]
    public void FirstLevelComplete_PopsTheTitleThenAPulsingContinueThatRunsItsAction()
    {
        using var w = new ShopWorld();
        // its group lies under the menu's
        UIUtility.CloseForm(FormType.MainForm);
        UIUtility.OpenForm(FormType.FirstLevelCompleteForm);
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.FirstLevelCompleteForm), 30));
        var f = w.Form<FirstLevelCompleteForm>(FormType.FirstLevelCompleteForm);
        var finder = f.GetComponent<ChildObjectFinder>();
        // The objects are found by position in the finder, 0 for the title and 1 for the button,
        // so reordering that list breaks this test.
        var title = finder.GetObject<RectTransform>(0);
        var button = finder.GetObject<Button>(1);
        // Both parts start at scale 0 and grow in turn. After 0.4 seconds the title has reached
        // full size while the button is still at 0, which fixes their order.
        Assert.Equal(0f, title.localScale.X);
        int continued = 0;
        f.PlayAnimation(() => continued++);
        w.host.RunSeconds(0.4f);
        Assert.Equal(1f, title.localScale.X, 3);
        Assert.Equal(0f, button.transform.localScale.X);
        w.host.RunSeconds(2.5f);
        // The button is pulsing by now, so its scale is checked against a range. The second sample
        // half a second later must differ, which tells a pulse from a button that has simply
        // stopped at some size.
        Assert.InRange(button.transform.localScale.X, 1f, 1.2f);
        float a = button.transform.localScale.X;
        w.host.RunSeconds(0.5f);
        Assert.NotEqual(a, button.transform.localScale.X);
        w.Tap(button);
        // The action runs once for the tap; had the animation called it by itself on finishing,
        // the count would be higher.
        Assert.Equal(1, continued);
    }
}
