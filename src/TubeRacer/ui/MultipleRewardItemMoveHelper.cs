using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Tween;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>A burst of reward icons that shoot out from one point and fly to another, reporting each
/// arrival. Distances are in UI world units: a tenth of the window's height each.</summary>
public sealed class MultipleRewardItemMoveHelper
{
    public const string CoinIconEntity = "UIItem/CoinIcon";

    Routine animationRoutine;
    bool isClear;
    int arrived;

    public bool IsClear => isClear;

    /// <summary>How many icons a reward of coinCount flies: one per ten coins, at most 50, and at least one
    /// for any reward at all (so a small reward still arrives and completes).</summary>
    public static int GetIconCount(int coinCount)
    {
        if (coinCount <= 0) return 0;
        return Math.Clamp(coinCount / 10, 1, 50);
    }

    static float Unit => Math.Max(1, Screen.height) / 10f;

    public void PlayAnim(string entityPath, Transform itemParent, int itemCount, float itemSpawnInterval,
        Vector3 startPosition, float startRandomRange, Vector3 endPosition, float endRandomRange,
        float shootOutMinDistance, float shootOutMaxDistance, Action singleItemReach, Action onComplete)
    {
        arrived = 0;
        if (itemCount <= 0)
        {
            // nothing to fly: the reward still completes
            onComplete?.Invoke();
            return;
        }
        animationRoutine = CommonUtility.StartRoutine(Spawn(entityPath, itemParent, itemCount, itemSpawnInterval,
            startPosition, startRandomRange, endPosition, endRandomRange, shootOutMinDistance, shootOutMaxDistance, singleItemReach, onComplete));
    }

    IEnumerator Spawn(string entityPath, Transform itemParent, int itemCount, float interval,
        Vector3 startPosition, float startRange, Vector3 endPosition, float endRange,
        float shootMin, float shootMax, Action singleItemReach, Action onComplete)
    {
        var wait = new WaitForSeconds(interval);
        for (int i = 0; i < itemCount; i++)
        {
            EntityUtility.ShowEntity(entityPath, typeof(CommonUiEntityLogic), EntityGroupName.UiItem, entity =>
            {
                if (isClear || !itemParent) { EntityUtility.HideEntity(entity); return; }
                Fly(entity, itemParent, itemCount, startPosition, startRange, endPosition, endRange, shootMin, shootMax, singleItemReach, onComplete);
            });
            if (i + 1 < itemCount) yield return wait;
        }
        animationRoutine = null;
    }

    void Fly(EntityLogic entity, Transform itemParent, int itemCount, Vector3 startPosition, float startRange,
        Vector3 endPosition, float endRange, float shootMin, float shootMax, Action singleItemReach, Action onComplete)
    {
        GameSystem.GetSystem<SoundSystem>()?.PlayCoinExplosionSound();
        float unit = Unit;
        var offset = Random.insideUnitCircle * startRange;
        var start = startPosition + new Vector3(offset.X, offset.Y, 0f) * unit;
        var dir = offset.LengthSquared() > 0f ? Vector2.Normalize(offset) : Vector2.Zero;
        var shoot = new Vector3(dir.X, dir.Y, 0f) * Random.Range(shootMin, shootMax) * unit;
        var endOffset = Random.insideUnitCircle * endRange;
        var end = endPosition + new Vector3(endOffset.X, endOffset.Y, 0f) * unit;

        var t = entity.transform;
        t.SetParent(itemParent, false);
        t.localScale = Vector3.One;
        t.position = start;
        Tweener.Sequence()
            .Append(t.TweenMove(start + shoot, 0.2f).SetEase(Ease.InOutCubic))
            .AppendInterval(0.2f)
            .Append(t.TweenMove(end, 0.7f).SetEase(Ease.InOutCubic))
            .OnComplete(() =>
            {
                GameSystem.GetSystem<SoundSystem>()?.PlayCoinRewardCountSound();
                singleItemReach?.Invoke();
                arrived++;
                EntityUtility.HideEntity(entity);
                if (arrived == itemCount) onComplete?.Invoke();
            });
    }

    /// <summary>Ends the burst: no more icons are asked for, late ones are hidden on arrival.</summary>
    public void Clear()
    {
        isClear = true;
        if (animationRoutine != null) CommonUtility.StopRoutine(animationRoutine);
        animationRoutine = null;
    }
}
