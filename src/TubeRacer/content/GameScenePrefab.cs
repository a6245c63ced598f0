using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

/// <summary>The game scene: the sun that lights the race.</summary>
public static class GameScenePrefab
{
    [Prefab("Assets/Game/Scenes/Game/Game.scene")]
    static GameObject BuildScene()
    {
        var root = new GameObject("Game");
        var sun = new GameObject("Directional Light");
        sun.transform.SetParent(root.transform, false);
        // low and from behind the start, so the tube's inside reads with shading
        sun.transform.localRotation = Mathf.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.9f, 1f);
        light.intensity = 1.1f;
        return root;
    }

    /// <summary>The practice scene of the developers' test procedure: the same sun.</summary>
    [Prefab("Assets/Game/Scenes/Test/Test.scene")]
    static GameObject BuildTestScene()
    {
        var root = BuildScene();
        root.name = "Test";
        return root;
    }
}
