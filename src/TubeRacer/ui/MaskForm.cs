using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>The top form of the run: a black mask for fades (on unscaled time, so it fades while paused)
/// and an invisible block mask that swallows input.</summary>
public sealed class MaskForm : UIFormBase
{
    public const int BlackMaskObjectIndex = 0;
    public const int BlackMaskImageIndex = 1;
    public const int BlockMaskObjectIndex = 2;

    GameObject blackMaskObject;
    Image blackMaskImage;
    GameObject blockMaskObject;
    TweenHandle blackMaskTween;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        blackMaskObject = childObjectFinder.GetObject<GameObject>(BlackMaskObjectIndex);
        blackMaskImage = childObjectFinder.GetObject<Image>(BlackMaskImageIndex);
        blockMaskObject = childObjectFinder.GetObject<GameObject>(BlockMaskObjectIndex);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        DisableBlockMask();
        DisableBlackMask(0f, 0f, null);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        blackMaskTween.Kill();
        base.OnClose(isShutdown, userData);
    }

    public void EnableBlockMask() { if (blockMaskObject) blockMaskObject.SetActive(true); }
    public void DisableBlockMask() { if (blockMaskObject) blockMaskObject.SetActive(false); }

    public bool IsBlockMaskEnabled => blockMaskObject && blockMaskObject.activeSelf;
    public bool IsBlackMaskActive => blackMaskObject && blackMaskObject.activeSelf;

    /// <summary>Fades the screen to black over 'duration' after 'delay' seconds, then runs onComplete.</summary>
    public void EnableBlackMask(float duration, float delay, Action onComplete)
    {
        if (blackMaskObject) blackMaskObject.SetActive(true);
        FadeTo(new Color(0f, 0f, 0f, 1f), duration, delay, onComplete);
    }

    /// <summary>Fades the black away, hides the mask, then runs onComplete.</summary>
    public void DisableBlackMask(float duration, float delay, Action onComplete)
    {
        FadeTo(new Color(0f, 0f, 0f, 0f), duration, delay, () =>
        {
            if (blackMaskObject) blackMaskObject.SetActive(false);
            onComplete?.Invoke();
        });
    }

    void FadeTo(Color target, float duration, float delay, Action onComplete)
    {
        // a new fade replaces the running one
        blackMaskTween.Kill();
        if (blackMaskImage == null) { onComplete?.Invoke(); return; }
        blackMaskTween = blackMaskImage.TweenColor(target, duration).SetDelay(delay).SetUpdate(true).OnComplete(onComplete);
    }
}
