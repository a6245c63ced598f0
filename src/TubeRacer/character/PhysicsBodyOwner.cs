namespace TubeRacer.Character;

/// <summary>Names the rider a detached collision body belongs to, so contacts can find the rider.</summary>
public class PhysicsBodyOwner : Component
{
    public CharacterLogicEntity owner;
}
