/*
 * Collects a star rating in a pop-up window and turns a high one into a visit to the store page.
 * OnInit wires the cancel, submit and star clicks; OnOpen blanks the stars, zeroes the rating and
 * pops the window in. A star click only stores the rating, and submit reads it after asking for
 * the form to close.
 */
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Asks for a one-to-five-star rating; four or five stars send the player to the store page.</summary>
public sealed class EvaluationAppForm : UIFormBase
{
    public const int StarCount = 5;
    /// <summary>Used when no setting names the store page.</summary>
    public const string FallbackStoreUrl = "https://tuberacer.example/store";

    public RectTransform windowRoot;
    public Star[] stars;
    public GameObject cancelObject;
    public GameObject submitObject;

    /// <summary>
    /// 0 until a star is picked in this opening, then 1 to StarCount.
    /// </summary>
    int currentRate;
    /// <summary>
    /// Set only when exactly StarCount stars are present, so OnStarClick can use the array without
    /// a null check.
    /// </summary>
    bool starsWired;

    public int CurrentRate => currentRate;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        UIUtility.AddEventListener(cancelObject, EventTriggerType.PointerClick, _ => OnClickCancel());
        UIUtility.AddEventListener(submitObject, EventTriggerType.PointerClick, _ => OnClickSubmit());
        if (stars == null || stars.Length != StarCount)
        {
            Log.Error("EvaluationAppForm没有五颗星");
            return;
        }
        starsWired = true;
        for (int i = 0; i < stars.Length; i++)
        {
            // A copy for each pass: a lambda over i itself would make each star report 5, the
            // value i ends on.
            int index = i;
            stars[i]?.SetClickCallback(() => OnStarClick(index));
        }
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        if (stars != null) for (int i = 0; i < stars.Length; i++) stars[i]?.SetStarActiveVisual(false);
        currentRate = 0;
        if (windowRoot != null)
        {
            windowRoot.KillTweens();
            windowRoot.localScale = Vector3.Zero;
            windowRoot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        if (windowRoot != null) windowRoot.KillTweens();
        base.OnClose(isShutdown, userData);
    }

    public void OnStarClick(int clickStarIndex)
    {
        if (!starsWired || clickStarIndex < 0 || clickStarIndex >= stars.Length) return;
        // Index 3, the fourth star, gives a rating of 4 and lights stars 0 to 3.
        currentRate = clickStarIndex + 1;
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetStarActiveVisual(i <= clickStarIndex);
    }

    public void OnClickSubmit()
    {
        UIUtility.CloseForm(FormType.EvaluationAppForm);
        // Submitting without a pick leaves the rating at 0, which just closes the form as 1 to 3
        // do.
        if (currentRate > 3) RedirectToAppStore();
    }

    public void OnClickCancel() => UIUtility.CloseForm(FormType.EvaluationAppForm);

    /// <summary>Opens the game's store page in the system's browser (the link is a setting).</summary>
    public void RedirectToAppStore()
    {
        string url = GameSystem.GetSystem<SettingSystem>()?.CommonSetting?.appStoreUrl;
        if (string.IsNullOrWhiteSpace(url)) url = FallbackStoreUrl;
        try { Application.OpenURL?.Invoke(url); }
        catch (Exception e) { Log.Error("cannot open the store page " + url + ": " + e.Message); }
    }
}
