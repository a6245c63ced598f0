/*
 * Drives the rider's effects in two ways. Other code calls the Play and Enable methods for single
 * events, while Update reads the driver's state each frame and starts or stops the lasting effects
 * when it changes. The enabled flags remember the previous state for that comparison. The
 * vehicle's effects are borrowed from its model when OnVehicleModelLoaded arrives and dropped
 * again on hide. OnEntityInit has to run first, as it creates the property block and the handler
 * that the rest uses.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>The rider's effects: the speed-up trail fading out, the landing burst, the body's speed
/// wind, the storm of a knocked-out rider, the water spray, and the vehicle's exhaust fire, tire smoke
/// and bow wave.</summary>
public class FxHandler : EntityComponent<CharacterLogicEntity>
{
    public const string TrailTintProperty = "_Tint";

    public TrailRenderer speedUpTrailRenderer;
    public ParticleSystem landingFx;
    public ParticleSystem highSpeedBodyFx;
    public ParticleSystem stormFx;
    public ParticleSystem waterFx;

    internal List<ParticleSystem> tailFireParticles = new List<ParticleSystem>();
    internal List<ParticleSystem> tireSmokeParticles = new List<ParticleSystem>();
    internal GameObject vehicleFrontSpeedUpFxObject;
    /// <summary>
    /// Runs from 1 at a boost down to 0; above 0 it also tells Update that a fade is in progress.
    /// </summary>
    internal float currentSpeedUpTrailAlpha;
    internal bool speedFireFxEnabled;
    internal bool bodyHighSpeedFxEnabled;
    internal bool sharpTurnFxEnabled;
    internal bool waterFxEnabled;
    /// <summary>
    /// Counts requests, so it rises even when no effect is assigned, and hiding does not reset it.
    /// </summary>
    internal int landingFxPlayCount;
    internal int stormFxPlayCount;

    TrackDetectorProbeMovement driver;
    CharacterViewMovement view;
    MaterialPropertyBlock block;
    EventHandler<EntityComponentEventArgs> vehicleLoadedHandler;

    public float CurrentSpeedUpTrailAlpha => currentSpeedUpTrailAlpha;
    public bool SpeedFireFxEnabled => speedFireFxEnabled;
    public bool BodyHighSpeedFxEnabled => bodyHighSpeedFxEnabled;
    public bool SharpTurnFxEnabled => sharpTurnFxEnabled;
    public ParticleSystem StormFx => stormFx;
    public GameObject VehicleFrontSpeedUpFxObject => vehicleFrontSpeedUpFxObject;

    protected internal override void OnEntityInit(object userData)
    {
        driver = LogicEntity != null ? LogicEntity.TrackDetectorProbeMovement : GetComponent<TrackDetectorProbeMovement>();
        view = LogicEntity != null ? LogicEntity.CharacterViewMovement : GetComponent<CharacterViewMovement>();
        if (speedUpTrailRenderer != null) speedUpTrailRenderer.enabled = false;
        block = new MaterialPropertyBlock();
        // the trail's block is made now rather than at the first boost of a race
        if (speedUpTrailRenderer != null) SetTrailAlpha(1f);
        vehicleLoadedHandler = OnVehicleModelLoaded;
    }

    protected internal override void OnEntityShow(object userData)
    {
        ClearTrail();
        if (landingFx != null) landingFx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        if (vehicleFrontSpeedUpFxObject != null) vehicleFrontSpeedUpFxObject.SetActive(false);
        SubscribeComponentEvent(EntityComponentEventId.OnVehicleModelLoaded, vehicleLoadedHandler);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        ClearTrail();
        if (landingFx != null) landingFx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        UnSubscribeComponentEvent(EntityComponentEventId.OnVehicleModelLoaded, vehicleLoadedHandler);
        // The flags are cleared along with the effects because Update acts on changes: a flag left
        // on would keep the effect from starting the next time the rider is shown.
        currentSpeedUpTrailAlpha = 0f;
        speedFireFxEnabled = false;
        bodyHighSpeedFxEnabled = false;
        sharpTurnFxEnabled = false;
        waterFxEnabled = false;
        tailFireParticles.Clear();
        tireSmokeParticles.Clear();
        vehicleFrontSpeedUpFxObject = null;
    }

    void OnVehicleModelLoaded(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnVehicleModelLoadedArgs a || a.loadedModelEntity is not VehicleModelEntity vehicle) return;
        tailFireParticles.Clear();
        // Only the references are copied, so clearing these lists leaves the vehicle's own
        // collections as they were.
        tailFireParticles.AddRange(vehicle.TailFireParticles);
        tireSmokeParticles.Clear();
        tireSmokeParticles.AddRange(vehicle.TireSmokeParticles);
        vehicleFrontSpeedUpFxObject = vehicle.VehicleFrontSpeedUpFxObject;
        // a vehicle that arrives while the throttle is held shows its fire at once
        if (speedFireFxEnabled) SetPlaying(tailFireParticles, true);
    }

    void ClearTrail()
    {
        if (speedUpTrailRenderer == null) return;
        // The drawn points are dropped before the renderer goes off, or the next boost would show
        // the old stretch of trail.
        speedUpTrailRenderer.Clear();
        speedUpTrailRenderer.enabled = false;
    }

    public void PlaySpeedUpFx()
    {
        // A second boost during the fade starts it again from full.
        currentSpeedUpTrailAlpha = 1f;
        if (speedUpTrailRenderer != null)
        {
            speedUpTrailRenderer.enabled = true;
            SetTrailAlpha(1f);
        }
        // Shown at once here, but Update keeps it on only while the driver is in haste and on the
        // ground.
        if (vehicleFrontSpeedUpFxObject != null) vehicleFrontSpeedUpFxObject.SetActive(true);
    }

    public void PlayLandingFx()
    {
        landingFxPlayCount++;
        if (landingFx == null) return;
        // Clearing first makes a landing that follows closely on another start its burst from the
        // beginning.
        landingFx.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        landingFx.Play();
    }

    public void EnableSpeedFireFx(bool on)
    {
        // The wish is stored even while the lists are empty, which lets a vehicle that loads later
        // pick it up.
        speedFireFxEnabled = on;
        SetPlaying(tailFireParticles, on);
    }

    /// <summary>The storm burst of a knocked-out rider, with or without its child effects.</summary>
    public void PlayStormFx(bool withChildren)
    {
        stormFxPlayCount++;
        if (stormFx != null) stormFx.Play(withChildren);
    }

    static void SetPlaying(List<ParticleSystem> list, bool on)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p) continue;
            // Testing isEmitting leaves a running system alone instead of restarting it; stopping
            // ends only the emission, so particles already in the air live out their time.
            if (on && !p.isEmitting) p.Play();
            else if (!on && p.isEmitting) p.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
    }

    /// <summary>
    /// Callers check the renderer first. Only the alpha varies, and the property block changes it
    /// without making a copy of the material.
    /// </summary>
    void SetTrailAlpha(float alpha)
    {
        block.SetColor(TrailTintProperty, new Color(1f, 1f, 1f, alpha));
        speedUpTrailRenderer.SetPropertyBlock(block);
    }

    protected override void Update()
    {
        var setting = LogicEntity != null ? LogicEntity.CharacterSetting : null;
        if (currentSpeedUpTrailAlpha > 0f)
        {
            float duration = setting != null && setting.SpeedUpTrailDuration > 0f ? setting.SpeedUpTrailDuration : 1f;
            // With a duration of 2 seconds and a frame of 0.02, the alpha loses 0.01 per frame and
            // reaches 0 after about 100 frames. This fade stands before the checks on driver and
            // entity, so it goes on when those end the method early.
            currentSpeedUpTrailAlpha = Mathf.Max(0f, currentSpeedUpTrailAlpha - Time.deltaTime / duration);
            if (speedUpTrailRenderer != null)
            {
                if (currentSpeedUpTrailAlpha <= 0f) ClearTrail();
                else SetTrailAlpha(currentSpeedUpTrailAlpha);
            }
        }
        if (driver == null || setting == null || !LogicEntity.Available) return;
        bool onGround = driver.CurrentMovementType == MovementType.OnGround;

        bool bodyFast = driver.ForwardSpeed >= setting.HighSpeedBodyFxMinForwardSpeed;
        if (highSpeedBodyFx != null)
        {
            if (bodyFast)
            {
                // Play is called only on the frame the speed reaches the limit, while the
                // direction below is set on every fast frame.
                if (!bodyHighSpeedFxEnabled) highSpeedBodyFx.Play();
                var t = highSpeedBodyFx.transform;
                // On the ground the wind follows its parent; in the air it points along the actual
                // velocity, and a velocity near zero is skipped because it gives no direction.
                if (onGround) t.localRotation = Quaternion.Identity;
                else if (driver.MoveVelocity.LengthSquared() > 1e-6f)
                {
                    var up = view != null && view.CharacterModelTrans != null ? view.CharacterModelTrans.up : Vector3.UnitY;
                    t.rotation = Mathf.LookRotation(driver.MoveVelocity, up);
                }
            }
            else if (bodyHighSpeedFxEnabled) highSpeedBodyFx.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
        // Stored after the block above, which needs the previous frame's value to see the change.
        bodyHighSpeedFxEnabled = bodyFast;

        // A turn is sharp when the wanted and the actual side speed differ by at least half the
        // maximum. With a maximum of 12, going from -3 to a target of 4 is a gap of 7, over the
        // limit of 6, so the tires smoke until the gap closes or the rider leaves the ground.
        bool sharp = onGround && MathF.Abs(driver.SideTargetSpeed - driver.SideSpeed) >= 0.5f * setting.PlayerSideMaxSpeed;
        if (sharp != sharpTurnFxEnabled) SetPlaying(tireSmokeParticles, sharp);
        sharpTurnFxEnabled = sharp;

        if (vehicleFrontSpeedUpFxObject != null)
        {
            bool show = driver.IsHaste && onGround;
            if (vehicleFrontSpeedUpFxObject.activeSelf != show) vehicleFrontSpeedUpFxObject.SetActive(show);
        }

        var detector = LogicEntity.TrackDetector;
        var adjuster = detector != null ? detector.CheckedSpeedAdjuster : null;
        // Slowing track counts as water: the spray runs as long as the detector reports a speed
        // adjuster of the deceleration type.
        bool water = adjuster != null && adjuster.AdjustType == TubeRacer.Track.SpeedAdjustType.Deceleration;
        if (waterFx != null && water != waterFxEnabled)
        {
            if (water) waterFx.Play();
            else waterFx.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        }
        waterFxEnabled = water;
    }
}
