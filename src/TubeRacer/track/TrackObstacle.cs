using TubeRacer.Character;

namespace TubeRacer.Track;

/// <summary>An obstacle placed by a pattern. Riders detect it ahead and call into it.</summary>
public abstract class TrackObstacle : Behaviour
{
    public bool notStopCharacterMoving;
    public bool isOnlyBreakableByShield;
    public bool isBigObstacle;
    public bool isIgnoredByAI;
    public bool cancelHastingState;

    public bool NotStopCharacterMoving => notStopCharacterMoving;
    public bool IsOnlyBreakableByShield => isOnlyBreakableByShield;
    public bool IsBigObstacle => isBigObstacle;
    public bool IsIgnoredByAI => isIgnoredByAI;
    public bool CancelHastingState => cancelHastingState;

    /// <summary>A rider ran into the obstacle; true when it broke.</summary>
    public abstract bool OnCharacterCollide(CharacterLogicEntity collideLogicEntity, Vector3 collideVelocity);
    public abstract void BreakByShield(CharacterLogicEntity causerLogicEntity);
    /// <summary>The obstacle's pattern was released: make it whole again.</summary>
    public abstract void OnTrackReset();
}
