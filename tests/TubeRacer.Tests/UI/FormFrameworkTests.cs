/*
 * Checks the form layer from request to screen: opening, closing, reuse, sorting, masks, sprites
 * and materials, followed by event propagation and the child finder. The form tests share a
 * constructor that boots a headless host, registers made-up form ids with their prefabs, and
 * collects open and close events in one list. Each of them sends a request, mostly through
 * UIUtility, and where the result arrives later it advances the host by some frames before it
 * checks the form, the events or the log. Dispose takes the ids out of the static table again. The
 * trigger and finder tests need no host: they reset the engine world and call the handlers
 * directly.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.UI;

// The launch scene booted headless without the game flow, with the UI system registered.
[Collection("engine")]
public sealed class FormFrameworkTests : IDisposable
{
    sealed class IdleProcedure : ProcedureBase { }

    /// <summary>
    /// Records its own lifecycle so that tests can tell a reused instance from a new one: a reused
    /// form keeps its lists and counters, while a fresh one would start again from zero.
    /// </summary>
    public sealed class ProbeForm : UIFormBase
    {
        public int inits;
        public readonly List<object> opened = new List<object>();
        public int closes;
        protected override void OnInit(object userData) { base.OnInit(userData); inits++; }
        protected internal override void OnOpen(object userData) { base.OnOpen(userData); opened.Add(userData); }
        protected override void OnClose(bool isShutdown, object userData) { closes++; base.OnClose(isShutdown, userData); }
        /// <summary>
        /// Reads the inherited list of sprites the form holds, which lets a test see that closing
        /// has emptied it.
        /// </summary>
        public int SpriteCount => loadedSpriteList.Count;
    }

    const int ProbeA = 901, ProbeB = 902, Broken = 903;
    const string SpritePath = "Test/Dot";
    readonly GameHost host;
    /// <summary>
    /// Filled by the two subscriptions in the constructor, in the order the events are raised, so
    /// one comparison checks kind, form id and count together.
    /// </summary>
    readonly List<(int id, int form)> events = new List<(int, int)>();

    public FormFrameworkTests()
    {
        Log.StartCapture();
        host = new GameHost(new GameHostOptions
        {
            AssetsRoot = AppContext.BaseDirectory,
            Launch = () => LaunchScene.Build(typeof(IdleProcedure), new IdleProcedure()),
        });
        ShellFramework.Resource.InitResources(null);
        host.Step();
        GameSystem.AddSystem<AssetLoadSystem>();
        GameSystem.AddSystem<UISystem>();
        // The 4 selects the UI group: the form ends up in the group named "4", and its canvas
        // order starts at 4 × 100.
        UIConfig.uiAssetInfoDic[ProbeA] = new UIAssetInfo("ProbeA", 4);
        UIConfig.uiAssetInfoDic[ProbeB] = new UIAssetInfo("ProbeB", 4);
        UIConfig.uiAssetInfoDic[Broken] = new UIAssetInfo("Broken", 4);
        AssetRegistry.RegisterPrefab(AssetPathUtility.GetFormAssetPath("ProbeA"), () => ProbePrefab("ProbeA"));
        AssetRegistry.RegisterPrefab(AssetPathUtility.GetFormAssetPath("ProbeB"), () => ProbePrefab("ProbeB"));
        // This prefab is a bare canvas without a UIFormBase component, so the asset loads but no
        // form can come of it. That is a later failure than an id missing from the table.
        AssetRegistry.RegisterPrefab(AssetPathUtility.GetFormAssetPath("Broken"), () => UIFactory.CreateCanvas("Broken", null).gameObject);
        AssetRegistry.RegisterAsset(AssetPathUtility.GetSpritePath(SpritePath), () => Sprite.Create(new Texture2D(2, 2), "Dot"));
        ShellFramework.Event.Subscribe(GameEventIds.OnFormOpened, (s, e) => events.Add((e.Id, ((OnFormOpenedEventArgs)e).openedFormId)));
        ShellFramework.Event.Subscribe(GameEventIds.OnFormClosed, (s, e) => events.Add((e.Id, ((OnFormClosedEventArgs)e).closedFormId)));
    }

    public void Dispose()
    {
        // The table is static and outlives the host, so ids left in it would be visible to the
        // next test.
        UIConfig.uiAssetInfoDic.Remove(ProbeA);
        UIConfig.uiAssetInfoDic.Remove(ProbeB);
        UIConfig.uiAssetInfoDic.Remove(Broken);
        host.Dispose();
    }

    static GameObject ProbePrefab(string name)
    {
        var c = UIFactory.CreateCanvas(name, null);
        c.gameObject.AddComponent<ProbeForm>();
        c.gameObject.AddComponent<ChildObjectFinder>();
        return c.gameObject;
    }

    /// <summary>
    /// Looked up on each use, because every test builds a new host and registers a new UISystem.
    /// </summary>
    static UISystem UI => GameSystem.GetSystem<UISystem>();

    [Fact]
    public void OpenTwiceBeforeItAppears_OpensOnceAndOnlyTheFirstCallbackRuns()
    {
        var calls = new List<string>();
        UIUtility.OpenForm(ProbeA, f => calls.Add("first"), "a");
        UIUtility.OpenForm(ProbeA, f => calls.Add("second"), "b");
        // Before any frame has run the request is only pending: it counts as opening but not yet
        // as opened.
        Assert.True(UIUtility.IsFormOpenedOrOpening(ProbeA));
        Assert.False(UIUtility.IsFormOpened(ProbeA));
        host.Step(5);
        Assert.Equal(new[] { "first" }, calls);
        var form = UIUtility.GetForm<ProbeForm>(ProbeA);
        Assert.NotNull(form);
        // the form gets the caller's parameter, not the request wrapper
        Assert.Equal(new object[] { "a" }, form.opened);
        Assert.Equal(new[] { (GameEventIds.OnFormOpened, ProbeA) }, events);
        // A second instance from the repeated request would show up here as a second form in the
        // group.
        Assert.Single(ShellFramework.UI.GetUIGroup("4").Forms);
    }

    [Fact]
    public void CloseWhileOpening_LogsAndTheFormStillOpens_CloseInTheCallbackWorks()
    {
        UIUtility.OpenForm(ProbeA);
        UIUtility.CloseForm(ProbeA);
        // The refusal is logged during the call itself, before a frame runs, and exactly once. 901
        // is ProbeA.
        Assert.Equal(1, Log.Count(LogLevel.Error, "正在打开的界面无法关闭 form type 901, 可以在打开界面回调中关闭界面"));
        host.Step(5);
        Assert.True(UIUtility.IsFormOpened(ProbeA));

        // By the time the callback runs the form counts as opened, so the close that was refused
        // for ProbeA above is accepted here.
        UIUtility.OpenForm(ProbeB, f => UIUtility.CloseForm(ProbeB));
        host.Step(5);
        Assert.False(UIUtility.IsFormOpenedOrOpening(ProbeB));
        Assert.Contains((GameEventIds.OnFormClosed, ProbeB), events);
    }

    [Fact]
    public void CloseOfAClosedForm_RaisesNothing()
    {
        UIUtility.CloseForm(ProbeA);
        // The same rule for a real form type that has not been opened: the close is ignored, with
        // neither an event nor an error.
        UIUtility.CloseForm(FormType.ShopForm);
        host.Step(3);
        Assert.Empty(events);
        Assert.DoesNotContain(Log.Captured, e => e.level == LogLevel.Error);
    }

    [Fact]
    public void MissingAndFailingForms_AreForgottenSoTheyCanBeOpenedAgain()
    {
        // This id has no entry in the asset table, so the request fails at once and leaves no
        // pending state behind.
        UIUtility.OpenForm(12345);
        Assert.Equal(1, Log.Count(LogLevel.Error, "无法打开UI: 12345"));
        Assert.False(UIUtility.IsFormOpenedOrOpening(12345));

        bool called = false;
        UIUtility.OpenForm(Broken, f => called = true);
        // Broken does have an entry, so it is pending first. The failure comes while the frames
        // run, and it must clear that state without running the callback or raising an event;
        // otherwise the id would count as opening for good.
        Assert.True(UIUtility.IsFormOpenedOrOpening(Broken));
        host.Step(5);
        Assert.False(called);
        Assert.False(UIUtility.IsFormOpenedOrOpening(Broken));
        Assert.Empty(events);
    }

    [Fact]
    public void ReopenedForm_ReusesItsInstance_InitOnceOpenEachTime()
    {
        // The cast gives the argument the static type object, so the number is passed on as the
        // form's own parameter and ends up in the opened list.
        UIUtility.OpenForm(ProbeA, (object)1);
        host.Step(5);
        var first = UIUtility.GetForm<ProbeForm>(ProbeA);
        UIUtility.CloseForm(ProbeA);
        host.Step(2);
        // After the close the system no longer returns the form, but its game object still exists
        // and is only inactive. The next open takes up that same object, which is why inits stays
        // at 1 while opened grows to two entries.
        Assert.Null(UIUtility.GetForm(ProbeA));
        Assert.False(first.gameObject.activeSelf);
        UIUtility.OpenForm(ProbeA, (object)2);
        host.Step(5);
        var second = UIUtility.GetForm<ProbeForm>(ProbeA);
        Assert.Same(first, second);
        Assert.Equal(1, second.inits);
        Assert.Equal(new object[] { 1, 2 }, second.opened);
        Assert.Equal(1, second.closes);
    }

    [Fact]
    public void CanvasOrder_IsGroupDepthTimes100PlusDepthInGroup()
    {
        UIUtility.OpenForm(FormType.MaskForm);
        UIUtility.OpenForm(ProbeA);
        // ProbeA is given its frames before ProbeB is requested, so it takes depth 0 in the group
        // and ProbeB depth 1.
        host.Step(3);
        UIUtility.OpenForm(ProbeB);
        host.Step(3);
        var a = UIUtility.GetForm(ProbeA);
        var b = UIUtility.GetForm(ProbeB);
        var mask = UIUtility.GetForm(FormType.MaskForm);
        // Worked out: group 4 gives 4 × 100 + 0 = 400 for ProbeA and 4 × 100 + 1 = 401 for ProbeB.
        // The mask form gets 10 × 100 + 0 = 1000, which keeps it above both.
        Assert.Equal(400, a.SortingOrder);
        Assert.Equal(401, b.SortingOrder);
        Assert.Equal(1000, mask.SortingOrder);
        Assert.Equal(401, b.GetComponent<Canvas>().sortingOrder);
        UIUtility.CloseForm(ProbeA);
        host.Step();
        // Closing ProbeA frees depth 0, and ProbeB moves down from 401 to 400. Depths are
        // renumbered on a close, so an order read earlier may be out of date.
        Assert.Equal(400, b.SortingOrder);
    }

    [Fact]
    public void HideBlackMask_RunsItsCallbackAfterTheZeroLengthFade_AndNothingWithoutTheMaskForm()
    {
        int calls = 0;
        // With no mask form open both calls are dropped together with their callbacks. A caller
        // that waits for the callback to go on would wait in vain.
        UIUtility.HideBlackMask(0f, 0f, () => calls++);
        UIUtility.ShowBlackMask(0f, 0f, () => calls++);
        host.Step(3);
        Assert.Equal(0, calls);

        UIUtility.OpenForm(FormType.MaskForm);
        host.Step(3);
        var mask = UIUtility.GetForm<MaskForm>(FormType.MaskForm);
        Assert.False(mask.IsBlackMaskActive);
        Assert.False(mask.IsBlockMaskEnabled);
        UIUtility.ShowBlackMask(0.5f, 0f, () => calls++);
        // The mask is active as soon as the call returns, before the fade has made any progress.
        Assert.True(mask.IsBlackMaskActive);
        // the fade runs on unscaled time: it finishes while the game is paused
        Time.timeScale = 0f;
        host.RunSeconds(0.6f);
        Assert.Equal(1, calls);
        // Even a fade of zero length does not call back from inside the call: the count stays at 1
        // until the next frame has run.
        UIUtility.HideBlackMask(0f, 0f, () => calls++);
        Assert.Equal(1, calls);
        host.Step();
        Assert.Equal(2, calls);
        Assert.False(mask.IsBlackMaskActive);
        // The time scale is static state, so the pause is taken back before the test ends.
        Time.timeScale = 1f;
    }

    [Fact]
    public void BlockMask_SwallowsTapsWhileOn()
    {
        UIUtility.OpenForm(FormType.MaskForm);
        // Order 400 puts this canvas below the mask form's 1000, so the mask is the first to be
        // hit once it blocks. The button sits at the canvas centre, which is the tapped point
        // (270, 480).
        var canvas = UIFactory.CreateCanvas("game", null, 400);
        var button = UIFactory.CreateButton("b", canvas.transform, new Vector2(300, 300), Color.white);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // These frames let the mask form finish opening; the first tap then shows that an open
        // mask form with its block mask off lets input through.
        host.Step(3);
        host.Tap(new Vector2(270, 480));
        Assert.Equal(1, clicks);
        UIUtility.EnableBlockMask();
        host.Tap(new Vector2(270, 480));
        Assert.Equal(1, clicks);
        UIUtility.DisableBlockMask();
        host.Tap(new Vector2(270, 480));
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(float.NaN, 0f)]
    public void LoadingProgress_IsClampedAndTweenedOverHalfASecond(float progress, float expected)
    {
        UIUtility.OpenForm(FormType.LoadingForm);
        host.Step(3);
        var form = UIUtility.GetForm<LoadingForm>(FormType.LoadingForm);
        Assert.Equal(0f, form.Progress);
        // Starting from 0.2 makes the rows that end at 0 visible as movement. From the initial 0
        // they would already be at their target.
        form.UpdateLoadingProgress(0.2f);
        host.RunSeconds(0.6f);
        form.UpdateLoadingProgress(progress);
        host.RunSeconds(0.25f);
        // After 0.25 s, half of the tween, the value must not have arrived; 0.3 s more makes 0.55
        // s and passes the 0.5 s length. A row with target 0.2 would not move at all, hence the
        // condition.
        if (expected != 0.2f) Assert.NotEqual(expected, form.Progress, 3);
        host.RunSeconds(0.3f);
        Assert.Equal(expected, form.Progress, 3);
    }

    [Fact]
    public void SpriteArrivingAfterTheFormClosed_IsReleasedAndItsCallbackDoesNotRun()
    {
        UIUtility.OpenForm(ProbeA);
        host.Step(3);
        var form = UIUtility.GetForm<ProbeForm>(ProbeA);
        Sprite kept = null;
        form.LoadSprite(SpritePath, s => kept = s);
        host.Step(3);
        Assert.NotNull(kept);
        Assert.Equal(1, form.SpriteCount);
        // The form holds one reference for the sprite it has received, and the close further down
        // has to give it back.
        Assert.Equal(1, ShellFramework.Resource.RefCount(kept));

        bool lateCalled = false;
        // The load is requested and the form closed with no frame between them, so the sprite
        // arrives when its form is already closed. The final count of 0 covers both the sprite
        // held before and the late one.
        form.LoadSprite(SpritePath, s => lateCalled = true);
        UIUtility.CloseForm(ProbeA);
        host.Step(3);
        Assert.False(lateCalled);
        Assert.Equal(0, form.SpriteCount);
        Assert.Equal(0, ShellFramework.Resource.RefCount(kept));
    }

    [Fact]
    public void GrayUI_SwitchesBetweenTheGreyAndTheDefaultMaterial()
    {
        bool loaded = false;
        // The grey material is loaded over some frames, and GrayUI is only tried after the
        // callback has confirmed it.
        UI.ResourceLoad(() => loaded = true);
        host.Step(3);
        Assert.True(loaded);
        Assert.True(UI.IsResourcesLoaded);
        var img = UIFactory.CreateImage("i", null, Vector2.One, Color.white);
        UIUtility.GrayUI(img, true);
        Assert.Same(UI.GrayMaterial, img.material);
        Assert.Equal("Grey", img.material.shader);
        UIUtility.GrayUI(img, false);
        // An image with the default look has a null material, so turning grey off means clearing
        // the field.
        Assert.Null(img.material);
        // A missing graphic is accepted: the call only has to return without throwing.
        UIUtility.GrayUI(null, true);
    }

    [Fact]
    public void UIPosition_OfTheViewportCentreIsTheCanvasCentre()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(3, 4, 5);
        cam.transform.rotation = Mathf.Euler(10, 20, 0);
        // A point straight ahead of the camera projects to the viewport centre at whatever
        // distance, here 12. On a canvas of 1080 × 1920 units that is (540, 960), so the result
        // counts from a corner and not from the middle.
        var p = UIUtility.GetUIPositionFromWorldPosition(cam.transform.position + cam.transform.forward * 12f, cam);
        Assert.Equal(540f, p.X, 2);
        Assert.Equal(960f, p.Y, 2);
    }

    [Fact]
    public void DisablingTheSystem_ClosesTheMaskFormAndDropsTheGreyMaterial()
    {
        UI.ResourceLoad(null);
        UIUtility.OpenForm(FormType.MaskForm);
        host.Step(3);
        // The reference is kept here because the property is null after the system is disabled,
        // while the count still has to be checked.
        var gray = UI.GrayMaterial;
        // No frame runs after this line, so closing the form and releasing the material must both
        // happen inside the setter.
        UI.enabled = false;
        Assert.False(UI.IsFormOpened(FormType.MaskForm));
        Assert.Null(UI.GrayMaterial);
        Assert.Equal(0, ShellFramework.Resource.RefCount(gray));
    }
}

// Event propagation of the propagating trigger, on a small tree.
[Collection("engine")]
public sealed class PropagateEventTriggerTests
{
    /// <summary>
    /// These tests use no GameHost, so the world is emptied here to keep objects of earlier tests
    /// out.
    /// </summary>
    public PropagateEventTriggerTests() { Engine.ResetWorld(); }

    /// <summary>
    /// An event stays at the first object that has an entry for its kind. The item has only a click
    /// entry, so a click ends there although the list listens too, while a drag climbs to the list.
    /// With the stop flag set a drag goes nowhere, and the log stays empty.
    /// </summary>
    [Theory]
    [InlineData(false, EventTriggerType.PointerClick, "item:PointerClick")]
    [InlineData(false, EventTriggerType.Drag, "list:Drag")]
    [InlineData(false, EventTriggerType.BeginDrag, "list:BeginDrag")]
    [InlineData(false, EventTriggerType.Scroll, "list:Scroll")]
    [InlineData(true, EventTriggerType.PointerClick, "item:PointerClick")]
    [InlineData(true, EventTriggerType.Drag, "")]
    public void OnlyKindsWithoutAnEntryGoUp(bool stopAll, EventTriggerType kind, string expected)
    {
        var log = new List<string>();
        var list = UIFactory.Create("list", null);
        var middle = UIFactory.Create("row", list);
        var item = UIFactory.Create("item", middle);
        // the row between them handles nothing, so the event goes past it to the list
        foreach (EventTriggerType k in Enum.GetValues(typeof(EventTriggerType)))
        {
            var captured = k;
            UIUtility.AddEventListener(list.gameObject, k, _ => log.Add("list:" + captured));
        }
        UIUtility.AddPropagateEventListener(item.gameObject, EventTriggerType.PointerClick, _ => log.Add("item:PointerClick"));
        // The listener call above is what attaches the trigger, so it has to come before this
        // lookup.
        item.GetComponent<PropagateEventTrigger>().isStopAllEventPropagate = stopAll;

        ExecuteEvents.Execute(item.gameObject, new PointerEventData(), kind);
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void RemoveAllEventListener_ClearsTheEntries()
    {
        var go = UIFactory.Create("x", null).gameObject;
        int n = 0;
        UIUtility.AddEventListener(go, EventTriggerType.PointerClick, _ => n++);
        UIUtility.AddEventListener(go, EventTriggerType.PointerClick, _ => n++);
        ExecuteEvents.Execute(go, new PointerEventData(), EventTriggerType.PointerClick);
        // Two listeners for the same kind add up: one event runs both. The second event after the
        // removal must leave the count at 2.
        Assert.Equal(2, n);
        UIUtility.RemoveAllEventListener(go);
        ExecuteEvents.Execute(go, new PointerEventData(), EventTriggerType.PointerClick);
        Assert.Equal(2, n);
        // An object that never had a trigger is accepted as well.
        UIUtility.RemoveAllEventListener(UIFactory.Create("none", null).gameObject);
    }

    [Fact]
    public void Finder_ReturnsTargetsByTypeAndThrowsOutsideTheList()
    {
        GameObject template;
        // Objects built inside this scope serve as a template to copy from; the copy is made after
        // the scope has ended.
        using (Engine.BuildTemplates())
        {
            var root = UIFactory.Create("root", null);
            var img = UIFactory.CreateImage("img", root, Vector2.One, Color.white);
            var f = root.gameObject.AddComponent<ChildObjectFinder>();
            f.Add(img.gameObject, "imageObject");
            f.Add(img, "image");
            template = root.gameObject;
        }
        var copy = Object.Instantiate(template);
        var finder = copy.GetComponent<ChildObjectFinder>();
        var copiedImage = copy.transform.GetChild(0).gameObject;
        // entries point into the copy, not into the template
        Assert.Same(copiedImage, finder.GetObject<GameObject>(0));
        Assert.Same(copiedImage.GetComponent<Image>(), finder.GetObject<Image>(1));
        // The type asked for must fit the stored entry: entry 0 holds the game object, so asking
        // for its Image gives null and no lookup of the component. An index past the two entries
        // throws instead.
        Assert.Null(finder.GetObject<Image>(0));
        Assert.True(finder.childInfoList[1].IsMatch(copiedImage.GetComponent<Image>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => finder.GetObject<GameObject>(2));
    }
}
