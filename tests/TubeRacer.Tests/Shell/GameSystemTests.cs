/*
 * Tests the static GameSystem registry and the generic ShuffleArray helper. Registry tests start
 * from Boot, which builds a fresh world with one registry and a parent object, then add, fetch and
 * remove systems through static calls that act on the current GameSystem.instance. CounterSystem
 * counts its enable and disable callbacks in static fields, so Boot must zero them each time. The
 * shuffle tests rely on Random.InitState: the same seed replays the same draws, which makes both
 * the draw count and the resulting order checkable.
 */
using System.Linq;
using TubeRacer.Shell;

namespace TubeRacer.Tests.Shell;

[Collection("engine")]
public class GameSystemTests
{
    sealed class CounterSystem : GameSystemBase
    {
        public static int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    sealed class OtherSystem : GameSystemBase { }
    sealed class DerivedSystem : GameSystemBase { }

    static GameSystem Boot()
    {
        Engine.ResetWorld();
        Log.StartCapture();
        CounterSystem.enables = CounterSystem.disables = 0;
        var go = new GameObject("Game");
        var parent = new GameObject("Systems");
        parent.transform.SetParent(go.transform, false);
        var reg = go.AddComponent<GameSystem>();
        // New systems are placed under this transform, so it has to be assigned before the first
        // AddSystem.
        reg.systemComponentParent = parent.transform;
        return reg;
    }

    [Fact]
    public void AddSystem_MakesANamedObjectUnderTheParent_EnabledAtOnce()
    {
        var reg = Boot();
        var s = GameSystem.AddSystem<CounterSystem>();
        Assert.NotNull(s);
        Assert.Equal("CounterSystem", s.gameObject.name);
        Assert.Same(reg.systemComponentParent, s.transform.parent);
        Assert.Equal(Vector3.Zero, s.transform.localPosition);
        // No engine step has run yet, so the count of 1 shows that OnEnable ran inside AddSystem.
        Assert.Equal(1, CounterSystem.enables);
        Assert.Same(s, GameSystem.GetSystem<CounterSystem>());
    }

    [Fact]
    public void AddingTheSameTypeTwice_ReturnsTheFirst_LogsOnce_KeepsOneEntry()
    {
        Boot();
        var a = GameSystem.AddSystem<CounterSystem>();
        var b = GameSystem.AddSystem<CounterSystem>();
        Assert.Same(a, b);
        Assert.Equal(1, GameSystem.Count);
        Assert.Equal(1, Log.Count(LogLevel.Error, "add duplicate system: " + typeof(CounterSystem).FullName));
        // A second component that was created and then thrown away would have raised this count to
        // 2.
        Assert.Equal(1, CounterSystem.enables);
    }

    [Fact]
    public void GetSystem_NeverAdded_OrRemoved_YieldsNothing_AndReAddingMakesAFreshOne()
    {
        Boot();
        Assert.Null(GameSystem.GetSystem<OtherSystem>());
        var first = GameSystem.AddSystem<CounterSystem>();
        GameSystem.RemoveSystem<CounterSystem>();
        Assert.Null(GameSystem.GetSystem<CounterSystem>());
        // The registry forgets the system at once, but the object's destruction is checked after a
        // frame has passed.
        Engine.Step(1f / 60f);
        // The == operator is used on purpose: the C# reference is still held, and the engine
        // object compares equal to null once destroyed. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(first == null);
        Assert.Equal(1, CounterSystem.disables);

        var second = GameSystem.AddSystem<CounterSystem>();
        Assert.NotSame(first, second);
        Assert.Same(second, GameSystem.GetSystem<CounterSystem>());
        GameSystem.RemoveSystem<OtherSystem>(); // not registered: nothing happens
        Assert.Equal(1, GameSystem.Count);
    }

    [Fact]
    public void WithoutARegistry_EveryOperationQuietlyYieldsNothing()
    {
        // Boot is skipped here, so the reset world holds no GameSystem component and the static
        // calls have no registry to work on.
        Engine.ResetWorld();
        Log.StartCapture();
        Assert.Null(GameSystem.AddSystem<CounterSystem>());
        Assert.Null(GameSystem.GetSystem<CounterSystem>());
        GameSystem.RemoveSystem<CounterSystem>();
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void SecondRegistryComponent_LogsAndReplacesTheFirst()
    {
        var first = Boot();
        var second = new GameObject("Game2").AddComponent<GameSystem>();
        Assert.Equal(1, Log.Count(LogLevel.Error, "duplicate game system component"));
        Assert.Same(second, GameSystem.instance);
        Assert.NotSame(first, GameSystem.instance);
    }
}

[Collection("engine")]
public class ShuffleTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShortLists_StayUnchanged_AndDrawNoRandomNumber(int count)
    {
        var list = new List<int>();
        for (int i = 0; i < count; i++) list.Add(i + 10);
        Random.InitState(5);
        CommonUtility.ShuffleArray(list);
        // If the shuffle had drawn a number, this would be the second value of seed 5 and would
        // differ from the first value read after reseeding.
        float next = Random.value;
        Random.InitState(5);
        Assert.Equal(Random.value, next);
        Assert.Equal(count == 0 ? new int[0] : new[] { 10 }, list);
        CommonUtility.ShuffleArray<int>(null);
    }

    [Fact]
    public void EveryPermutationOfThree_IsReached_AndItemsMayStayInPlace()
    {
        Random.InitState(1234);
        var seen = new HashSet<string>();
        // The seed is fixed, so the outcome repeats on every run. With six equally likely orders,
        // the chance that a given one is missing after 600 shuffles is (5/6)^600, which is
        // practically zero.
        for (int n = 0; n < 600; n++)
        {
            var l = new List<int> { 1, 2, 3 };
            CommonUtility.ShuffleArray(l);
            seen.Add(string.Join(",", l));
            Assert.Equal(new[] { 1, 2, 3 }, l.OrderBy(x => x));
        }
        Assert.Equal(6, seen.Count);
        // Finding the starting order rules out a shuffle that forces every item to move.
        Assert.Contains("1,2,3", seen);
    }

    [Fact]
    public void Shuffle_FollowsTheForwardSwapRule()
    {
        // the same seed replays the draws j_i = Range(i, n), so the result can be rebuilt by hand
        var items = new[] { "a", "b", "c", "d", "e" };
        Random.InitState(99);
        var expected = (string[])items.Clone();
        for (int i = 0; i < expected.Length; i++)
        {
            // The upper bound is exclusive, so j runs from i to the last index. On the last turn
            // Range(4, 5) can give nothing but 4, so a shuffle that stops one item earlier still
            // ends in the same order.
            int j = Random.Range(i, expected.Length);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Random.InitState(99);
        var actual = (string[])items.Clone();
        CommonUtility.ShuffleArray(actual);
        Assert.Equal(expected, actual);
    }
}
