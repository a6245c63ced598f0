/*
 * Exposes a vehicle's effects and animator to callers, and runs one reset from both the show and
 * the hide callback, so neither relies on the other having run.
 */
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Character;

/// <summary>A vehicle model entity with its effects: the front speed-up object, the exhaust fire and the
/// tire smoke. A pooled vehicle comes back with every effect off.</summary>
public class VehicleModelEntity : EntityLogic
{
    public GameObject vehicleFrontSpeedUpFxObject;
    /// <summary>
    /// Starts empty rather than null because StopAndClear reads Count unchecked; with no emitters
    /// its loop runs zero times.
    /// </summary>
    public List<ParticleSystem> tailFireParticles = new List<ParticleSystem>();
    public List<ParticleSystem> tireSmokeParticles = new List<ParticleSystem>();
    public Animator animator;

    public GameObject VehicleFrontSpeedUpFxObject => vehicleFrontSpeedUpFxObject;
    /// <summary>
    /// Returns the list itself, so a caller's changes to it also change what ResetFx stops.
    /// </summary>
    public List<ParticleSystem> TailFireParticles => tailFireParticles;
    public List<ParticleSystem> TireSmokeParticles => tireSmokeParticles;
    public Animator Animator => animator;

    protected override void OnShow(object userData)
    {
        base.OnShow(userData);
        ResetFx();
    }

    protected override void OnHide(bool isShutdown, object userData)
    {
        ResetFx();
        base.OnHide(isShutdown, userData);
    }

    void ResetFx()
    {
        if (vehicleFrontSpeedUpFxObject != null) vehicleFrontSpeedUpFxObject.SetActive(false);
        StopAndClear(tailFireParticles);
        StopAndClear(tireSmokeParticles);
    }

    static void StopAndClear(List<ParticleSystem> list)
    {
        // Empty slots are skipped; child emitters stop too, and particles already emitted vanish
        // at once.
        for (int i = 0; i < list.Count; i++)
            if (list[i]) list[i].Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }
}
