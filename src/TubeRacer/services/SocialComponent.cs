/*
 * Hands the logger's initialiser a callback that does nothing, so game code does not react to its
 * call.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Services;

namespace TubeRacer.Services;

/// <summary>Starts the social network's app-event logger.</summary>
public sealed class SocialComponent : FrameworkComponent
{
    static readonly Action NoOp = () => { };

    protected override void Start() => SocialAnalytics.Init(NoOp);
}
