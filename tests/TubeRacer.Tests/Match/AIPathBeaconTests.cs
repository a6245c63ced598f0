/*
 * Checks two jobs of AIPathBeacon: picking the path point nearest a sideways position, and
 * carrying its points through the binary track payload. The first job runs on the list that
 * AiSteeringTests.Beacon fills directly; the second works on child transforms, which writing reads
 * and reading creates. Both stream tests rewind the stream before reading.
 */
using System.IO;
using TubeRacer.Match;

namespace TubeRacer.Tests.Match;

[Collection("engine")]
public class AIPathBeaconTests : IDisposable
{
    public AIPathBeaconTests() { Engine.ResetWorld(); Log.StartCapture(); }
    public void Dispose() => Engine.ResetWorld();

    /// <summary>
    /// With no points the origin itself comes back, 1.5 for 1.5. For 2.5 the points 2 and 3 both
    /// lie 0.5 away.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1.5f, 1.5f)]
    [InlineData(new[] { -4f, 2f, 3f }, 2.5f, 2f)]   // first on ties
    [InlineData(new[] { -4f, 2f, 3f }, -10f, -4f)]
    public void OptimisedPathPointIsTheNearestOne(float[] points, float origin, float expected)
    {
        var b = AiSteeringTests.Beacon(0f, 0.5f, points);
        Assert.Equal(expected, b.TryGetOptimizedPathPosXInTrack(origin));
    }

    [Fact]
    public void PathPointsRoundTripThroughThePatternPayload()
    {
        var source = new GameObject("source").AddComponent<AIPathBeacon>();
        for (int i = 0; i < 3; i++)
        {
            var p = new GameObject("p").transform;
            p.SetParent(source.transform, false);
            p.localPosition = new Vector3(i - 1.5f, 0.25f, i * 2f);
        }
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        source.OnTrackSerialize(writer);
        writer.Write(12345);   // whatever follows must stay unread
        stream.Position = 0;
        var reader = new BinaryReader(stream);

        var copy = new GameObject("copy").AddComponent<AIPathBeacon>();
        copy.OnTrackDeserialize(reader);

        Assert.Equal(3, copy.transform.childCount);
        for (int i = 0; i < 3; i++)
        {
            // The source children are all called p, so the names beacon0 to beacon2 must come from
            // reading.
            Assert.Equal("beacon" + i, copy.transform.GetChild(i).name);
            Assert.Equal(source.transform.GetChild(i).localPosition, copy.transform.GetChild(i).localPosition);
        }
        Assert.Equal(12345, reader.ReadInt32());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000000)]
    public void ABrokenPointCountMakesNoPoints_AndRefusesTheFile(int count)
    {
        var stream = new MemoryStream();
        new BinaryWriter(stream).Write(count);
        stream.Position = 0;
        var beacon = new GameObject("b").AddComponent<AIPathBeacon>();
        // The stream holds nothing but the count, so the message shows that the count itself was
        // refused, not that the data ran out.
        var e = Assert.Throws<InvalidDataException>(() => beacon.OnTrackDeserialize(new BinaryReader(stream)));
        Assert.Contains("bad path point count", e.Message);
        Assert.Equal(0, beacon.transform.childCount);
    }
}
