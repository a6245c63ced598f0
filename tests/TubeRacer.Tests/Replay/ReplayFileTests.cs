/*
 * Checks the replay file format by writing a race to bytes with ReplayFile.Write and reading it
 * back with ReplayFile.Read. Sample builds a consistent race in memory, and most tests change one
 * part of it before writing, so a refusal has a single cause. Read answers a good file with a race
 * and a null error, and a bad one with null and a reason, which the tests match by a piece of its
 * text. BadEvents and Refusals supply the cases of two theories, and ReplayStoreTests borrows
 * Sample for its own races.
 */
using System.IO;
using System.Linq;
using TubeRacer.Replay;
using TubeRacer.Tests.Reliability;

namespace TubeRacer.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>A short race by hand: idle start, throttle with changing steering, a coast, a fall.</summary>
    internal static RaceRecording Sample(int level = 7, int finishStep = 290, int place = 2)
    {
        // The parameters exist for callers that compare races: level, finish step and place are
        // what the store tests vary, with a finish step of -1 for a race without a finish.
        var r = new RaceRecording { level = level, seed = -123456, aiSpeedBias = 5.5f, skinGoodsId = 102, vehicleGoodsId = -1, accessoryGoodsId = 301 };
        for (int i = 0; i < 300; i++)
        {
            // Steps 0-4 and 201-219 are idle. Elsewhere the throttle is on except at steps 90, 180
            // and 270, and the sine swings to 1.2, past the limit of 1 that Drive clamps to.
            if (i < 5 || (i > 200 && i < 220)) r.steps.Add(RaceInput.Idle);
            else r.steps.Add(RaceInput.Drive(i % 90 != 0, MathF.Sin(i * 0.05f) * 1.2f));
        }
        for (int i = 0; i < 300; i += RaceRecording.PoseInterval)
            r.path.Add(new RaceRecording.Pose(new Vector3(i * 0.3f, -i * 0.11f, i * 1.7f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.2f, -0.1f)));
        // Two steps carry side easing flags, so that the comparison of steps after reading covers
        // the flags too.
        r.steps[40] = RaceInput.Drive(true, 0.5f, RaceInput.Flags.SideAccelerating);
        r.steps[41] = RaceInput.Drive(false, 0f, RaceInput.Flags.SideDecelerating);
        // a pause, a fall with a finger put down while the rider is down, and its revive
        r.frames = 420;
        // Events are stamped with a frame, not a step: frames also pass while no step is made,
        // hence 420 frames for 300 steps. They must stand in frame order and within those frames,
        // though two may share one, as at 210.
        r.events.Add(new RaceEvent(60, RaceEvent.Kind.TimeScale, 0f));
        r.events.Add(new RaceEvent(95, RaceEvent.Kind.TimeScale, 1f));
        r.events.Add(new RaceEvent(210, RaceEvent.Kind.Revive));
        r.events.Add(new RaceEvent(210, RaceEvent.Kind.Throttle, 1f));
        r.events.Add(new RaceEvent(240, RaceEvent.Kind.Throttle, 0f));
        // The step count here has to equal the number of recorded steps, or Read refuses the file.
        // Entry 0 of places and finishSteps is the player, and -1 marks a rider who did not
        // finish.
        r.outcome = new RaceOutcome
        {
            steps = 300, playerPlace = place, places = new[] { place, 1, 3, 0 }, finishSteps = new[] { finishStep, 250, -1, -1 },
            playerCoins = 17, playerKnockOuts = 1, knockedOut = 1, stateDigest = 0xDEADBEEF,
        };
        return r;
    }

    [Fact]
    public void WrittenAndRead_GivesTheSameRace()
    {
        var r = Sample();
        r.fromGame = true;
        var back = ReplayFile.Read(ReplayFile.Write(r), out string error);

        Assert.Null(error);
        Assert.True(back.fromGame);
        Assert.Equal((r.level, r.seed, r.aiSpeedBias, r.skinGoodsId, r.vehicleGoodsId, r.accessoryGoodsId),
                     (back.level, back.seed, back.aiSpeedBias, back.skinGoodsId, back.vehicleGoodsId, back.accessoryGoodsId));
        Assert.Equal(r.steps, back.steps);
        Assert.Equal(r.events, back.events);
        Assert.Equal(r.frames, back.frames);
        Assert.True(back.keepsSideEasing);
        Assert.Null(r.outcome.FirstDifference(back.outcome));
        Assert.Equal(r.path.Count, back.path.Count);
        for (int i = 0; i < r.path.Count; i++)
        {
            // Steps and events must come back equal, but poses only nearly so: 0.02 units of
            // position are allowed.
            Assert.True(Vector3.Distance(r.path[i].position, back.path[i].position) < 0.02f, "position " + i);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped; near 1 means the same attitude.
            Assert.True(MathF.Abs(Quaternion.Dot(r.path[i].rotation, back.path[i].rotation)) > 0.9999f, "rotation " + i);
        }
    }

    [Fact]
    public void SteeringIsStoredAsApplied_SoTheReplayGivesTheDriverTheSameAmount()
    {
        // out-of-range and odd amounts are clamped and rounded once, when the step is made
        var r = Sample();
        r.steps.Clear();
        r.steps.Add(RaceInput.Drive(true, 7f));
        r.steps.Add(RaceInput.Drive(true, float.NaN));
        r.steps.Add(RaceInput.Drive(false, -0.123456789f));
        // The outcome and the path are brought in line with the three steps left, otherwise the
        // file would be refused for not adding up.
        r.outcome.steps = r.steps.Count;
        r.path.RemoveRange(1, r.path.Count - 1);

        var back = ReplayFile.Read(ReplayFile.Write(r), out _);

        // 7 is clamped to 1 and NaN becomes 0. The third amount is compared with the step in
        // memory, which shows that writing it loses nothing more.
        Assert.Equal(new[] { 1f, 0f, r.steps[2].Steer }, back.steps.ConvertAll(s => s.Steer));
        // The kept amount is the nearest multiple of 1 / SteerScale.
        Assert.Equal(MathF.Round(-0.123456789f * RaceInput.SteerScale) / RaceInput.SteerScale, back.steps[2].Steer);
    }

    // written by the first format (steps only, no pauses or revives), before the file grew them
    const string FirstFormatFile = "VFJSUAEAAQBKAAAAF+D/mGNmYGAwqmQDkgfs04DkfyiQYAABZgbmWcbMM4yZH59hBFGzjMngszAggf/1Dcz7GRt4iOGB3MCEhMWBmBGIRYCYBcoG4YowEyEA";

    [Fact]
    public void AFileOfTheFirstFormat_IsStillRead_WithoutEvents()
    {
        var r = ReplayFile.Read(Convert.FromBase64String(FirstFormatFile), out string error);

        Assert.Null(error);
        Assert.True(r.fromGame);
        Assert.Equal((3, 424242, 102), (r.level, r.seed, r.skinGoodsId));
        Assert.Equal(24, r.steps.Count);
        // Step 4 is compared with a freshly made step, so an old file's steering must land on the
        // same rounded amount that Drive gives today.
        Assert.Equal(RaceInput.Drive(true, 0.2f), r.steps[4]);
        Assert.Empty(r.events);
        Assert.Equal(0, r.frames);
        // its steps never knew the side easing: the replay leaves it to the throttle
        Assert.False(r.keepsSideEasing);
        Assert.Equal((2, 0x12345678u), (r.outcome.playerPlace, r.outcome.stateDigest));
    }

    /// <summary>A well-formed file around the sample with one event made bad.</summary>
    static byte[] WithEvent(RaceEvent bad)
    {
        var r = Sample();
        // The event goes last, after the sample's final one at frame 240. A bad event therefore
        // needs a frame of 240 or more, or it would be refused for its order instead.
        r.events.Add(bad);
        return ReplayFile.Write(r);
    }

    public static IEnumerable<object[]> BadEvents()
    {
        // The sample has 420 frames, so 421 is the first frame that lies outside the race.
        yield return new object[] { "after the finish", new RaceEvent(421, RaceEvent.Kind.Revive) };
        yield return new object[] { "unknown kind", new RaceEvent(300, (RaceEvent.Kind)9) };
        yield return new object[] { "negative time scale", new RaceEvent(300, RaceEvent.Kind.TimeScale, -1f) };
        yield return new object[] { "endless time scale", new RaceEvent(300, RaceEvent.Kind.TimeScale, float.PositiveInfinity) };
    }

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void AnEventThatCannotHaveHappened_IsRefused(string what, RaceEvent bad)
    {
        Assert.Null(ReplayFile.Read(WithEvent(bad), out string error));
        Assert.True(error != null && error.Contains("do not add up"), what + ": " + error);
    }

    [Fact]
    public void EventsOutOfOrder_AreRefused()
    {
        var r = Sample();
        // Frame 400 is within the race and only its place, ahead of the event at frame 60, is
        // wrong.
        r.events.Insert(0, new RaceEvent(400, RaceEvent.Kind.Revive));
        Assert.Null(ReplayFile.Read(ReplayFile.Write(r), out string error));
        Assert.Contains("do not add up", error);
    }

    public static IEnumerable<object[]> Refusals()
    {
        byte[] good = ReplayFile.Write(Sample());
        // Works on a copy, so each case starts from the same good bytes and holds just its own
        // damage.
        byte[] Changed(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        yield return new object[] { "foreign", System.Text.Encoding.UTF8.GetBytes("{\"level\": 3}"), "not a replay file" };
        yield return new object[] { "empty", Array.Empty<byte>(), "not a replay file" };
        // The version is read from byte 4 on: 9 is above what Read knows, and zeroes in bytes 4
        // and 5 are below it.
        yield return new object[] { "newer", Changed(b => b[4] = 9), "newer version" };
        yield return new object[] { "older", Changed(b => { b[4] = 0; b[5] = 0; }), "no longer read" };
        yield return new object[] { "head only", good[..10], "cut short" };
        // A body that ends early is reported as cut short, not as a checksum mismatch.
        yield return new object[] { "half", good[..(good.Length / 2)], "cut short" };
        yield return new object[] { "trailing", Changed(_ => { }).Concat(new byte[] { 1, 2, 3 }).ToArray(), "bytes after its end" };
        yield return new object[] { "unknown flag", Changed(b => b[6] = 4), "unknown flags" };
        yield return new object[] { "flipped body", Changed(b => b[^5] ^= 0x10), "checksum" };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ADamagedOrForeignFile_IsRefusedWithItsReason(string what, byte[] bytes, string reason)
    {
        Assert.Null(ReplayFile.Read(bytes, out string error));
        Assert.True(error != null && error.Contains(reason), what + ": " + error);
    }

    [Fact]
    public void ABodyThatPassesTheChecksumButDoesNotAddUp_IsRefused()
    {
        // a well-formed file around a body of another shape: the head is fine, the contents are not
        var r = Sample();
        // The sample has 300 steps, not 5. Write does not object and computes the checksum over
        // these contents, so only the comparison inside Read can catch it.
        r.outcome.steps = 5;
        Assert.Null(ReplayFile.Read(ReplayFile.Write(r), out string error));
        Assert.Contains("do not add up", error);
    }

    [Fact]
    public void Fuzzed_NeverThrows_AndIsAlwaysRefused()
    {
        byte[] real = ReplayFile.Write(Sample());
        Fuzz.Each(real, "replay file", 500, (bytes, kind) =>
        {
            var r = ReplayFile.Read(bytes, out string error);
            // A mutation can happen to leave the bytes as they were, and such a file is rightly
            // read.
            if (bytes.AsSpan().SequenceEqual(real)) return;
            Assert.True(r == null && !string.IsNullOrEmpty(error), kind + " of " + bytes.Length + " bytes was read");
        });
    }
}
