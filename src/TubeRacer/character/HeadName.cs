using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Framework;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;
using TubeRacer.UI;

namespace TubeRacer.Character;

/// <summary>The name tag over a rider: region flag, name and place, shown during the race, fading out
/// with the distance from the camera. The tag lives on a shared screen canvas under the forms and
/// follows the point above the rider as the camera sees it, so it always faces the camera.</summary>
public class HeadName : EntityComponent<CharacterLogicEntity>
{
    readonly EventSubscriptions subscriptions = new EventSubscriptions();
    public RectTransform headNameRoot;
    public Image regionFlagSpriteRenderer;
    public Text nameText;
    public Text placeText;
    public float height = 2.8f;
    public float fadeOutMinDistance = 40f;
    public float fadeOutMaxDistance = 90f;
    /// <summary>Tag size in canvas units at 10 m from the camera; nearer tags grow, farther ones shrink.</summary>
    public float sizeAtTenMetres = 2.4f;
    public float minSize = 0.85f, maxSize = 1.3f;
    /// <summary>However small the window, a name is never drawn shorter than this many pixels.</summary>
    public float minNamePixels = 18f;

    internal Sprite regionFlagSprite;
    internal bool isShowing;
    // the fall's form sits over a race that goes on: the tags of the riders passing behind it cluttered it
    bool underRetryForm;
    int flagLoadId = -1;
    CanvasGroup group;
    int lastPlace = int.MinValue;
    // from the tag's middle to the flag's far edge, unscaled
    float halfWidth;
    EventHandler<EntityComponentEventArgs> regionHandler, nameHandler;
    EventHandler<GameEventArgs> startHandler, evaluationHandler, formOpenedHandler, formClosedHandler;

    static Canvas sharedCanvas;
    const int NameFontSize = 38;
    // where the drawn text sits inside the tag's rectangle (pivot at its bottom middle), unscaled
    const float TextBottom = 22f, TextTop = 108f;

    // the layout's answer, eased so that a tag slides up or fades rather than jumps
    Vector2 placedAt;
    float distanceAlpha, lift, layoutFade = 1f;
    int laidOutFrame = -10;
    internal Rect LayoutRect { get; private set; }
    internal float LayoutDepth { get; private set; }

    public bool IsShowing => isShowing && !underRetryForm;
    public float Alpha => group != null ? group.alpha : 0f;

    static HeadName() { Engine.WorldReset += () => sharedCanvas = null; }

    protected internal override void OnEntityInit(object userData)
    {
        regionHandler = OnRegionIdChanged;
        nameHandler = OnCharacterNameChanged;
        startHandler = (s, e) => isShowing = true;
        evaluationHandler = (s, e) => isShowing = false;
        formOpenedHandler = (s, e) => { if (e is OnFormOpenedEventArgs a && a.openedFormId == FormType.RetryForm) underRetryForm = true; };
        formClosedHandler = (s, e) => { if (e is OnFormClosedEventArgs a && a.closedFormId == FormType.RetryForm) underRetryForm = false; };
        if (headNameRoot == null) BuildTag();
        group = headNameRoot.GetComponent<CanvasGroup>() ?? headNameRoot.gameObject.AddComponent<CanvasGroup>();
        headNameRoot.gameObject.SetActive(false);
    }

    void BuildTag()
    {
        if (!sharedCanvas)
        {
            // under every form: the tags belong to the race, not to the menus
            sharedCanvas = UIFactory.CreateCanvas("HeadNameCanvas", null, -100);
            sharedCanvas.gameObject.AddComponent<NameTagLayout.Runner>().canvas = sharedCanvas;
        }
        headNameRoot = UIFactory.Create(gameObject.name + " tag", sharedCanvas.transform);
        headNameRoot.anchorMin = Vector2.Zero;
        headNameRoot.anchorMax = Vector2.Zero;
        headNameRoot.pivot = new Vector2(0.5f, 0f);
        headNameRoot.sizeDelta = new Vector2(360f, 110f);
        nameText = UIFactory.CreateText("Name", headNameRoot, new Vector2(360f, 52f), "", NameFontSize, Color.white);
        nameText.rectTransform.anchoredPosition = new Vector2(0f, -10f);
        nameText.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        regionFlagSpriteRenderer = UIFactory.CreateImage("Flag", headNameRoot, new Vector2(48f, 32f), Color.white);
        regionFlagSpriteRenderer.enabled = false;
        placeText = UIFactory.CreateText("Place", headNameRoot, new Vector2(120f, 44f), "", 34, new Color(1f, 0.85f, 0.2f, 1f));
        placeText.rectTransform.anchoredPosition = new Vector2(0f, 36f);
        placeText.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
    }

    protected internal override void OnEntityShow(object userData)
    {
        isShowing = false;
        lastPlace = int.MinValue;
        SubscribeComponentEvent(EntityComponentEventId.OnRegionIdChanged, regionHandler);
        SubscribeComponentEvent(EntityComponentEventId.OnCharacterNameChanged, nameHandler);
        subscriptions.Add(Framework.Event, GameEventIds.PlayerStartMatch, startHandler);
        subscriptions.Add(Framework.Event, GameEventIds.MatchStartEvaluation, evaluationHandler);
        subscriptions.Add(Framework.Event, GameEventIds.OnFormOpened, formOpenedHandler);
        subscriptions.Add(Framework.Event, GameEventIds.OnFormClosed, formClosedHandler);
        underRetryForm = UIUtility.IsFormOpened(FormType.RetryForm);
    }

    protected internal override void OnEntityHide(bool isShutdown, object userData)
    {
        UnSubscribeComponentEvent(EntityComponentEventId.OnRegionIdChanged, regionHandler);
        UnSubscribeComponentEvent(EntityComponentEventId.OnCharacterNameChanged, nameHandler);
        subscriptions.Clear();
        isShowing = false;
        underRetryForm = false;
        if (headNameRoot) headNameRoot.gameObject.SetActive(false);
        if (flagLoadId > 0) ResourceUtility.StopLoadingAsset(flagLoadId);
        flagLoadId = -1;
        if (regionFlagSprite != null) ResourceUtility.UnLoadAsset(regionFlagSprite);
        regionFlagSprite = null;
        if (regionFlagSpriteRenderer) { regionFlagSpriteRenderer.sprite = null; regionFlagSpriteRenderer.enabled = false; }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (headNameRoot) Destroy(headNameRoot.gameObject);
    }

    void OnCharacterNameChanged(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnCharacterNameChangedArgs a || nameText == null) return;
        nameText.text = a.name ?? "";
        // the flag sits just left of the name, the place above the name's left edge
        var local = nameText.rectTransform.anchoredPosition;
        float left = local.X - nameText.preferredWidth * 0.5f * nameText.rectTransform.localScale.X;
        halfWidth = local.X - left + (regionFlagSpriteRenderer != null ? regionFlagSpriteRenderer.rectTransform.sizeDelta.X * 1.1f : 0f) + 10f;
        if (regionFlagSpriteRenderer != null)
            regionFlagSpriteRenderer.rectTransform.anchoredPosition = new Vector2(left - regionFlagSpriteRenderer.rectTransform.sizeDelta.X * 0.6f, local.Y);
        if (placeText != null)
            placeText.rectTransform.anchoredPosition = new Vector2(left, placeText.rectTransform.anchoredPosition.Y);
    }

    void OnRegionIdChanged(object sender, EntityComponentEventArgs e)
    {
        if (e is not OnRegionIdChangedArgs a || !a.regionId.HasValue) return;
        if (!RegionFlagTable.valueDic.TryGetValue(a.regionId.Value, out var row)) return;
        if (flagLoadId > 0) ResourceUtility.StopLoadingAsset(flagLoadId);
        flagLoadId = ResourceUtility.LoadSprite("RegionFlags/" + row.FlagIconAsset, sprite =>
        {
            flagLoadId = -1;
            if (LogicEntity == null || !LogicEntity.Available)
            {
                ResourceUtility.UnLoadAsset(sprite);
                return;
            }
            if (regionFlagSprite != null && regionFlagSprite != sprite) ResourceUtility.UnLoadAsset(regionFlagSprite);
            regionFlagSprite = sprite;
            if (regionFlagSpriteRenderer != null)
            {
                regionFlagSpriteRenderer.sprite = sprite;
                regionFlagSpriteRenderer.enabled = sprite != null;
            }
        });
    }

    /// <summary>The tag's scale at a depth in front of the camera on a canvas of the given pixels per unit:
    /// it shrinks with the distance, but not below a size that still reads on a small window.</summary>
    public float ScaleAt(float depth, float canvasScale)
    {
        float size = Mathf.Clamp(sizeAtTenMetres * 10f / MathF.Max(depth, 0.01f), minSize, maxSize);
        int font = nameText != null ? nameText.fontSize : NameFontSize;
        float readable = canvasScale > 0f ? minNamePixels / (font * canvasScale) : 0f;
        return MathF.Max(size, readable);
    }

    /// <summary>1 at the near distance, 0 at the far one.</summary>
    public float AlphaAt(float distance)
    {
        float span = fadeOutMaxDistance - fadeOutMinDistance;
        float t = span > 0f ? Mathf.Clamp01((distance - fadeOutMinDistance) / span) : (distance >= fadeOutMaxDistance ? 1f : 0f);
        return 1f - t;
    }

    /// <summary>Takes the layout's lift and whether the tag gives way this frame.</summary>
    internal void ApplyLayout(float targetLift, bool hidden, float dt)
    {
        int frame = Time.frameCount;
        float fade = hidden ? 0f : 1f;
        if (laidOutFrame < frame - 1)
        {
            // back after a gap: straight to its place
            lift = targetLift;
            layoutFade = fade;
        }
        else
        {
            // up at once, so a tag never sits on the one it must clear while it climbs; down gently
            lift = targetLift > lift ? targetLift : Mathf.Lerp(lift, targetLift, dt * 14f);
            layoutFade = Mathf.MoveTowards(layoutFade, fade, dt * (hidden ? 12f : 6f));
        }
        laidOutFrame = frame;
        if (headNameRoot == null) return;
        headNameRoot.anchoredPosition = new Vector2(placedAt.X, placedAt.Y + lift);
        group.alpha = distanceAlpha * layoutFade;
    }

    protected internal override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var entity = LogicEntity;
        if (entity == null || headNameRoot == null) return;
        var detector = entity.TrackDetector;
        if (detector == null)
        {
            headNameRoot.gameObject.SetActive(false);
            enabled = false;
            return;
        }
        var cam = CommonUtility.GetCamera() is CameraLogicEntity follow && follow.Camera != null ? follow.Camera : Camera.main;
        Vector3 world = entity.CachedTransform.position + detector.TrackUpDirection * height;
        Vector3 screen = cam != null ? cam.WorldToScreenPoint(world) : Vector3.Zero;
        bool visible = IsShowing && cam != null && screen.Z > 0.5f && entity.gameObject.activeInHierarchy;
        if (headNameRoot.gameObject.activeSelf != visible) headNameRoot.gameObject.SetActive(visible);
        if (!visible) return;

        float s = sharedCanvas != null ? sharedCanvas.scaleFactor : 1f;
        float size = ScaleAt(screen.Z, s);
        float x = screen.X / s;
        // a rider near the window's side keeps its whole tag on the window
        float width = Screen.width / s, edge = halfWidth * size;
        if (x >= 0f && x <= width && edge * 2f < width) x = Mathf.Clamp(x, edge, width - edge);
        placedAt = new Vector2(x, screen.Y / s);
        headNameRoot.anchoredPosition = new Vector2(placedAt.X, placedAt.Y + lift);
        headNameRoot.localScale = new Vector3(size, size, 1f);
        distanceAlpha = AlphaAt(Vector3.Distance(cam.transform.position, world));
        group.alpha = distanceAlpha * layoutFade;
        if (distanceAlpha > 0.01f)
        {
            // a tag faded out by the distance neither takes room nor gives way
            float half = MathF.Max(halfWidth, 40f) * size;
            LayoutRect = Rect.MinMaxRect(x - half, placedAt.Y + TextBottom * size, x + half, placedAt.Y + TextTop * size);
            LayoutDepth = screen.Z;
            NameTagLayout.Register(this);
        }

        var info = GameSystem.GetSystem<MatchInfoSystem>();
        int? place = info != null ? info.GetCharacterPlace(entity) : null;
        int p = place ?? -1;
        if (p != lastPlace && placeText != null)
        {
            lastPlace = p;
            placeText.enabled = place.HasValue;
            if (place.HasValue) placeText.text = NumberUtility.GetPlaceString(p);
        }
    }
}
