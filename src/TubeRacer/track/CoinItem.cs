/*
 * Spins a coin and handles its pickup. A rider's touch hides the mesh, plays the particle and
 * fires a pooled pick event, while the end of a magnet pull only hides the mesh here. OnTrackReset
 * shows the mesh again, so the same coin serves the next run.
 */
using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Track;

public class CoinItem : TrackItemBase
{
    public float rotateAnglePerSecond = 360f;
    public MeshRenderer meshRenderer;
    public ParticleSystem pickParticle;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (meshRenderer == null) meshRenderer = GetComponentInChildren<MeshRenderer>(true);
        if (pickParticle != null) { pickParticle.Stop(true); pickParticle.Clear(true); }
    }

    protected override void Update()
    {
        cacheTrans.Rotate(Vector3.UnitY, rotateAnglePerSecond * Time.deltaTime);
    }

    public override void OnPlayerTrigger(CharacterLogicEntity targetCharacterLogicEntity)
    {
        base.OnPlayerTrigger(targetCharacterLogicEntity);
        // Only the renderer is switched off; the object stays active, so Update goes on and
        // OnTrackReset has just the renderer to restore.
        if (meshRenderer != null) meshRenderer.enabled = false;
        if (pickParticle != null) pickParticle.Play(true);
        var e = ReferencePool.Acquire<CharacterPickCoinEventArgs>();
        e.character = targetCharacterLogicEntity;
        e.pickCoinItem = this;
        Fire(e);
    }

    public override void OnAttractByMagnetComplete()
    {
        base.OnAttractByMagnetComplete();
        if (meshRenderer != null) meshRenderer.enabled = false;
    }

    public override void OnTrackReset()
    {
        base.OnTrackReset();
        if (meshRenderer != null) meshRenderer.enabled = true;
    }

    internal static void Fire(GameEventArgs e)
    {
        // The event comes from ReferencePool, so with no bus to take it, it is released here
        // instead of being lost to the pool. FlyingItem fires through this too.
        var bus = Framework.Event;
        if (bus != null) bus.Fire(null, e);
        else ReferencePool.Release(e);
    }
}
