namespace TubeRacer.Platform.Physics;

/// <summary>The nearest surface a ray met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Unit surface normal, turned towards the side the ray came from.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;
    /// <summary>Triangle of a mesh collider (index into its mesh's triangle list / 3); -1 for other shapes.</summary>
    public int triangleIndex;

    public Transform transform => collider is null ? null : collider.transform;
    public Rigidbody rigidbody => collider is null ? null : collider.attachedRigidbody;
}
