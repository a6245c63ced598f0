/*
 * Lets a computer rider hold the throttle through whole built levels, without steering, and checks
 * that it stays in the tube and finishes once. TrackWorld builds the level, the rider is placed at
 * its spawn point, and StepUntil runs frames while its condition also renews the throttle and
 * records the worst distance from the centre line.
 */
using TubeRacer.Character;
using TubeRacer.Content;
using TubeRacer.Shell;
using TubeRacer.Tests.Track;
using ShellFramework = TubeRacer.Shell.Framework;

namespace TubeRacer.Tests.Character;

[Collection("engine")]
public class RealLevelRideTests
{
    // levels of bends, slopes, pads and water only: a rider that never steers meets nothing in the middle
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AComputerRiderOnThrottle_RidesABuiltLevelInsideTheTube_ToTheFinish(int level)
    {
        using var w = new TrackWorld();
        w.Build(level);
        CharacterLogicEntity rider = null;
        EntityUtility.ShowEntity("Player/AiPlayer", EntityGroupName.Character, e => rider = (CharacterLogicEntity)e);
        // ShowEntity hands the rider over through its callback, so frames are stepped until that
        // has run.
        Assert.True(w.Host.StepUntil(() => rider != null, 20));
        int finishes = 0, dropOuts = 0;
        ShellFramework.Event.Subscribe(GameEventIds.CharacterReachFinish, (s, e) => { if (((CharacterReachFinishEventArgs)e).character == rider) finishes++; });
        ShellFramework.Event.Subscribe(GameEventIds.OnCharacterDropOutTrack, (s, e) => dropOuts++);
        var spawn = w.Loader.StartTrackSegment.PlayerSpawnPointTrans;
        rider.SetPosAndRotAndStop(spawn.position, spawn.rotation);
        rider.TrackDetectorProbeMovement.OnTouch();

        float worst = 0f;
        bool reached = w.Host.StepUntil(() =>
        {
            // a respawned rider drives on at once: its throttle comes back as the AI's would
            if (!rider.TrackDetectorProbeMovement.TryingAcceleration && rider.TrackDetectorProbeMovement.enabled) rider.TrackDetectorProbeMovement.OnTouch();
            // Distance counts only while the track can be checked and no drop-out movement is
            // attached, since a falling rider may rightly be outside the tube.
            if (rider.TrackDetector.CanCheckTrack && rider.GetComponent<DropOutTrackMovement>() == null)
                worst = MathF.Max(worst, RiderWorld.DistanceFromCentreLine(rider));
            return finishes > 0;
        }, 60 * 180);
        Assert.True(reached, "finish not reached; drop-outs " + dropOuts + ", at segment " + rider.TrackDetector.CurrentDetectedTrackSegment?.name);
        Assert.True(worst <= TrackRing.Radius, "left the tube: " + worst);
        // Stepping on past the line would reveal a finish event that is raised again.
        w.Host.Step(30);
        Assert.Equal(1, finishes);
    }
}
