/*
 * Forwards a scene load to SceneSystem; without that system it logs an error and onComplete is not
 * called.
 */
namespace TubeRacer.Shell;

public static class SceneUtility
{
    public static void LoadScene(string sceneName, Action onComplete)
    {
        var s = GameSystem.GetSystem<SceneSystem>();
        if (s == null) { Log.Error("no scene system: cannot load scene " + sceneName); return; }
        s.LoadScene(sceneName, onComplete);
    }
}
