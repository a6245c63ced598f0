using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Content;

/// <summary>The one-shot effects the match systems move to a rider and play: a spark burst where two riders
/// bump, and a larger burst where a rider is knocked out.</summary>
public static class EffectPrefabs
{
    [Prefab("Assets/Game/Entity/Fx/PlayerCollideFx.prefab")]
    static GameObject PlayerCollideFx() => Burst("PlayerCollideFx", new Color(1f, 0.9f, 0.45f, 1f), 18, 0.35f);

    [Prefab("Assets/Game/Entity/Fx/DeathFx.prefab")]
    static GameObject DeathFx() => Burst("DeathFx", new Color(1f, 0.45f, 0.2f, 1f), 40, 0.8f);

    static GameObject Burst(string name, Color color, int count, float lifetime)
    {
        var root = new GameObject(name);
        var logic = root.AddComponent<FxLogicEntity>();
        var p = root.AddComponent<ParticleSystem>();
        p.main.loop = false;
        p.main.playOnAwake = false;
        p.main.startColor = color;
        p.main.startLifetime = lifetime;
        p.emission.rateOverTime = 0f;
        p.emission.SetBursts(new[] { new ParticleSystemBurst(0f, count) });
        logic.particles.Add(p);
        return root;
    }
}
