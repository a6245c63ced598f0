using TubeRacer.Character;

namespace TubeRacer.Track;

/// <summary>An extra reaction on an obstacle's root when a rider hits it.</summary>
public interface IBlockCollideHandler
{
    void OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity);
}
