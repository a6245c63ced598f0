using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>The logic of one-shot particle-effect entities.</summary>
public class FxLogicEntity : EntityLogic
{
    public List<ParticleSystem> particles = new List<ParticleSystem>();

    public List<ParticleSystem> Particles => particles;

    public void Play()
    {
        for (int i = 0; i < particles.Count; i++) if (particles[i]) particles[i].Play();
    }

    /// <summary>Stops emitting; particles already out live their time. Children are not stopped separately.</summary>
    public void Stop()
    {
        for (int i = 0; i < particles.Count; i++)
            if (particles[i]) particles[i].Stop(false, ParticleSystemStopBehavior.StopEmitting);
    }
}
