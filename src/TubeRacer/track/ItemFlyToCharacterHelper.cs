/*
 * Carries an item to a rider over flyToCharacterTime, then calls back. FlyToCharacter records the
 * start and enables the component, Update does the flight, and Cancel drops the callback. The
 * component is disabled again after either ending.
 */
using TubeRacer.Character;

namespace TubeRacer.Track;

/// <summary>Flies a magnet or shield into the rider that took it, shrinking it on the way.</summary>
public class ItemFlyToCharacterHelper : Behaviour
{
    public float flyToCharacterTime = 0.5f;
    float flyTimer;
    CharacterLogicEntity flyToLogicEntity;
    Vector3 flyStartPosition;
    bool flying;
    Action onFlyComplete;
    ItemWithOutlineView itemWithOutlineView;

    public bool Flying => flying;

    /// <summary>Stops a flight without completing it.</summary>
    public void Cancel()
    {
        flying = false;
        onFlyComplete = null;
        enabled = false;
    }

    protected override void Awake() => itemWithOutlineView = GetComponent<ItemWithOutlineView>();

    public void FlyToCharacter(CharacterLogicEntity targetCharacterLogicEntity, Action onComplete)
    {
        flyToLogicEntity = targetCharacterLogicEntity;
        flyStartPosition = transform.position;
        flyTimer = 0f;
        onFlyComplete = onComplete;
        flying = true;
        enabled = true;
        itemWithOutlineView ??= GetComponent<ItemWithOutlineView>();
        itemWithOutlineView?.Shrink(flyToCharacterTime);
    }

    protected override void Update()
    {
        if (!flying) return;
        flyTimer += Time.deltaTime;
        float t = flyToCharacterTime > 0f ? Mathf.Clamp01(flyTimer / flyToCharacterTime) : 1f;
        // Read each frame, so the item meets a moving rider when t reaches 1. Without a rider it
        // shrinks where it started.
        var target = flyToLogicEntity != null ? flyToLogicEntity.transform.position : flyStartPosition;
        transform.position = Mathf.Lerp(flyStartPosition, target, t);
        // The cube keeps the item large until late: at t = 0.5 the scale is still 0.875, and at 1
        // it is 0.
        float s = 1f - t * t * t;
        transform.localScale = new Vector3(s, s, s);
        if (t < 1f) return;
        // State is cleared before the callback, so a new flight started from there is not switched
        // off again.
        flying = false;
        enabled = false;
        onFlyComplete?.Invoke();
    }
}
