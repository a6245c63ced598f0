/*
 * Sets up a scene with light, floor and camera, then fills it according to the view number. Build
 * registers the game content first, because the models and animator controllers are then fetched
 * from the asset registry by path. Rider makes a standing skin, Mount adds a vehicle to it, and
 * Build places the returned root objects and aims the camera with Look. A view number other than
 * 2, 3 or 4 gives the same scene as view 1.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Platform.Animation;
using TubeRacer.Platform.Framework;

namespace TubeRacer.Content;

/// <summary>The rider models on a plain floor, for looking at them without a race: view 1 the six
/// vehicles with riders in three-quarter view, 2 the twelve skins standing with the head wear,
/// 3 the victory and lose poses, 4 the vehicles from behind with their effects playing.</summary>
public static class ModelShowcaseScene
{
    /// <summary>
    /// Names are the file names of prefabs, put into a path by Instance. VehicleKinds matches this
    /// array index by index, so a vehicle added here needs its kind added there.
    /// </summary>
    static readonly string[] Vehicles = { "VehicleBikeClassic", "VehicleBikeSport", "VehicleKartBasic", "VehicleKartTurbo", "VehicleCarRoadster", "VehicleCarMonster" };
    static readonly int[] VehicleKinds = { 1, 1, 2, 2, 3, 3 };
    static readonly string[] Skins = { "SkinRookie", "SkinSprinter", "SkinRobot", "SkinAstronaut", "SkinPirate", "SkinKnight", "SkinCowboy", "SkinDiver", "SkinChef", "SkinPunk", "SkinViking", "SkinClown" };
    /// <summary>
    /// Matches Skins index by index; an empty string means the skin is shown without head wear.
    /// </summary>
    static readonly string[] Accessories = { "AccessoryHelmetClassic", "", "", "", "", "", "", "AccessoryCap", "", "AccessoryHeadphones", "AccessoryHelmetHorns", "AccessoryTopHat" };

    public static void Build(int view)
    {
        GameContent.Register();
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.56f, 1f);
        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Mathf.Euler(45f, 35f, 0f);
        // The box is centred half its thickness below zero, which puts its upper face at y = 0.
        var floor = ModelKit.Part(null, "Floor", new ModelMesh().Box(new Vector3(0f, -0.05f, 0f), new Vector3(60f, 0.1f, 60f), new Color(0.55f, 0.62f, 0.7f, 1f)).Build("Floor"));
        var camera = new GameObject("Showcase Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.75f, 0.85f, 0.95f, 1f);
        camera.fieldOfView = 40f;

        switch (view)
        {
            case 2:
                for (int i = 0; i < Skins.Length; i++)
                {
                    var skin = Rider(Skins[i], Accessories[i], CharacterCustomize.WinAnimatorName);
                    // Two rows of six, centred on x = 0. Skin 7 is in column 1 of row 1, so it
                    // stands at x = -2.4, z = 2.2.
                    skin.transform.position = new Vector3((i % 6 - 2.5f) * 1.6f, 0.5f, (i / 6) * 2.2f);
                    skin.transform.rotation = Mathf.Euler(0f, 180f, 0f);
                }
                Look(camera, new Vector3(0f, 3.2f, -9.5f), new Vector3(0f, 1.3f, 1.1f));
                break;
            case 3:
                for (int i = 0; i < 3; i++)
                {
                    // Steps of two through the vehicles give one of each kind (1, 2, 3), and the
                    // skins used are 1, 4 and 7.
                    var rider = Mount(Vehicles[i * 2], VehicleKinds[i * 2], Skins[i * 3 + 1], Accessories[i * 3 + 1]);
                    rider.transform.position = new Vector3((i - 1) * 3f, 0.5f, 0f);
                    rider.transform.rotation = Mathf.Euler(0f, 200f, 0f);
                    // The pose is driven through the animator's parameters, so it depends on the
                    // controller that Mount chose for the kind.
                    var animator = rider.GetComponentInChildren<RiderPose>().animator;
                    // The first two riders show victory variants 0 and 1, the third shows the lose
                    // pose.
                    if (i < 2)
                    {
                        animator.SetBool(CharacterAnimation.VictoryParam, true);
                        animator.SetInteger(CharacterAnimation.RandomVictoryIndexParam, i);
                    }
                    else animator.SetBool(CharacterAnimation.LoseParam, true);
                }
                Look(camera, new Vector3(1f, 3f, -9f), new Vector3(0f, 1.2f, 0f));
                break;
            default:
                for (int i = 0; i < Vehicles.Length; i++)
                {
                    // Steps of five through the twelve skins give 0, 5, 10, 3, 8, 1, so the six
                    // riders all look different. The same index picks the accessory, which keeps
                    // it with its skin.
                    var rider = Mount(Vehicles[i], VehicleKinds[i], Skins[(i * 5) % Skins.Length], Accessories[(i * 5) % Skins.Length]);
                    // Three columns and two rows: vehicle 4 stands in the middle of the back row,
                    // at x = 0, z = 4.
                    rider.transform.position = new Vector3((i % 3 - 1) * 3.4f, 0.5f, (i / 3) * 4f);
                    rider.transform.rotation = Mathf.Euler(0f, view == 4 ? 0f : 230f, 0f);
                    if (view == 4)
                    {
                        var vehicle = rider.GetComponentInChildren<VehicleModelEntity>();
                        // Emitters made by ModelKit do not play on awake, so effects like these
                        // have to be started by hand.
                        foreach (var p in vehicle.TailFireParticles) p.Play();
                        foreach (var p in vehicle.TireSmokeParticles) p.Play();
                        vehicle.VehicleFrontSpeedUpFxObject.SetActive(true);
                    }
                }
                if (view == 4) Look(camera, new Vector3(0f, 5f, -9f), new Vector3(0f, 0.8f, 2f));
                else Look(camera, new Vector3(-9f, 6f, -10f), new Vector3(0f, 0.8f, 2f));
                break;
        }
        floor.transform.position = Vector3.Zero;
    }

    /// <summary>
    /// The eye and the target must differ, and the line between them must not be vertical, or the
    /// direction and the up vector define no rotation.
    /// </summary>
    static void Look(Camera camera, Vector3 eye, Vector3 target) =>
        camera.transform.SetPositionAndRotation(eye, Mathf.LookRotation(target - eye, Vector3.UnitY));

    /// <summary>
    /// Instantiates a copy, so callers can reparent and scale it without changing the registered
    /// prefab. The folder and name must match the registered path exactly, as in
    /// Assets/Game/Entity/Vehicle/VehicleKartBasic.prefab.
    /// </summary>
    static GameObject Instance(string folder, string name) =>
        Object.Instantiate((GameObject)AssetRegistry.Get("Assets/Game/Entity/" + folder + "/" + name + ".prefab", out _));

    static RuntimeAnimatorController Controller(string name) =>
        (RuntimeAnimatorController)AssetRegistry.Get("Assets/Game/Animator/CharacterAnimator/" + name + ".controller", out _);

    /// <summary>A standing skin (with its head wear), scaled as the rider scales it.</summary>
    static GameObject Rider(string skinName, string accessory, string controller)
    {
        // The root stays unscaled and only its child is enlarged, so callers can place and turn
        // the root in plain scene units.
        var root = new GameObject(skinName + "Stand");
        var skin = Instance("CharacterSkin", skinName);
        skin.transform.SetParent(root.transform, false);
        skin.transform.localScale = new Vector3(1.5f);
        var entity = skin.GetComponent<CharacterSkinEntity>();
        entity.Animator.runtimeAnimatorController = Controller(controller);
        if (accessory.Length > 0) PlayerCustomizeUtility.MountAccessoryToCharacterModel(entity, Instance("Accessory", accessory).GetComponent<AccessoryModelEntity>());
        return root;
    }

    /// <summary>A rider on a vehicle, seated as the vehicle's kind seats it.</summary>
    static GameObject Mount(string vehicleName, int kind, string skinName, string accessory)
    {
        // The kind decides only the animator controller, and with it the seat; it is not checked
        // against the vehicle, so the caller has to pass a matching pair.
        var root = Rider(skinName, accessory, CharacterCustomize.ControllerNameOf(kind));
        var vehicle = Instance("Vehicle", vehicleName);
        vehicle.transform.SetParent(root.transform, false);
        // The same factor as the skin's in Rider; with different ones the rider would no longer
        // fit the seat.
        vehicle.transform.localScale = new Vector3(1.5f);
        return root;
    }
}
