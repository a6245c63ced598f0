using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Character;

/// <summary>Keeps the rider's collision body in step with the rider. The body is a root object while
/// shown, so the rider's model hierarchy never drags it around between physics steps.</summary>
public class PhysicsHandler : EntityComponent<CharacterLogicEntity>
{
    public Transform physicsTrans;
    public Rigidbody physicsRigidbody;

    protected internal override void OnEntityInit(object userData)
    {
        if (physicsTrans == null) return;
        var marker = physicsTrans.GetComponent<PhysicsBodyOwner>() ?? physicsTrans.gameObject.AddComponent<PhysicsBodyOwner>();
        marker.owner = LogicEntity;
    }

    protected internal override void OnEntityShow(object userData)
    {
        if (physicsTrans == null) return;
        physicsTrans.gameObject.layer = GameLayer.Character;
        physicsTrans.SetParent(null, true);
        physicsRigidbody = physicsTrans.GetComponent<Rigidbody>();
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        if (physicsTrans == null) return;
        physicsTrans.SetParent(CachedTransform, false);
        physicsTrans.localPosition = Vector3.Zero;
    }

    // a hidden rider (made invisible while it dresses, or back in the pool) must not leave its body
    // behind where others can run into it
    protected override void OnEnable()
    {
        if (physicsTrans == null) return;
        physicsTrans.gameObject.SetActive(true);
        if (physicsTrans.parent != transform) physicsTrans.SetPositionAndRotation(transform.position, transform.rotation);
    }

    protected override void OnDisable()
    {
        if (physicsTrans != null && physicsTrans.parent != transform) physicsTrans.gameObject.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        if (physicsRigidbody == null) return;
        var t = CachedTransform;
        // the body's collider follows its transform; the body itself is kinematic
        physicsTrans.SetPositionAndRotation(t.position, t.rotation);
        physicsRigidbody.position = t.position;
        physicsRigidbody.rotation = t.rotation;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // the body lives outside the rider while shown; it goes with the rider
        if (physicsTrans != null && physicsTrans.parent != CachedTransform) Destroy(physicsTrans.gameObject);
    }
}
