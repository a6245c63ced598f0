using TubeRacer.Content;
using TubeRacer.Track;

namespace TubeRacer.Tests.Track;

// The pit under a hole and which of its walls stand, on three real straight segments in a row.
[Collection("engine")]
public class HoleViewTests
{
    // floor parts round the ring: 3, 1, 9, 2, 10 (9 in the middle)
    const int Middle = 9, RightOfMiddle = 2;
    const int Full = 0xFFFF;

    public HoleViewTests() => Engine.ResetWorld();

    static int Without(params int[] parts)
    {
        int m = Full;
        foreach (int p in parts) m &= ~(1 << p);
        return m;
    }

    static List<TrackSegment> Track(int[] masks, int accelerationOnSecond = 0)
    {
        var list = new List<TrackSegment>();
        for (int i = 0; i < masks.Length; i++)
        {
            var s = SegmentModelBuilder.Build("Straight20", SegmentShape.Straight(20f)).GetComponent<NormalTrackSegment>();
            s.SetGroundMask(unchecked((short)masks[i]));
            if (i == 1) s.SetAccelerationPartMask((byte)accelerationOnSecond);
            list.Add(s);
        }
        HoleView.ResolveWalls(list);
        return list;
    }

    /// <summary>"-" no pit; otherwise the standing walls: E entrance, X exit, L low side, H high side.</summary>
    static string Walls(TrackSegment s, int part)
    {
        var view = s.allTrackPartList[part].holeView;
        if (view == null || !view.gameObject.activeInHierarchy) return "-";
        return (view.entranceWall.activeSelf ? "E" : "") + (view.exitWall.activeSelf ? "X" : "") +
               (view.lowSideWall.activeSelf ? "L" : "") + (view.highSideWall.activeSelf ? "H" : "");
    }

    public static IEnumerable<object[]> Holes => new[]
    {
        new object[] { "one part", new[] { Full, Without(Middle), Full }, 0, 1, Middle, "EXLH" },
        new object[] { "floor shows no pit", new[] { Full, Without(Middle), Full }, 0, 0, Middle, "-" },
        // two parts side by side make one pit: no wall between them
        new object[] { "side by side, left part", new[] { Full, Without(Middle, RightOfMiddle), Full }, 0, 1, Middle, "EXL" },
        new object[] { "side by side, right part", new[] { Full, Without(Middle, RightOfMiddle), Full }, 0, 1, RightOfMiddle, "EXH" },
        new object[] { "over two segments, first", new[] { Full, Without(Middle), Without(Middle) }, 0, 1, Middle, "ELH" },
        new object[] { "over two segments, second", new[] { Full, Without(Middle), Without(Middle) }, 0, 2, Middle, "XLH" },
        new object[] { "at the track's start", new[] { Without(Middle), Full, Full }, 0, 0, Middle, "EXLH" },
        // an acceleration strip over the next part stands in for its floor (strip 2 covers part 2)
        new object[] { "beside a strip", new[] { Full, Without(Middle, RightOfMiddle), Full }, 0b100, 1, Middle, "EXLH" },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void AHolesPit_HasWallsOnlyAgainstFloor(string hole, int[] masks, int acceleration, int segment, int part, string walls)
    {
        var track = Track(masks, acceleration);
        Assert.True(walls == Walls(track[segment], part), hole + ": walls " + Walls(track[segment], part) + ", expected " + walls);
    }

    [Fact]
    public void ResolvedWalls_AreMergedAgainAsTheyStand_SoAHiddenWallIsNotDrawnInTheBatch()
    {
        var track = Track(new[] { Full, Without(Middle, RightOfMiddle), Full });
        var segment = track[1];
        int shown = 0;
        foreach (var r in segment.GetComponentsInChildren<MeshRenderer>(false))
            if (ReferenceEquals(r.sharedMaterial, HoleViewBuilder.PitMaterial)) shown++;
        var batch = System.Linq.Enumerable.Single(StaticBatch.All, b => ReferenceEquals(b.root, segment.transform) && ReferenceEquals(b.material, HoleViewBuilder.PitMaterial));
        // two bottoms and three walls each, less the wall between them on either side
        Assert.Equal(8, shown);
        Assert.Equal(shown, batch.MemberCount);
    }

    [Fact]
    public void OnlyFloorPartsHavePits_AndAPitGoesWhenTheFloorComesBack()
    {
        var s = Track(new[] { Without(Middle, 5) })[0];
        Assert.Null(s.allTrackPartList[5].holeView);
        foreach (int floor in TrackSegmentPart.bottomTrackPartIndex) Assert.NotNull(s.allTrackPartList[floor].holeView);
        Assert.True(s.allTrackPartList[Middle].holeView.gameObject.activeSelf);
        ((NormalTrackSegment)s).SetGroundMask(unchecked((short)Full));
        Assert.False(s.allTrackPartList[Middle].holeView.gameObject.activeSelf);
    }
}
