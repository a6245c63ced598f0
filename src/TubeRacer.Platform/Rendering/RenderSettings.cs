namespace TubeRacer.Platform.Rendering;

/// <summary>Scene-wide looks: fog (linear), ambient light and the sky material.</summary>
public static class RenderSettings
{
    public static bool fog = true;
    public static Color fogColor = new Color(0.6f, 0.75f, 0.9f, 1f);
    public static float fogStartDistance = 60f;
    public static float fogEndDistance = 260f;
    public static Color ambientLight = new Color(0.45f, 0.45f, 0.5f, 1f);
    public static Material skybox;
}
