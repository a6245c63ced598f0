namespace TubeRacer.Platform.Rendering;

public struct ParticleSystemBurst
{
    /// <summary>Seconds after the start of each cycle.</summary>
    public float time;
    public int count;
    public ParticleSystemBurst(float time, int count) { this.time = time; this.count = count; }
}
