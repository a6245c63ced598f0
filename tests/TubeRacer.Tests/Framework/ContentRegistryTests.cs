using System.Linq;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Tests.Framework;

// Every builder the game registers must build: a broken one would only show when the game first loads it.
[Collection("engine")]
public class ContentRegistryTests
{
    [Fact]
    public void EveryRegisteredBuilder_Builds_AndPrefabsStayOutsideTheScene()
    {
        Engine.ResetWorld();
        var failures = new List<string>();
        foreach (var path in AssetRegistry.Paths())
        {
            if (!path.StartsWith("Assets/Game/", StringComparison.Ordinal)) failures.Add(path + ": not under Assets/Game/");
            var asset = AssetRegistry.Get(path, out var error);
            if (asset == null) { failures.Add(error); continue; }
            if (asset is GameObject go && (go.activeInHierarchy || Engine.Roots.Contains(go)))
                failures.Add(path + ": the template is live in the scene");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
