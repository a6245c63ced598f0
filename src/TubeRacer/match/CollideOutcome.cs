namespace TubeRacer.Match;

/// <summary>What a collision between two riders does.</summary>
public enum CollideOutcome
{
    Nothing,
    CauserBounceBack,
    KnockOffHitCharacter,
}
