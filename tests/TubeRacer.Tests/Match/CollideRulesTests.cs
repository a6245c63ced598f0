/*
 * Tests the static rules of CharacterCollideSystem on plain values, with no world or riders: what
 * a collision leads to, which rider caused it, and how far a push may turn away from the track.
 */
using TubeRacer.Match;

namespace TubeRacer.Tests.Match;

public class CollideRulesTests
{
    /// <summary>
    /// A hit rider past the finish settles the matter, even with a dying causer. Short of the
    /// finish, a dying causer knocks off a computer rider but leaves the player alone.
    /// </summary>
    [Theory]
    // causer AI, causer dying, hit AI, hit crossed finish => outcome
    [InlineData(true, false, true, true, CollideOutcome.Nothing)]
    [InlineData(true, true, true, true, CollideOutcome.Nothing)]
    [InlineData(true, false, true, false, CollideOutcome.CauserBounceBack)]
    [InlineData(true, true, true, false, CollideOutcome.KnockOffHitCharacter)]
    [InlineData(true, false, false, true, CollideOutcome.Nothing)]
    [InlineData(true, true, false, false, CollideOutcome.Nothing)]
    [InlineData(true, false, false, false, CollideOutcome.CauserBounceBack)]
    [InlineData(false, false, true, true, CollideOutcome.Nothing)]
    [InlineData(false, false, true, false, CollideOutcome.KnockOffHitCharacter)]
    public void OutcomeTable(bool causerIsAi, bool causerIsDying, bool hitIsAi, bool hitCrossedFinish, CollideOutcome expected)
    {
        Assert.Equal(expected, CharacterCollideSystem.ResolveOutcome(causerIsAi, causerIsDying, hitIsAi, hitCrossedFinish));
    }

    /// <summary>
    /// Only the offset along the track counts: at (-1, 0, 0.01) the tiny lead decides, and an
    /// offset of 0 goes to the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, true)]     // b straight ahead
    [InlineData(0f, 0f, -1f, false)]   // b behind
    [InlineData(1f, 0f, 0f, true)]     // side by side: the first named rider is the causer
    [InlineData(-1f, 0f, 0.01f, true)]
    public void CauserIsTheRiderBehind(float bx, float by, float bz, bool firstIsCauser)
    {
        Assert.Equal(firstIsCauser, CharacterCollideSystem.IsFirstCharacterCauser(Vector3.UnitZ, Vector3.Zero, new Vector3(bx, by, bz)));
    }

    /// <summary>
    /// An angle above the limit is cut to it, 60 to 30, while 20 passes unchanged. At 180 there is
    /// no single direction to turn toward, yet the result must still sit at 30.
    /// </summary>
    [Theory]
    [InlineData(60f, 30f, 30f)]
    [InlineData(-60f, 30f, 30f)]
    [InlineData(20f, 30f, 20f)]
    [InlineData(180f, 30f, 30f)]
    [InlineData(89f, 0f, 0f)]
    public void PushLeavesTheTrackByAtMostTheLimitWithTheSameSpeed(float yawDegrees, float limit, float expectedAngle)
    {
        var track = Vector3.UnitZ;
        var v = Mathf.Rotate(Mathf.AngleAxis(yawDegrees, Vector3.UnitY), track) * 12f;
        var limited = CharacterCollideSystem.LimitCollideVelocity(v, track, limit);
        Assert.Equal(expectedAngle, Mathf.Angle(limited, track), 3);
        Assert.Equal(12f, limited.Length(), 3);
        // At 180 degrees v.X is only rounding noise, and at a limit of 0 the result lies on the
        // track, so its side has no meaning there.
        if (MathF.Abs(yawDegrees) < 180f && expectedAngle > 0f)
            Assert.Equal(MathF.Sign(v.X), MathF.Sign(limited.X)); // turned toward v, not away
    }

    [Fact]
    public void PushTiltedOutOfTheTrackPlaneStaysInThePlaneOfVAndTheTrack()
    {
        var track = Vector3.Normalize(new Vector3(0f, -1f, 2f));
        var v = new Vector3(3f, 4f, 0f);
        var limited = CharacterCollideSystem.LimitCollideVelocity(v, track, 30f);
        Assert.Equal(30f, Mathf.Angle(limited, track), 3);
        Assert.Equal(5f, limited.Length(), 3);
        // A zero dot product with this normal shows the push was turned within the plane, not
        // tipped out of it.
        var normal = Vector3.Normalize(Vector3.Cross(v, track));
        Assert.Equal(0f, Vector3.Dot(limited, normal), 3);
    }
}
