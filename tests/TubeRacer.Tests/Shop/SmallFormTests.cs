/*
 * Exercises the settings, rating and tip forms by pointer in a game booted by ShopWorld, plus the
 * slider's formula on its own. The tests of saved settings boot twice on one data folder: the
 * first world changes values and is disposed, and the second must read them back. Those tests own
 * the folder, because ShopWorld deletes only a folder it made itself, so they remove it in a
 * finally.
 */
using TubeRacer.Data;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Tests.Shop;

// Settings, rating and tips in the booted game, through the pointer.
[Collection("engine")]
public sealed class SmallFormTests
{
    static SettingForm OpenSettings(ShopWorld w)
    {
        w.Tap(w.Form<MainForm>(FormType.MainForm).settingButton);
        // GetForm gives null until the form is there, so it serves as the signal to wait for; two
        // more steps follow before anything is tapped.
        Assert.True(w.host.StepUntil(() => w.Form<SettingForm>(FormType.SettingForm) != null, 60));
        w.host.Step(2);
        return w.Form<SettingForm>(FormType.SettingForm);
    }

    static T Child<T>(SettingForm f, int index) where T : class => f.GetComponent<ChildObjectFinder>().GetObject<T>(index);

    [Fact]
    public void SettingsSwitches_PersistAcrossARestartOfTheGame()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            bool sound, vibration, throttle, ghost;
            using (var w = new ShopWorld(dir))
            {
                // The starting values are read rather than assumed, and every later expectation is
                // their opposite.
                sound = w.Data.isSoundEnable; vibration = w.Data.isVibrationEnable; throttle = w.Data.autoThrottleEnable; ghost = w.Data.ghostEnable;
                Assert.True(ghost, "a new save has the ghost on");
                var f = OpenSettings(w);
                Assert.Equal(sound, Child<ToggleButton>(f, SettingForm.MusicToggle).IsOn);
                w.Tap(Child<Button>(f, SettingForm.MusicButton));
                w.Tap(Child<Button>(f, SettingForm.VibrationButton));
                // This child is a plain GameObject, and Tap needs a component, so its Image stands
                // for the area.
                w.Tap(Child<GameObject>(f, SettingForm.AutoThrottleArea).GetComponent<Image>());
                w.Tap(Child<Button>(f, SettingForm.GhostButton));
                Assert.Equal(!ghost, Child<ToggleButton>(f, SettingForm.GhostToggle).IsOn);
                Assert.Equal(!sound, Child<ToggleButton>(f, SettingForm.MusicToggle).IsOn);
                Assert.Equal(!vibration, Child<ToggleButton>(f, SettingForm.VibrationToggle).IsOn);
                Assert.Equal(!throttle, Child<ToggleButton>(f, SettingForm.AutoThrottleToggle).IsOn);
                // a switched-off sound greys its button
                var musicFace = Child<Button>(f, SettingForm.MusicButton).targetGraphic;
                // The variable still holds the value from before the tap: if the sound was on, it
                // is off now and the button face must carry a material; if it was off, there must
                // be none.
                Assert.Equal(sound, musicFace.material != null);
                w.Tap(Child<Button>(f, SettingForm.CloseButton));
                w.host.Step(2);
                Assert.Null(w.Form<SettingForm>(FormType.SettingForm));
            }
            using (var w = new ShopWorld(dir))
            {
                // The data shows what was loaded from the save; the toggles below show that the
                // form is drawn from it.
                Assert.Equal(!sound, w.Data.isSoundEnable);
                Assert.Equal(!vibration, w.Data.isVibrationEnable);
                Assert.Equal(!throttle, w.Data.autoThrottleEnable);
                Assert.Equal(!ghost, w.Data.ghostEnable);
                var f = OpenSettings(w);
                Assert.Equal(!sound, Child<ToggleButton>(f, SettingForm.MusicToggle).IsOn);
                Assert.Equal(!throttle, Child<ToggleButton>(f, SettingForm.AutoThrottleToggle).IsOn);
                Assert.Equal(!ghost, Child<ToggleButton>(f, SettingForm.GhostToggle).IsOn);
            }
        }
        finally { ShopWorld.DeleteDataDir(dir); }
    }

    [Fact]
    public void SensitivitySlider_StartsAtTheSavedValueAndStoresExactlyOnePastTheRightEnd()
    {
        string dir = ShopWorld.NewDataDir();
        try
        {
            using (var w = new ShopWorld(dir))
            {
                Assert.Equal(0f, DataUtility.GetSensitivity());
                var f = OpenSettings(w);
                var bar = f.GetComponentInChildren<SensitiveBar>();
                float left = bar.barLeftRectTrans.position.X, right = bar.barRightRectTrans.position.X;
                // A sensitivity of 0 puts the knob midway between the two ends.
                Assert.Equal((left + right) * 0.5f, bar.controlRectTrans.position.X, 2);

                var knob = ShopWorld.Centre(bar.controlRectTrans);
                // The drag starts at the middle and covers the full width plus 200, so it ends
                // half a width plus 200 past the right end. The value must still be exactly 1 and
                // the knob must stop at the end.
                w.host.Drag(knob, knob + new Vector2(right - left + 200f, 0f), 10);
                Assert.Equal(1f, DataUtility.GetSensitivity());
                Assert.Equal(right, bar.controlRectTrans.position.X, 2);
                w.Tap(Child<Button>(f, SettingForm.CloseButton));
                w.host.Step(2);
            }
            using (var w = new ShopWorld(dir))
                Assert.Equal(1f, DataUtility.GetSensitivity());
        }
        finally { ShopWorld.DeleteDataDir(dir); }
    }

    // each side of the neutral point is scaled to its own end, wherever the neutral point is
    [Theory]
    [InlineData(-300f, -100f, -300f, 300f, -1f)]
    [InlineData(300f, -100f, -300f, 300f, 1f)]
    [InlineData(-200f, -100f, -300f, 300f, -0.5f)]
    [InlineData(100f, -100f, -300f, 300f, 0.5f)]
    [InlineData(-100f, -100f, -300f, 300f, 0f)]
    [InlineData(0f, 0f, -300f, 300f, 0f)]
    public void Sensitivity_ScalesEachSideToItsEnd(float x, float origin, float left, float right, float expected)
    {
        // With the neutral point at -100, the left side spans 200 and the right side 400. So x =
        // -200 gives -100 / 200 = -0.5, and x = 100 gives 200 / 400 = 0.5.
        Assert.Equal(expected, SensitiveBar.Sensitivity(x, origin, left, right), 5);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void Rating_OnlyFourOrFiveStarsOpenTheStorePage(int stars, bool opensStore)
    {
        var opened = new List<string>();
        var oldOpen = Application.OpenURL;
        // The opener is a static delegate: here it only records addresses, and the finally puts
        // the old one back for other tests.
        Application.OpenURL = opened.Add;
        try
        {
            using var w = new ShopWorld();
            UIUtility.OpenForm(FormType.EvaluationAppForm);
            Assert.True(w.host.StepUntil(() => w.Form<EvaluationAppForm>(FormType.EvaluationAppForm) != null, 60));
            w.host.Step(30);
            var f = w.Form<EvaluationAppForm>(FormType.EvaluationAppForm);
            // Stars count from 1 and the array from 0. With 0 stars nothing is tapped, and the
            // form is submitted unrated.
            if (stars > 0) w.Tap(f.stars[stars - 1]);
            Assert.Equal(stars, f.CurrentRate);
            // A tap fills every star up to the chosen one: a rating of 3 lights indexes 0 to 2.
            for (int i = 0; i < f.stars.Length; i++)
                Assert.Equal(i < stars ? f.stars[i].activeColor : f.stars[i].deactiveColor, f.stars[i].GetComponent<Image>().color);
            w.Tap(f.submitObject.GetComponent<Button>());
            w.host.Step(2);
            Assert.Null(w.Form<EvaluationAppForm>(FormType.EvaluationAppForm));
            Assert.Equal(opensStore ? new[] { "https://tuberacer.example/store" } : new string[0], opened.ToArray());
        }
        finally { Application.OpenURL = oldOpen; }
    }

    [Fact]
    public void TwoTipsInARow_RiseIndependentlyAndGoAfterTwoAndAHalfSeconds()
    {
        using var w = new ShopWorld();
        UIUtility.ShowPopUpTip("ONE");
        w.host.Step(20);
        UIUtility.ShowPopUpTip("TWO");
        w.host.Step(3);
        var tips = w.Form<TipForm>(FormType.TipForm).GetComponentsInChildren<PopTipItem>();
        Assert.Equal(2, tips.Length);
        // Looked up by text, so the order in which the tips are returned does not matter.
        var first = Array.Find(tips, t => t.CurrentTip == "ONE");
        var second = Array.Find(tips, t => t.CurrentTip == "TWO");
        // The first tip has a lead of 20 steps, so it must be higher up.
        Assert.True(first.RectTransform.anchoredPosition.Y > second.RectTransform.anchoredPosition.Y);
        // Counted from after the second tip appeared, so 2.6 seconds outlast both.
        w.host.RunSeconds(2.6f);
        Assert.Empty(w.Form<TipForm>(FormType.TipForm).GetComponentsInChildren<PopTipItem>());
    }
}
