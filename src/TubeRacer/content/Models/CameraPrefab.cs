using TubeRacer.Character;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;
using static TubeRacer.Content.ModelKit;

namespace TubeRacer.Content;

/// <summary>The follow camera's entity ("Camera/PlayerCamera"): root, pull-away node, camera node with
/// the camera and the speed streaks that rush past it at high speed.</summary>
public static class CameraPrefab
{
    public const string Path = "Assets/Game/Entity/Camera/PlayerCamera.prefab";

    [Prefab(Path)]
    static GameObject Build()
    {
        var root = new GameObject("PlayerCamera");
        var logic = root.AddComponent<CameraLogicEntity>();
        var z = Node(root.transform, "LocalZ", Vector3.Zero);
        var xy = Node(z, "LocalXY", Vector3.Zero);
        var cam = xy.gameObject.AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.fieldOfView = 75f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 600f;
        // the preview models of the shop's stage live on the UI layer
        cam.cullingMask = ~GameLayerMask.UI;
        logic.localZTrans = z;
        logic.localXYTrans = xy;
        // the shop shows the rider in the strip between its top bar and its goods sheet (a quarter of the
        // window's height): far enough back that the head stays clear of the title
        logic.offsetWhenShopFormOpen = new Vector3(0f, 2.24f, 7.08f);
        logic.downOffsetWhenShopFormOpen = 1.7f;

        // streaks start ahead and fly at the lens, in the camera's own space so they stay round it
        var fx = Node(xy, "TrackHighSpeedFx", new Vector3(0f, 0f, 9f));
        fx.localRotation = Mathf.Euler(0f, 180f, 0f);
        var streaks = fx.gameObject.AddComponent<ParticleSystem>();
        streaks.main.playOnAwake = false;
        streaks.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        streaks.main.startLifetime = new ParticleRange(0.25f, 0.4f);
        streaks.main.startSpeed = new ParticleRange(24f, 32f);
        streaks.main.startSize = new ParticleRange(0.05f, 0.1f);
        streaks.main.startColor = new Color(1f, 1f, 1f, 0.85f);
        streaks.main.startColor2 = new Color(0.6f, 0.9f, 1f, 0.85f);
        streaks.shape.shapeType = ParticleSystemShapeType.Cone;
        streaks.shape.radius = 3.2f;
        streaks.shape.angle = 12f;
        streaks.emission.rateOverTime = 0f;
        streaks.colorOverLifetime.enabled = true;
        streaks.colorOverLifetime.color.SetStartEnd(new Color(1f, 1f, 1f, 0f), Color.white);
        streaks.material = Streak;
        logic.trackHighSpeedFxObject = fx.gameObject;
        return root;
    }

}
