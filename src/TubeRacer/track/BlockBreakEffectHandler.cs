using TubeRacer.Platform.Physics;

namespace TubeRacer.Track;

/// <summary>Swaps a whole obstacle for its pieces: they fly off, flash white, fade out and hide.</summary>
public class BlockBreakEffectHandler : Behaviour
{
    const float FlashDuration = 0.2f;
    const float FadeDuration = 0.5f;
    static readonly string BlendProperty = "_Blend";
    static readonly string AlphaProperty = "_Alpha";

    public GameObject breakObjectsRoot;
    Transform breakObjectRoot;
    Transform breakObjectRootOriginParent;
    Vector3 rootOriginLocalPosition;
    Quaternion rootOriginLocalRotation = Quaternion.Identity;
    Rigidbody[] breakPartRigidbodies = Array.Empty<Rigidbody>();
    MeshRenderer[] breakPartMeshRenderers = Array.Empty<MeshRenderer>();
    Vector3[] breakPartOriginPositions = Array.Empty<Vector3>();
    Quaternion[] breakPartOriginRotations = Array.Empty<Quaternion>();
    MaterialPropertyBlock propertyBlock;
    bool isBreaked;
    // the flash and fade run in Update while pieces fade (a routine per break was garbage); idle frames
    // return at once
    bool fading, flashing;
    float flashUntil, fadeTime;
    bool created;

    public bool IsBreaked => isBreaked;
    /// <summary>Opacity the pieces are drawn with now (1 whole, 0 faded).</summary>
    public float CurrentAlpha => propertyBlock != null ? propertyBlock.GetFloat(AlphaProperty) : 1f;
    public float CurrentBlend => propertyBlock != null ? propertyBlock.GetFloat(BlendProperty) : 0f;

    protected override void Awake() => Create();

    void Create()
    {
        if (created || breakObjectsRoot == null) return;
        created = true;
        breakObjectRoot = breakObjectsRoot.transform;
        breakObjectRootOriginParent = breakObjectRoot.parent;
        rootOriginLocalPosition = breakObjectRoot.localPosition;
        rootOriginLocalRotation = breakObjectRoot.localRotation;
        int n = breakObjectRoot.childCount;
        breakPartRigidbodies = new Rigidbody[n];
        breakPartMeshRenderers = new MeshRenderer[n];
        breakPartOriginPositions = new Vector3[n];
        breakPartOriginRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var piece = breakObjectRoot.GetChild(i);
            breakPartRigidbodies[i] = piece.GetComponent<Rigidbody>();
            breakPartMeshRenderers[i] = piece.GetComponent<MeshRenderer>();
            breakPartOriginPositions[i] = piece.localPosition;
            breakPartOriginRotations[i] = piece.localRotation;
        }
        propertyBlock = new MaterialPropertyBlock();
        Apply(0f, 1f);
    }

    public void PlayBreakEffect(Vector3 breakVector)
    {
        Create();
        if (breakObjectRoot == null) return;
        isBreaked = true;
        breakObjectsRoot.SetActive(true);
        // detached so the pieces stay where they broke while the obstacle resets or moves on
        breakObjectRoot.SetParent(null, true);
        for (int i = 0; i < breakPartRigidbodies.Length; i++)
            if (breakPartRigidbodies[i] != null) breakPartRigidbodies[i].AddForce(breakVector, ForceMode.Impulse);
        StopFade();
        if (!gameObject.activeInHierarchy) return;
        Apply(1f, 1f);
        fading = flashing = true;
        flashUntil = Time.time + FlashDuration;
        fadeTime = 0f;
    }

    protected override void Update()
    {
        if (!fading) return;
        if (flashing)
        {
            if (Time.time < flashUntil) return;
            flashing = false;
            Apply(0f, 1f);
        }
        if (fadeTime < FadeDuration)
        {
            fadeTime += Time.deltaTime;
            float k = Mathf.Clamp01(fadeTime / FadeDuration);
            // eased out: fast at first, settling at the end
            Apply(0f, 1f - k * (2f - k));
            return;
        }
        Apply(0f, 0f);
        breakObjectsRoot.SetActive(false);
        StopFade();
    }

    // switched off (or the obstacle deactivated) mid-fade: the pieces stay as they are, like a stopped routine
    protected override void OnDisable() => fading = flashing = false;

    void StopFade() => fading = flashing = false;

    /// <summary>Whole again and switched on, ready for the next break.</summary>
    public void ResetBreakComponents()
    {
        Create();
        StopFade();
        enabled = true;
        isBreaked = false;
        if (breakObjectRoot == null) return;
        breakObjectsRoot.SetActive(false);
        for (int i = 0; i < breakPartOriginPositions.Length && i < breakObjectRoot.childCount; i++)
        {
            var piece = breakObjectRoot.GetChild(i);
            piece.SetLocalPositionAndRotation(breakPartOriginPositions[i], breakPartOriginRotations[i]);
            var body = breakPartRigidbodies[i];
            if (body != null) { body.velocity = Vector3.Zero; body.angularVelocity = Vector3.Zero; }
        }
        Apply(0f, 1f);
        if (breakObjectRoot.parent != breakObjectRootOriginParent)
        {
            breakObjectRoot.SetParent(breakObjectRootOriginParent, false);
            breakObjectRoot.SetLocalPositionAndRotation(rootOriginLocalPosition, rootOriginLocalRotation);
        }
    }

    void Apply(float blend, float alpha)
    {
        propertyBlock.SetFloat(BlendProperty, blend);
        propertyBlock.SetFloat(AlphaProperty, alpha);
        for (int i = 0; i < breakPartMeshRenderers.Length; i++)
            if (breakPartMeshRenderers[i] != null) breakPartMeshRenderers[i].SetPropertyBlock(propertyBlock);
    }

    protected override void OnDestroy()
    {
        // a detached pieces' root is no longer under us and would outlive the obstacle
        if (breakObjectRoot != null && breakObjectRoot.parent != breakObjectRootOriginParent)
            Object.Destroy(breakObjectRoot.gameObject);
    }
}
