using TubeRacer.Character;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;

namespace TubeRacer.Content;

/// <summary>The two rider entities. Both carry the sensing, movement and finish components; only the
/// local player's rider has input and the pick-up, magnet and shield handlers (they react to every pick
/// event, whoever picked), only a computer rider has the AI. The view pivot and the model transform are
/// empty here: the customization models hang under the model.</summary>
public static class RiderPrefabs
{
    public const string PlayerPath = "Assets/Game/Entity/Player/Player.prefab";
    public const string AiPlayerPath = "Assets/Game/Entity/Player/AiPlayer.prefab";

    // The probe rides 0.5 above the surface; the surface rays reach across the half height of the ring
    // (about 6.8), so a rider in the air or on a block still finds the tube.
    const float CheckNearTrackDistance = 7.5f;
    const float BodyRadius = 0.45f;
    const float BodyHeight = 1.6f;

    [Prefab(PlayerPath)]
    public static GameObject BuildPlayer() => Build("Player", false);

    [Prefab(AiPlayerPath)]
    public static GameObject BuildAiPlayer() => Build("AiPlayer", true);

    static GameObject Build(string name, bool ai)
    {
        var root = new GameObject(name);
        root.tag = ai ? GameTag.Ai : GameTag.LocalPlayer;

        var pivot = Child(root.transform, "ViewPivot", new Vector3(0f, 0.5f, 0f));
        var model = Child(pivot, "Model", Vector3.Zero);
        var crown = Child(pivot, "Crown", new Vector3(0f, 2f, 0f));

        var body = Child(root.transform, "PhysicsBody", Vector3.Zero);
        body.gameObject.layer = GameLayer.Character;
        var capsule = body.gameObject.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, BodyHeight * 0.5f, 0f);
        capsule.radius = BodyRadius;
        capsule.height = BodyHeight;
        capsule.direction = 1;
        var rigidbody = body.gameObject.AddComponent<Rigidbody>();
        rigidbody.isKinematic = true;
        rigidbody.useGravity = false;

        var detector = root.AddComponent<TrackDetector>();
        detector.checkNearTrackDistance = CheckNearTrackDistance;
        root.AddComponent<TrackDetectorProbeMovement>();
        // steering waits for the start of the match; the AI system wakes it
        if (ai) root.AddComponent<AiComponent>().enabled = false;
        else root.AddComponent<InputComponent>();
        var view = root.AddComponent<CharacterViewMovement>();
        view.characterCenterTrans = pivot;
        view.characterModelTrans = model;
        root.AddComponent<CharacterAnimation>();
        RiderEffects.Attach(root.transform, pivot, root.AddComponent<FxHandler>());
        RiderEffects.ContactShadow(root.transform, pivot);
        root.AddComponent<PhysicsHandler>().physicsTrans = body;
        root.AddComponent<FinishLineChecker>();
        var crownHandler = root.AddComponent<CrownHandler>();
        crownHandler.crownTrans = crown;
        // the crown floats just above the head (or helmet) of the skin it is mounted on
        crownHandler.crownUpOffsetHeight = 0.3f;
        ModelKit.Part(crown, "CrownMesh", AccessoryModels.CrownMesh());
        root.AddComponent<CharacterCustomize>();
        root.AddComponent<ColorModifyer>();
        // the player's own place is on the HUD: only the other riders wear a tag
        if (ai) root.AddComponent<HeadName>();
        if (ai) root.AddComponent<AiAudioHandler>();
        else root.AddComponent<AudioAndVibrationHandler>();
        root.AddComponent<CollideOtherCharacter>();

        if (!ai)
        {
            root.AddComponent<PickItemHandler>();
            root.AddComponent<PickKeyHandler>();
            var magnet = Child(pivot, "Magnet", new Vector3(0f, 1.6f, 0f));
            root.AddComponent<MagnetHandler>().magnetObject = magnet.gameObject;
            var shieldRoot = Child(pivot, "ShieldRoot", Vector3.Zero);
            var shield = Child(shieldRoot, "Shield", Vector3.Zero);
            var shieldHandler = root.AddComponent<ShieldHandler>();
            shieldHandler.shieldRootTrans = shieldRoot;
            shieldHandler.shieldTemplateObject = shield.gameObject;
            root.AddComponent<UpgradeHandler>().upgradeFx = RiderEffects.UpgradeFx(pivot);
        }

        root.AddComponent<CharacterLogicEntity>();
        return root;
    }

    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        return t;
    }
}
