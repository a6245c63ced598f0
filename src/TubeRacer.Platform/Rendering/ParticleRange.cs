namespace TubeRacer.Platform.Rendering;

/// <summary>A value picked between two ends for each particle (equal ends: a constant).</summary>
public struct ParticleRange
{
    public float min, max;
    public ParticleRange(float constant) { min = max = constant; }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public float constant { get => max; set => min = max = value; }
    public static implicit operator ParticleRange(float v) => new ParticleRange(v);
}
