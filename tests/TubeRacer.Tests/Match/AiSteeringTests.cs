/*
 * Steers an AiComponent by hand, with no match running, to pin down its two ways of steering.
 * Weaving switches between straight and sideways phases as time is fed in, and turns back at the
 * track edges; beacon steering chooses a beacon from progress and position, then heads for one of
 * its path points. Rider builds the component on a straight track and Beacon places the targets.
 * NextNearestPathBeaconUpdate has to run before SteerToBeacon, which works from the beacon that
 * call left current.
 */
using TubeRacer.Match;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class AiSteeringTests : IDisposable
{
    const float TrackWidth = 20f;

    public AiSteeringTests() { Engine.ResetWorld(); Random.InitState(11); }
    public void Dispose() => Engine.ResetWorld();

    /// <summary>
    /// An ignore probability of 0 or 1 takes chance out of the beacon choice, which the beacon
    /// tests rely on.
    /// </summary>
    static AiSetting Setting(float ignore = 0.5f) => new AiSetting
    {
        moveForwardMinDuration = 0.5f, moveForwardMaxDuration = 1f,
        moveSideMinDuration = 0.3f, moveSideMaxDuration = 0.6f,
        minSideSpeed = 2f, maxSideSpeed = 6f,
        allowedMaxLeftPercent = -0.8f, allowedMaxRightPercent = 0.8f,
        pathBeaconCheckDistance = 10f, ignoreBeaconProbability = ignore, pathBeaconMaxStopWidth = 1f,
    };

    /// <summary>
    /// lateralPercent is a share of half the width: -0.85 puts the rider at x = -8.5, past the left
    /// limit of -0.8, which is x = -8.
    /// </summary>
    static AiComponent Rider(AiSetting s, float lateralPercent)
    {
        var ai = new AiComponent();
        ai.SetAiSetting(s);
        // track along z, centre line x = 0
        ai.UpdateSelfPosition(new Vector3(lateralPercent * TrackWidth * 0.5f, 0f, 3f), new Vector3(0f, 0f, 3f), Vector3.UnitZ, Vector3.UnitY, TrackWidth);
        return ai;
    }

    [Theory]
    [InlineData(-0.85f, 6f)]
    [InlineData(0.85f, -6f)]
    public void BeyondAnEdgeTheRiderSteersBackAndItsWeaveTurnsInward(float percent, float expectedTarget)
    {
        // The weave speed is drawn from a range, so the inward sign and the 2 to 6 bounds are
        // tried on twenty riders.
        for (int trial = 0; trial < 20; trial++)
        {
            var ai = Rider(Setting(), percent);
            ai.StartMoveSide();
            float target = ai.SteerByWeaving(0.01f);
            Assert.Equal(expectedTarget, target);
            Assert.Equal(AiComponent.ControlType.MoveSide, ai.CurrentControlType);
            Assert.Equal(MathF.Sign(expectedTarget), MathF.Sign(ai.CurrentWantSideSpeed));
            Assert.InRange(MathF.Abs(ai.CurrentWantSideSpeed), 2f, 6f);
        }
    }

    [Fact]
    public void BeyondAnEdgeWhileGoingStraightOnlyTheTargetChanges()
    {
        var ai = Rider(Setting(), -0.85f);
        ai.StartMoveForward();
        // The edge overrides what the call returns but leaves the wanted side speed at 0, so the
        // straight phase isn't turned into a weave.
        Assert.Equal(6f, ai.SteerByWeaving(0.01f));
        Assert.Equal(AiComponent.ControlType.MoveForward, ai.CurrentControlType);
        Assert.Equal(0f, ai.CurrentWantSideSpeed);
    }

    [Fact]
    public void PhasesAlternateWhenTheirTimeRunsOut()
    {
        var ai = Rider(Setting(), 0f);
        ai.StartMoveForward();
        Assert.Equal(0f, ai.SteerByWeaving(0.4f));             // within the shortest straight phase
        Assert.Equal(AiComponent.ControlType.MoveForward, ai.CurrentControlType);
        ai.SteerByWeaving(1f);                                  // past the longest one
        Assert.Equal(AiComponent.ControlType.MoveSide, ai.CurrentControlType);
        float want = ai.CurrentWantSideSpeed;
        Assert.InRange(MathF.Abs(want), 2f, 6f);
        Assert.Equal(want, ai.SteerByWeaving(0.1f));
        // 0.1 + 0.6 = 0.7 s sideways exceeds the 0.6 s maximum, so the phase must end whatever
        // length was drawn.
        ai.SteerByWeaving(0.6f);
        Assert.Equal(AiComponent.ControlType.MoveForward, ai.CurrentControlType);
        Assert.Equal(0f, ai.CurrentWantSideSpeed);
    }

    /// <summary>
    /// z and percent are set apart from each other: z counts for the reach, percent for ahead or
    /// behind, so callers must keep the two in step. pathX fills the list directly, with no child
    /// points.
    /// </summary>
    internal static AIPathBeacon Beacon(float z, float percent, params float[] pathX)
    {
        var go = new GameObject("beacon " + z);
        go.transform.position = new Vector3(0f, 0f, z);
        var b = go.AddComponent<AIPathBeacon>();
        b.TrackPercentPosition = percent;
        b.BeaconPositionXInTrackList.AddRange(pathX);
        return b;
    }

    [Fact]
    public void WithNoSkippingTheNearestBeaconAheadInReachIsAimedAt()
    {
        var ai = Rider(Setting(ignore: 0f), 0.1f);  // x = 1
        // Seen from z = 3 at progress 0.2: behind lies at 0.1, far is 27 away against a reach of
        // 10, and next at 0.3 beats later at 0.35 although it is listed last.
        var behind = Beacon(1f, 0.1f, 0f);
        var far = Beacon(30f, 0.5f, 0f);
        var next = Beacon(8f, 0.3f, -4f, 3f, 5f);
        var later = Beacon(9f, 0.35f, 0f);
        ai.SetAIPathBeacons(new List<AIPathBeacon> { behind, far, later, next });

        ai.NextNearestPathBeaconUpdate(0.2f, new Vector3(1f, 0f, 3f));

        Assert.Same(next, ai.CurrentNearestPathBeacon);
        Assert.Equal(3f, ai.CurrentPathBeaconPositionXInTrack);   // the path point nearest the rider's line
        // The point at 3 is 2 to the right of x = 1, more than the stop width of 1, so full side
        // speed applies.
        Assert.Equal(6f, ai.SteerToBeacon());
    }

    [Fact]
    public void WithCertainSkippingNoBeaconIsEverAimedAt()
    {
        var ai = Rider(Setting(ignore: 1f), 0f);
        var beacons = new List<AIPathBeacon> { Beacon(5f, 0.3f, 2f), Beacon(6f, 0.32f, 2f), Beacon(7f, 0.34f, 2f) };
        ai.SetAIPathBeacons(beacons);
        for (int i = 0; i < beacons.Count + 2; i++)
        {
            ai.NextNearestPathBeaconUpdate(0.2f, new Vector3(0f, 0f, 3f));
            Assert.Null(ai.CurrentNearestPathBeacon);
        }
    }

    [Fact]
    public void ABeaconOnceLeftIsNeverChosenAgain()
    {
        var ai = Rider(Setting(ignore: 0f), 0f);
        var first = Beacon(5f, 0.3f, 0f);
        var second = Beacon(8f, 0.4f, 0f);
        ai.SetAIPathBeacons(new List<AIPathBeacon> { first, second });
        var pos = new Vector3(0f, 0f, 3f);

        ai.NextNearestPathBeaconUpdate(0.2f, pos);
        Assert.Same(first, ai.CurrentNearestPathBeacon);
        ai.NextNearestPathBeaconUpdate(0.35f, pos);   // passed the first
        Assert.Same(second, ai.CurrentNearestPathBeacon);
        ai.NextNearestPathBeaconUpdate(0.2f, pos);    // even if it seems ahead again
        Assert.Same(second, ai.CurrentNearestPathBeacon);
        ai.NextNearestPathBeaconUpdate(0.5f, pos);
        Assert.Null(ai.CurrentNearestPathBeacon);

        ai.SetAIPathBeacons(new List<AIPathBeacon> { first, second });  // a new track forgets the skips
        ai.NextNearestPathBeaconUpdate(0.2f, pos);
        Assert.Same(first, ai.CurrentNearestPathBeacon);
    }

    /// <summary>
    /// The rider is at x = 0 and the stop width is 1: 0.5 and -0.9 lie inside it, so the target is
    /// 0 and the sideways phase ends; 2 and -3 lie outside, giving full speed toward them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, AiComponent.ControlType.MoveForward)]
    [InlineData(-0.9f, 0f, AiComponent.ControlType.MoveForward)]
    [InlineData(2f, 6f, AiComponent.ControlType.MoveSide)]
    [InlineData(-3f, -6f, AiComponent.ControlType.MoveSide)]
    public void AtTheBeaconTheRiderGoesStraight(float pathX, float expectedTarget, AiComponent.ControlType expectedPhase)
    {
        var ai = Rider(Setting(ignore: 0f), 0f);
        ai.StartMoveSide();
        ai.SetAIPathBeacons(new List<AIPathBeacon> { Beacon(5f, 0.3f, pathX) });
        ai.NextNearestPathBeaconUpdate(0.2f, new Vector3(0f, 0f, 3f));
        Assert.Equal(expectedTarget, ai.SteerToBeacon());
        Assert.Equal(expectedPhase, ai.CurrentControlType);
    }
}
