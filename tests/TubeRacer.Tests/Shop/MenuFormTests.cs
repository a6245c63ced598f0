/*
 * Checks main-menu forms across closing and reopening, with ShopWorld booting a new game for each
 * test. A test taps a menu button or calls UIUtility directly, then steps the host until a
 * condition holds, because forms and ads take frames to arrive. The assertions look at effects
 * that outlast a form: coins in the save, a callback that was kept, the menu already gone.
 */
using TubeRacer.Data;
using TubeRacer.Shell;
using TubeRacer.UI;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Shop;

// Forms around the main menu that outlive a closing or come back without their open data.
[Collection("engine")]
public sealed class MenuFormTests
{
    const int Second = 60;

    [Fact]
    public void ACoinAdWatchedToTheEnd_PaysAndSaves_EvenWhenTheCoinFormClosedMeanwhile()
    {
        using var w = new ShopWorld();
        var ads = ShellFramework.Advertisement.Service;
        // Loading cannot fail and the ad runs for one second, so the waits below are not left to
        // chance.
        ads.setting.loadFailureRate = 0f;
        ads.setting.rewardedSeconds = 1f;
        w.Tap(w.Form<MainForm>(FormType.MainForm).purchaseCoinButton);
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.CoinPurchaseForm) && ShellFramework.Advertisement.CanShowRewardAd(), 5 * Second));
        var form = w.Form<CoinPurchaseForm>(FormType.CoinPurchaseForm);
        int before = w.Data.coin;

        w.Tap(form.purchaseCoinByADButton.button);
        Assert.NotNull(ads.Overlay);
        // The form goes while the ad is still showing, so the reward has to arrive without it.
        UIUtility.CloseForm(FormType.CoinPurchaseForm);
        Assert.True(w.host.StepUntil(() => w.Data.coin == before + form.coinEarnedByAdCount, 5 * Second), "no coins for the ad");
        // Decoding the save file itself shows that the coins were written, not only added in
        // memory.
        var saved = GameData.FromSaveBytes(DataFolder.ReadAllBytes(GameDataSystem.SaveFileName), GameDataSystem.SaveFileKey, out _);
        Assert.Equal(before + form.coinEarnedByAdCount, saved.coin);
    }

    [Fact]
    public void TheRetryForm_ReopenedWithoutAParameter_KeepsTheActionsItWasGiven()
    {
        using var w = new ShopWorld();
        int cancels = 0;
        UIUtility.OpenForm(FormType.RetryForm, new RetryForm.RetryParameter { onCancel = () => cancels++ });
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), Second));
        UIUtility.CloseForm(FormType.RetryForm);
        // No parameter this time: the cancel count can reach 1 only through the callback from the
        // first opening.
        UIUtility.OpenForm(FormType.RetryForm);
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.RetryForm), Second));

        w.Tap(w.Form<RetryForm>(FormType.RetryForm).cancelButton);
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void TheUnlockProgressButton_ClosesTheMenuBeforeItsFormOpens()
    {
        using var w = new ShopWorld();
        w.Tap(w.Form<MainForm>(FormType.MainForm).unlockProgressButton);
        Assert.False(UIUtility.IsFormOpened(FormType.UnlockProgressForm));
        Assert.False(UIUtility.IsFormOpenedOrOpening(FormType.MainForm));
        Assert.True(w.host.StepUntil(() => UIUtility.IsFormOpened(FormType.UnlockProgressForm), Second));
    }
}
