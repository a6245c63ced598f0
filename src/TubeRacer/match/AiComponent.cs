using TubeRacer.Character;

namespace TubeRacer.Match;

/// <summary>Steers a computer rider. Carrying one is what makes a rider a computer rider.</summary>
public class AiComponent : EntityComponent<CharacterLogicEntity>
{
}
