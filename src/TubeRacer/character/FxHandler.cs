namespace TubeRacer.Character;

/// <summary>The rider's effects as the movement asks for them: the speed-up trail, the landing burst,
/// the tail fire while the throttle is held and the storm of a knocked-out rider.</summary>
public class FxHandler : EntityComponent<CharacterLogicEntity>
{
    internal float currentSpeedUpTrailAlpha;
    internal bool speedFireFxEnabled;
    internal int landingFxPlayCount;
    internal int stormFxPlayCount;

    public float CurrentSpeedUpTrailAlpha => currentSpeedUpTrailAlpha;
    public bool SpeedFireFxEnabled => speedFireFxEnabled;

    public void PlaySpeedUpFx() => currentSpeedUpTrailAlpha = 1f;
    public void PlayLandingFx() => landingFxPlayCount++;
    public void EnableSpeedFireFx(bool on) => speedFireFxEnabled = on;

    /// <summary>The storm burst of a knocked-out rider, with or without its child effects.</summary>
    public void PlayStormFx(bool withChildren) => stormFxPlayCount++;

    protected override void Update()
    {
        if (currentSpeedUpTrailAlpha <= 0f) return;
        var setting = LogicEntity != null ? LogicEntity.CharacterSetting : null;
        float duration = setting != null && setting.SpeedUpTrailDuration > 0f ? setting.SpeedUpTrailDuration : 1f;
        currentSpeedUpTrailAlpha = Mathf.Max(0f, currentSpeedUpTrailAlpha - Time.deltaTime / duration);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        currentSpeedUpTrailAlpha = 0f;
        speedFireFxEnabled = false;
    }
}
