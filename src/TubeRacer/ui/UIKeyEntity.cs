/*
 * Spins a child transform on each update and, on request, plays one tween sequence on the entity:
 * pop up in size, settle, pause, fly to a point, call back. The size it settles to is the scale
 * read once in OnInit. Hiding the entity kills whatever is still running, so a pooled or reused
 * model does not go on moving.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;

namespace TubeRacer.UI;

/// <summary>A key model in the UI that spins and can fly to a point.</summary>
public sealed class UIKeyEntity : EntityLogic
{
    public Transform rotateRoot;
    public float rotateSpeed = 360f;
    public float moveDuration = 0.7f;
    public float initialScale = 1.5f;
    public float maxScale = 2f;
    Vector3 originScale = Vector3.One;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        // Read here because OnShow sets the scale to one, after which the model's own size could
        // no longer be read.
        originScale = CachedTransform.localScale;
    }

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        CachedTransform.localScale = Vector3.One;
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        CachedTransform.KillTweens();
        // The sequence has this entity as its target, not the transform, so it needs its own kill.
        Tweener.Kill(this);
        base.OnHide(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (rotateRoot != null) rotateRoot.Rotate(Vector3.UnitY, rotateSpeed * elapseSeconds);
    }

    /// <summary>
    /// With the default moveDuration, onComplete comes after 0.1 + 0.3 + 0.2 + 0.7 = 1.3 seconds.
    /// </summary>
    public void MoveToTarget(Vector3 startPoint, Vector3 endPoint, Action onComplete)
    {
        var t = CachedTransform;
        t.position = startPoint;
        t.localScale = new Vector3(initialScale, initialScale, initialScale);
        Tweener.Sequence()
            .Append(t.TweenScale(maxScale, 0.1f))
            .Append(t.TweenScale(originScale, 0.3f))
            .AppendInterval(0.2f)
            .Append(t.TweenMove(endPoint, moveDuration).SetEase(Ease.OutCubic))
            .AppendCallback(() => onComplete?.Invoke())
            .SetTarget(this);
    }
}
