using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>The 3D stage of a form: models on the UI layer, far from the race, filmed by their own camera
/// into a texture that the form's raw image shows. The stage leaves the canvas when the form is made (it
/// needs world units, not canvas pixels) and is shown while the form is.</summary>
public sealed class UIModelStage : Behaviour
{
    public Transform stageRoot;
    public Camera stageCamera;
    public RawImage stageImage;
    /// <summary>Where the stage stands in the world: well away from any track.</summary>
    public Vector3 stagePosition = new Vector3(20000f, 20000f, 0f);
    public int textureSize = 512;

    RenderTexture texture;

    protected override void OnEnable()
    {
        if (stageRoot == null) return;
        if (stageRoot.parent != null) stageRoot.SetParent(null, false);
        stageRoot.position = stagePosition;
        stageRoot.rotation = Quaternion.Identity;
        stageRoot.localScale = Vector3.One;
        texture ??= new RenderTexture(textureSize, textureSize) { name = name + " stage" };
        if (stageImage != null) stageImage.renderTexture = texture;
        stageRoot.gameObject.SetActive(true);
        // the camera waits for its texture: without one it would paint over the screen
        if (stageCamera != null) { stageCamera.targetTexture = texture; stageCamera.enabled = true; }
    }

    protected override void OnDisable()
    {
        if (stageRoot != null) stageRoot.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (stageRoot != null) Object.Destroy(stageRoot.gameObject);
    }
}
