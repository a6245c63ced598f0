namespace TubeRacer.Platform.Rendering;

public struct Particle
{
    /// <summary>In the system's simulation space (world, or the system's local space).</summary>
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float startLifetime;
    public float remainingLifetime;
    public float rotation;
    /// <summary>0 when born, 1 when it dies.</summary>
    public float normalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}
