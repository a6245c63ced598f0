using System.Text;
using TubeRacer.Match;
using TubeRacer.Platform.Physics;
using TubeRacer.Platform.Rendering;
using TubeRacer.Shell;
using TubeRacer.Track;
using PhysicsQueries = TubeRacer.Platform.Physics.Physics;

namespace TubeRacer.Tests.Track;

// A level built from copies that came back from the pool (after other levels, after a race moved the
// obstacles) must be the level a fresh world builds: the same objects shown, at the same places, drawn
// and hit the same way.
[Collection("engine")]
public sealed class PooledRebuildTests
{
    const int RaceFrames = 240;

    [Theory]
    [InlineData(12, new int[0])]          // the fresh build itself, twice: the snapshot is stable
    [InlineData(12, new[] { 12 })]        // a restart: every copy goes back to where it was
    [InlineData(12, new[] { 7 })]         // the next level: copies come from other places
    [InlineData(7, new[] { 20, 3 })]      // a long level, then a short one: some copies idle in between
    [InlineData(20, new[] { 1, 20, 9 })]
    public void ALevelBuiltFromPooledCopies_IsTheLevelAFreshWorldBuilds(int level, int[] before)
    {
        string fresh;
        using (var world = new TrackWorld())
        {
            world.Build(level);
            fresh = Snapshot(world.Loader);
        }
        string pooled;
        using (var world = new TrackWorld())
        {
            foreach (int other in before)
            {
                world.Build(other);
                // movers move, routines run: the pool gets its copies back as a race leaves them
                world.Host.Step(RaceFrames);
            }
            world.Build(level);
            pooled = Snapshot(world.Loader);
        }
        AssertSameLines(fresh, pooled);
    }

    static void AssertSameLines(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Min(e.Length, a.Length); i++)
            Assert.True(e[i] == a[i], $"line {i}:\n fresh:  {e[i]}\n pooled: {a[i]}");
        Assert.Equal(e.Length, a.Length);
    }

    /// <summary>Every object of the built track in order, with what a player or a rider can tell of it, and
    /// rays cast across every segment.</summary>
    static string Snapshot(TrackLoader loader)
    {
        var sb = new StringBuilder();
        foreach (var pattern in loader.TrackPatternList)
        {
            sb.Append("pattern ").Append(pattern.patternParent.name).Append('\n');
            Describe(pattern.patternParent, "", sb);
        }
        foreach (var beacon in loader.AllAIPathBeaconList)
        {
            sb.Append("beacon ").Append(Bits(beacon.TrackPercentPosition));
            foreach (float x in beacon.BeaconPositionXInTrackList) sb.Append(' ').Append(Bits(x));
            sb.Append('\n');
        }
        var list = loader.AllTrackSegmentList;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            var mid = (s.Entrance.position + s.Exit.position) * 0.5f;
            for (int k = 0; k < 8; k++)
            {
                var dir = Mathf.Rotate(Mathf.AngleAxis(45f * k + 10f, s.Entrance.forward), s.Entrance.up);
                sb.Append("ray ").Append(i).Append(' ').Append(k).Append(": ");
                if (PhysicsQueries.Raycast(mid, dir, out var hit, 30f, GameLayerMask.Track, QueryTriggerInteraction.Collide))
                    sb.Append(PathOf(hit.collider.transform)).Append(' ').Append(Bits(hit.distance));
                else sb.Append("miss");
                sb.Append('\n');
            }
        }
        sb.Append("standing batches ").Append(StaticBatch.All.Count).Append('\n');
        return sb.ToString();
    }

    static void Describe(Transform t, string path, StringBuilder sb)
    {
        var go = t.gameObject;
        path = path.Length == 0 ? go.name : path + "/" + go.name;
        // under a hidden parent an object's own switch shows nothing, and the next build sets what it needs
        if (t.parent != null && !t.parent.gameObject.activeInHierarchy) { sb.Append(path).Append(" hidden\n"); return; }
        sb.Append(path).Append(go.activeSelf ? " on" : " off").Append(go.activeInHierarchy ? "/shown" : "/hidden")
          .Append(" layer ").Append(go.layer).Append(' ').Append(go.tag)
          .Append(" at ").Append(Bits(t.position))
          .Append(" turn ").Append(Bits(t.rotation)).Append(" scale ").Append(Bits(t.lossyScale));
        foreach (var c in go.GetComponents<Component>())
        {
            if (c is Transform) continue;
            sb.Append(" | ").Append(c.GetType().Name);
            // a helper that is not flying does nothing, whether switched on (a fresh copy) or off (a reset one)
            if (c is ItemFlyToCharacterHelper fly) { sb.Append(fly.Flying ? " flying" : " still"); continue; }
            if (c is Behaviour b) sb.Append(b.enabled ? " enabled" : " disabled").Append(b.isActiveAndEnabled ? "+live" : "");
            if (c is Renderer r) sb.Append(r.staticBatch != null ? " batched" + r.staticBatch.MemberCount : " alone");
            if (c is Collider col) sb.Append(col.isTrigger ? " trigger" : " solid").Append(' ').Append(Bits(col.bounds.center));
            if (c is TrackSegmentPart part) sb.Append(part.IsGround ? " ground" : " open");
        }
        sb.Append('\n');
        for (int i = 0; i < t.childCount; i++) Describe(t.GetChild(i), path, sb);
    }

    static string PathOf(Transform t)
    {
        var s = t.gameObject.name;
        for (var p = t.parent; p != null; p = p.parent) s = p.gameObject.name + "/" + s;
        return s;
    }

    static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    static string Bits(Vector3 v) => Bits(v.X) + "," + Bits(v.Y) + "," + Bits(v.Z);
    static string Bits(Quaternion q) => Bits(q.X) + "," + Bits(q.Y) + "," + Bits(q.Z) + "," + Bits(q.W);
}
