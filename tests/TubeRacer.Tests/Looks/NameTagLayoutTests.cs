using TubeRacer.Character;
using TubeRacer.Platform.UI;

namespace TubeRacer.Tests.Looks;

public sealed class NameTagLayoutTests
{
    // tags 100 × 40 canvas units; a tag may climb 1.25 of its heights (50) before it gives way
    static NameTagLayout.TagBox Tag(float x, float y, float depth) => new NameTagLayout.TagBox { rect = new Rect(x, y, 100f, 40f), depth = depth };

    public static IEnumerable<object[]> Fields => new[]
    {
        // tags, keep-out areas, expected lift per tag (NaN: the tag gives way)
        new object[] { "apart", new[] { Tag(0, 0, 10), Tag(150, 0, 20) }, new Rect[0], new[] { 0f, 0f } },
        new object[] { "touching corners only", new[] { Tag(0, 0, 10), Tag(100, 40, 20) }, new Rect[0], new[] { 0f, 0f } },
        // "9t 3rd": the farther tag clears the nearer one, whichever came first
        new object[] { "farther lifted", new[] { Tag(0, 0, 10), Tag(20, 10, 20) }, new Rect[0], new[] { 0f, 34f } },
        new object[] { "farther first", new[] { Tag(20, 10, 20), Tag(0, 0, 10) }, new Rect[0], new[] { 34f, 0f } },
        new object[] { "a pile of three", new[] { Tag(0, 0, 10), Tag(0, 0, 20), Tag(0, 0, 30) }, new Rect[0], new[] { 0f, 44f, float.NaN } },
        // a tag that gave way takes no room: the next one over it stays put
        new object[] { "behind a hidden one", new[] { Tag(0, 0, 10), Tag(0, 0, 20), Tag(0, 20, 30), Tag(0, 90, 40) }, new Rect[0], new[] { 0f, 44f, float.NaN, 0f } },
        new object[] { "on the hint", new[] { Tag(0, 0, 10), Tag(300, 0, 20) }, new[] { new Rect(280, -20, 200, 60) }, new[] { 0f, float.NaN } },
        new object[] { "lifted onto the hint", new[] { Tag(0, 0, 10), Tag(0, 0, 20) }, new[] { new Rect(-50, 60, 300, 30) }, new[] { 0f, float.NaN } },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Tags_NeverOverlap_TheFartherClimbsOrGivesWay(string field, NameTagLayout.TagBox[] tags, Rect[] keepOut, float[] lifts)
    {
        NameTagLayout.Resolve(tags, keepOut);
        for (int i = 0; i < tags.Length; i++)
        {
            if (float.IsNaN(lifts[i])) { Assert.True(tags[i].hidden, field + ": tag " + i + " should give way"); continue; }
            Assert.False(tags[i].hidden, field + ": tag " + i + " gave way");
            Assert.Equal(lifts[i], tags[i].lift, 3);
        }
        // whatever the field, no two shown tags overlap and none covers a keep-out area
        for (int i = 0; i < tags.Length; i++)
        {
            if (tags[i].hidden) continue;
            var a = Lifted(tags[i]);
            foreach (var k in keepOut) Assert.False(a.Overlaps(k), field + ": tag " + i + " covers a keep-out area");
            for (int j = i + 1; j < tags.Length; j++)
                if (!tags[j].hidden) Assert.False(a.Overlaps(Lifted(tags[j])), field + ": tags " + i + " and " + j + " overlap");
        }
    }

    static Rect Lifted(NameTagLayout.TagBox t) => new Rect(t.rect.x, t.rect.y + t.lift, t.rect.width, t.rect.height);

    [Fact]
    public void AFullField_InOneSpot_LeavesNoOverlap()
    {
        // twenty riders bunched up far ahead: tags land nearly on top of each other
        var tags = new NameTagLayout.TagBox[20];
        for (int i = 0; i < tags.Length; i++) tags[i] = Tag(i * 7 % 60, i * 5 % 30, 30 + (i * 13 % 20));
        NameTagLayout.Resolve(tags, ReadOnlySpan<Rect>.Empty);
        Assert.False(tags[0].hidden && tags[1].hidden && tags[2].hidden, "every tag gave way");
        for (int i = 0; i < tags.Length; i++)
        {
            if (tags[i].hidden) continue;
            for (int j = i + 1; j < tags.Length; j++)
                if (!tags[j].hidden) Assert.False(Lifted(tags[i]).Overlaps(Lifted(tags[j])), "tags " + i + " and " + j + " overlap");
        }
    }
}
