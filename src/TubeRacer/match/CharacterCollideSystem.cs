namespace TubeRacer.Match;

/// <summary>What a collision between two riders does.</summary>
public enum CollideOutcome
{
    Nothing,
    CauserBounceBack,
    KnockOffHitCharacter,
}

/// <summary>Resolves rider-to-rider collisions: who ran into whom, bounce or knock-off, and the push.</summary>
public partial class CharacterCollideSystem
{
    /// <summary>a ran into b when b lies ahead of a along a's track direction (side by side counts as ahead).</summary>
    public static bool IsFirstCharacterCauser(Vector3 aTrackDirection, Vector3 aPosition, Vector3 bPosition)
    {
        return Vector3.Dot(aTrackDirection, Mathf.Normalize(bPosition - aPosition)) >= 0f;
    }

    /// <summary>The outcome table. The player is never knocked off; a knocked-off computer rider flying
    /// down the track takes the computer riders it hits with it.</summary>
    public static CollideOutcome ResolveOutcome(bool causerIsAi, bool causerIsDying, bool hitIsAi, bool hitCrossedFinishLine)
    {
        if (causerIsAi && hitIsAi)
        {
            if (hitCrossedFinishLine) return CollideOutcome.Nothing;
            return causerIsDying ? CollideOutcome.KnockOffHitCharacter : CollideOutcome.CauserBounceBack;
        }
        if (causerIsAi)
        {
            if (hitCrossedFinishLine || causerIsDying) return CollideOutcome.Nothing;
            return CollideOutcome.CauserBounceBack;
        }
        if (hitIsAi) return hitCrossedFinishLine ? CollideOutcome.Nothing : CollideOutcome.KnockOffHitCharacter;
        return CollideOutcome.Nothing;
    }

    /// <summary>Keeps the knock-off push within maxAngle of the track direction, same speed, turned toward v.</summary>
    public static Vector3 LimitCollideVelocity(Vector3 velocity, Vector3 trackDirection, float maxAngle)
    {
        float speed = velocity.Length();
        if (speed < 1e-6f || Mathf.Angle(velocity, trackDirection) <= maxAngle) return velocity;
        Vector3 dir = Mathf.Normalize(trackDirection);
        Vector3 axis = Vector3.Cross(velocity / speed, dir);
        if (axis.LengthSquared() < 1e-12f)
        {
            // straight backwards: any side will do, the push must still leave forward
            axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        return Mathf.Rotate(Mathf.AngleAxis(-maxAngle, axis), dir) * speed;
    }
}
