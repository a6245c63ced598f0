using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>The loading bar of start-up.</summary>
public sealed class LoadingForm : UIFormBase
{
    public const int ProgressBarImageIndex = 0;
    public const int LoadingTextIndex = 1;
    public const float ProgressTweenDuration = 0.5f;
    public const string LoadingText = "LOADING...";

    Image progressBar;
    Text loadingText;
    TweenHandle progressTween;

    /// <summary>The message under the bar: the loading text, or which file could not be loaded.</summary>
    public string Message => loadingText != null ? loadingText.text : null;

    public float Progress => progressBar != null ? progressBar.fillAmount : 0f;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        progressBar = childObjectFinder.GetObject<Image>(ProgressBarImageIndex);
        loadingText = childObjectFinder.GetObject<Text>(LoadingTextIndex);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        progressTween.Kill();
        if (progressBar != null) progressBar.fillAmount = 0f;
        if (loadingText != null) loadingText.text = LoadingText;
    }

    /// <summary>The game cannot go on: the bar stops and the text names the file that would not load.</summary>
    public void ShowFailure(string assetPath)
    {
        progressTween.Kill();
        if (loadingText == null) return;
        loadingText.text = "CANNOT LOAD\n" + assetPath + "\nPlease reinstall the game.";
        loadingText.fontSize = 34;
        loadingText.color = Color.FromBytes(255, 120, 100);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        progressTween.Kill();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Tweens the bar to the progress (clamped to 0..1) over half a second from where it is now.</summary>
    public void UpdateLoadingProgress(float progress)
    {
        if (progressBar == null) return;
        progress = float.IsNaN(progress) ? 0f : Mathf.Clamp01(progress);
        progressTween.Kill();
        progressTween = progressBar.TweenFillAmount(progress, ProgressTweenDuration);
    }
}
