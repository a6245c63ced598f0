/*
 * Builds three UI forms in code, with one prefab-tagged method per form that assembles a canvas,
 * fills it and returns its root object. The two goods forms also call Stage, which sets up a small
 * 3D scene under the form root with its own camera, plus the raw image for its picture. Stage
 * returns the turning root and two mount points, which the builder stores in the form component's
 * fields. The first-level form shows no model and registers its parts with ChildObjectFinder
 * instead. In the goods forms the raycast flags are set last, because that sweep reaches just the
 * graphics that already exist.
 */
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Content;

/// <summary>The forms that show a goods item as a turning model (skin pop-up, unlock progress) and the
/// first-level congratulation.</summary>
public static class GoodsFormPrefabs
{
    /// <summary>A raw image showing the stage camera's picture, and the stage itself: a turning root with the
    /// two mount points, lit by the scene's sun, filmed from the front.</summary>
    static (Transform rotateRoot, Transform skinMount, Transform vehicleMount) Stage(Transform formRoot, Transform imageParent,
        Vector2 imageSize, Vector2 imagePos, Vector3 stagePosition)
    {
        // The picture goes in the UI tree under imageParent, while the stage below hangs from
        // formRoot, so moving or scaling the window does not move the model being filmed.
        var rt = UIFactory.Create("ModelImage", imageParent);
        rt.sizeDelta = imageSize;
        rt.anchoredPosition = imagePos;
        var image = rt.gameObject.AddComponent<RawImage>();
        image.raycastTarget = false;

        var stage = new GameObject("ModelStage");
        stage.transform.SetParent(formRoot, false);
        var rotate = new GameObject("RotateRoot");
        // Both mounts are children of the turning root, so one rotation turns whichever goods is
        // attached; the camera is a child of the stage instead and stays still.
        rotate.transform.SetParent(stage.transform, false);
        var skin = new GameObject("SkinMount");
        skin.transform.SetParent(rotate.transform, false);
        var vehicle = new GameObject("VehicleMount");
        vehicle.transform.SetParent(rotate.transform, false);

        var camObject = new GameObject("StageCamera");
        camObject.transform.SetParent(stage.transform, false);
        var eye = new Vector3(0f, 1.1f, 3.3f);
        var target = new Vector3(0f, 0.5f, 0f);
        camObject.transform.localPosition = eye;
        // The view direction is target minus eye, (0, -0.6, -3.3), so the camera looks down the
        // negative z axis and about 10 degrees downwards. Moving either point keeps the other in
        // the centre of the picture.
        camObject.transform.localRotation = Mathf.LookRotation(target - eye, Vector3.UnitY);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 32f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 50f;
        // A mounted model has to be on the UI layer, children included, or this camera leaves it
        // out.
        cam.cullingMask = GameLayerMask.UI;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Zero alpha keeps the area around the model clear, so the glow and floor behind the raw
        // image stay visible.
        cam.backgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.depth = -10f;
        // The camera starts switched off and is handed to UIModelStage together with its image and
        // stage position.
        cam.enabled = false;

        var logic = rt.gameObject.AddComponent<UIModelStage>();
        logic.stageRoot = stage.transform;
        logic.stageCamera = cam;
        logic.stageImage = image;
        logic.stagePosition = stagePosition;
        // Callers unpack this tuple by position, and its members are all transforms, so swapping
        // two would compile and put goods on the wrong mount.
        return (rotate.transform, skin.transform, vehicle.transform);
    }

    /// <summary>
    /// The zero size is replaced by Stretch, which fits the image to its parent. The name matters:
    /// the goods forms look this child up as "Dim" directly under the root, so renaming or nesting
    /// it breaks that lookup.
    /// </summary>
    static Image Dim(Transform parent)
    {
        var dim = UIFactory.CreateImage("Dim", parent, Vector2.Zero, new Color(0.02f, 0.03f, 0.12f, 0.8f));
        dim.rectTransform.Stretch();
        return dim;
    }

    [Prefab("Assets/Game/UI/Form/SkinPopUpForm.prefab")]
    static GameObject SkinPopUpForm()
    {
        var canvas = UIFactory.CreateCanvas("SkinPopUpForm", null);
        var root = canvas.gameObject;
        var form = root.AddComponent<SkinPopUpForm>();
        root.AddComponent<ChildObjectFinder>();
        Dim(root.transform);
        var window = FormKit.Panel("Window", root.transform, new Vector2(880, 1160), SmallFormPrefabs.WindowColor);
        form.windowRoot = window.rectTransform;
        var title = FormKit.Label("Title", window.transform, new Vector2(820, 150), "NEW ITEM!", 120, FormKit.Gold);
        title.rectTransform.anchoredPosition = new Vector2(0, 460);
        // Glow and floor are created before the stage image because later siblings draw on top;
        // the model therefore appears in front of both.
        var glow = UIFactory.CreateImage("Glow", window.transform, new Vector2(640, 640), new Color(0.35f, 0.5f, 1f, 0.3f), UISprites.Circle);
        glow.rectTransform.anchoredPosition = new Vector2(0, 70);
        var rays = glow.gameObject.AddComponent<RecttransformRotate>();
        rays.rotateSpeed = 20f;
        var floor = UIFactory.CreateImage("Floor", window.transform, new Vector2(420, 90), new Color(0f, 0f, 0f, 0.3f), UISprites.Circle);
        floor.rectTransform.anchoredPosition = new Vector2(0, -150);
        // This stage and the one in UnlockProgressForm differ by 100 in z. With a far plane of 50,
        // a camera at z 103.3 looking towards negative z sees no further than about 53, so it
        // cannot film a model standing near z 0.
        var (rotate, skin, vehicle) = Stage(root.transform, window.transform, new Vector2(640, 640), new Vector2(0, 70), new Vector3(20000f, 20000f, 0f));
        form.rotateRoot = rotate;
        form.characterSkinMountPoint = skin;
        form.vehicleMountPoint = vehicle;
        form.rootRotateSpeed = 30f;

        form.equipButton = FormKit.Button("Equip", window.transform, new Vector2(560, 170), FormKit.Green, "EQUIP", 90);
        form.equipButton.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -330);
        form.justGetItText = FormKit.Label("JustGetIt", window.transform, new Vector2(500, 90), "Keep it", 54, Color.white);
        form.justGetItText.rectTransform.anchoredPosition = new Vector2(0, -480);
        // The order counts: first every graphic stops taking taps, then the button backgrounds get
        // them back. "Keep it" is a plain label without a Button, so it needs its own line, and
        // the dim is turned on again to hold taps back from whatever lies behind the form.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.targetGraphic.raycastTarget = true;
        form.justGetItText.raycastTarget = true;
        root.transform.Find("Dim").GetComponent<Image>().raycastTarget = true;
        return root;
    }

    [Prefab("Assets/Game/UI/Form/UnlockProgressForm.prefab")]
    static GameObject UnlockProgressForm()
    {
        var canvas = UIFactory.CreateCanvas("UnlockProgressForm", null);
        var root = canvas.gameObject;
        var form = root.AddComponent<UnlockProgressForm>();
        root.AddComponent<ChildObjectFinder>();
        var t = root.transform;
        Dim(t);

        var title = FormKit.Label("Title", t, new Vector2(1000, 150), "UNLOCKS", 120, Color.white);
        FormKit.Centre(title, new Vector2(0, 780));
        var sub = FormKit.Label("Subtitle", t, new Vector2(1000, 70), "A NEW ITEM EVERY 5 LEVELS", 46, FormKit.Gold);
        FormKit.Centre(sub, new Vector2(0, 680));

        var stageBack = UIFactory.CreateImage("StageBack", t, new Vector2(760, 760), new Color(1f, 1f, 1f, 0.1f), UISprites.Circle);
        FormKit.Centre(stageBack, new Vector2(0, 230));
        var floor = UIFactory.CreateImage("Floor", t, new Vector2(460, 100), new Color(0f, 0f, 0f, 0.3f), UISprites.Circle);
        FormKit.Centre(floor, new Vector2(0, -50));
        // The size and centre match StageBack, so the model is framed by that disc.
        var (rotate, skin, vehicle) = Stage(t, t, new Vector2(760, 760), new Vector2(0, 230), new Vector3(20000f, 20000f, 100f));
        form.goodsRotateRoot = rotate;
        form.characterSkinMountRoot = skin;
        form.vehicleMountRoot = vehicle;
        // slow enough that the goods is seen from the front most of the time
        form.modelRotateSpeed = 40f;

        form.leftArrowButton = FormKit.Button("Left", t, new Vector2(140, 180), FormKit.Blue, "<", 100);
        FormKit.Centre(form.leftArrowButton, new Vector2(-430, 230));
        form.rightArrowButton = FormKit.Button("Right", t, new Vector2(140, 180), FormKit.Blue, ">", 100);
        FormKit.Centre(form.rightArrowButton, new Vector2(430, 230));

        var card = FormKit.Panel("Info", t, new Vector2(900, 380), SmallFormPrefabs.WindowColor);
        FormKit.Centre(card, new Vector2(0, -300));
        var frame = UISprites.Panel("IconFrame", card.transform, new Vector2(230, 230), new Color(1f, 1f, 1f, 0.92f));
        frame.rectTransform.anchoredPosition = new Vector2(-290, 0);
        // Zero alpha keeps a plain white square from showing in the frame while there is no icon;
        // the colour must be made opaque along with setting the sprite.
        form.goodsIcon = UIFactory.CreateImage("GoodsIcon", frame.transform, new Vector2(210, 210), new Color(1f, 1f, 1f, 0f));
        form.goodsIcon.preserveAspect = true;
        form.lockLevelText = FormKit.Label("LockLevel", card.transform, new Vector2(520, 100), "Level 5", 72, Color.white);
        form.lockLevelText.rectTransform.anchoredPosition = new Vector2(130, 70);
        var barBack = FormKit.Panel("ProgressBack", card.transform, new Vector2(500, 56), FormKit.Ink);
        barBack.rectTransform.anchoredPosition = new Vector2(130, -40);
        // The fill is 20 smaller than its back both ways, which leaves a rim of 10 all round. It
        // starts at 0, an empty bar.
        var fill = FormKit.Panel("ProgressFill", barBack.transform, new Vector2(480, 36), FormKit.Green);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        form.unlockProgressImage = fill;
        // The "IN USE" plate, the equip button and the progress bar overlap: the plate covers y
        // -55 to 55 and the bar -68 to -12. Plate and button start hidden, leaving the bar as the
        // initial state, and showing more than one makes them cover each other.
        var inUse = FormKit.Panel("InUse", card.transform, new Vector2(360, 110), FormKit.Green);
        inUse.rectTransform.anchoredPosition = new Vector2(130, 0);
        var inUseText = FormKit.Label("Text", inUse.transform, new Vector2(360, 110), "IN USE", 64, Color.white);
        inUseText.rectTransform.Stretch();
        form.inUseObject = inUse.gameObject;
        inUse.gameObject.SetActive(false);
        form.playButton = FormKit.Button("Play", card.transform, new Vector2(360, 130), FormKit.Green, "EQUIP", 70);
        form.playButton.GetComponent<RectTransform>().anchoredPosition = new Vector2(130, 0);
        form.playButton.gameObject.SetActive(false);

        form.closeButton = FormKit.Button("Close", t, new Vector2(480, 160), FormKit.Purple, "BACK", 80);
        FormKit.Centre(form.closeButton, new Vector2(0, -700));
        // Passing true includes inactive objects, which matters here because the equip button is
        // already hidden and would otherwise be missed by both loops.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        foreach (var b in root.GetComponentsInChildren<Button>(true)) b.targetGraphic.raycastTarget = true;
        root.transform.Find("Dim").GetComponent<Image>().raycastTarget = true;
        return root;
    }

    /// <summary>0 the title, 1 the continue button.</summary>
    [Prefab("Assets/Game/UI/Form/FirstLevelCompleteForm.prefab")]
    static GameObject FirstLevelCompleteForm()
    {
        var canvas = UIFactory.CreateCanvas("FirstLevelCompleteForm", null);
        var root = canvas.gameObject;
        root.AddComponent<FirstLevelCompleteForm>();
        var finder = root.AddComponent<ChildObjectFinder>();
        Dim(root.transform);
        var title = FormKit.Label("Title", root.transform, new Vector2(1000, 360), "FIRST RACE\nDONE!", 140, FormKit.Gold);
        FormKit.Centre(title, new Vector2(0, 300));
        var go = FormKit.Button("Continue", root.transform, new Vector2(600, 190), FormKit.Green, "CONTINUE", 90);
        FormKit.Centre(go, new Vector2(0, -400));
        // The finder's entries are read by index, so the order of these two calls is part of the
        // contract with the form; append new entries after them.
        finder.Add(title.rectTransform, "title");
        finder.Add(go, "continueButton");
        return root;
    }
}
