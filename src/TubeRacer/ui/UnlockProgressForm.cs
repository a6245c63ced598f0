using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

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

/// <summary>Offers the goods earned at the end of a level block as a turning model: equip it, or just take
/// it. The opener closes the form.</summary>
public sealed class SkinPopUpForm : UIFormBase
{
    public sealed class ShowSkinParameter
    {
        public int goodsId = -1;
        public Action onEquipButtonClicked;
        public Action onJustGetItButtonClicked;
    }

    public RectTransform windowRoot;
    public float rootRotateSpeed = 30f;
    public Transform rotateRoot;
    public Transform characterSkinMountPoint;
    public Transform vehicleMountPoint;
    public Button equipButton;
    public Text justGetItText;

    UIGoodsModelLoader modelLoader;
    ShowSkinParameter showSkinParameter;

    public int GoodsId => showSkinParameter != null ? showSkinParameter.goodsId : -1;
    public UIGoodsModelLoader ModelLoader => modelLoader;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        equipButton?.onClick.AddListener(() => showSkinParameter?.onEquipButtonClicked?.Invoke());
        if (justGetItText != null)
            UIUtility.AddEventListener(justGetItText.gameObject, EventTriggerType.PointerClick, _ => showSkinParameter?.onJustGetItButtonClicked?.Invoke());
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        modelLoader = new UIGoodsModelLoader(characterSkinMountPoint, vehicleMountPoint);
        if (userData is ShowSkinParameter p)
        {
            showSkinParameter = p;
            if (rotateRoot != null) rotateRoot.localRotation = Quaternion.Identity;
            modelLoader.LoadGoodsModel(p.goodsId);
        }
        PlayOpenAnimation();
    }

    void PlayOpenAnimation()
    {
        var seq = Tweener.Sequence();
        if (equipButton != null) equipButton.transform.localScale = Vector3.Zero;
        if (justGetItText != null) justGetItText.color = new Color(1f, 1f, 1f, 0f);
        if (windowRoot != null)
        {
            windowRoot.localScale = Vector3.Zero;
            seq.Append(windowRoot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        }
        seq.AppendInterval(1f);
        if (equipButton != null) seq.Append(equipButton.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        if (justGetItText != null) seq.Join(justGetItText.TweenFade(1f, 0.5f));
        seq.SetTarget(this);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (rotateRoot != null) rotateRoot.Rotate(Vector3.UnitY, rootRotateSpeed * elapseSeconds);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        showSkinParameter = null;
        Tweener.Kill(this);
        if (equipButton != null) equipButton.transform.KillTweens();
        if (justGetItText != null) justGetItText.KillTweens();
        if (windowRoot != null) windowRoot.KillTweens();
        modelLoader?.Dispose();
        modelLoader = null;
        base.OnClose(isShutdown, userData);
    }
}

/// <summary>The goods of each block of five levels: a turning model with its icon, the level that unlocks it
/// and how far the player is; owned goods can be put on from here.</summary>
public sealed class UnlockProgressForm : UIFormBase
{
    public const int LevelsPerUnlock = 5;

    public Transform goodsRotateRoot;
    public Transform characterSkinMountRoot;
    public Transform vehicleMountRoot;
    public Image goodsIcon;
    public Button playButton;
    public Button leftArrowButton;
    public Button rightArrowButton;
    public Button closeButton;
    public GameObject inUseObject;
    public Text lockLevelText;
    public Image unlockProgressImage;
    public float modelRotateSpeed = 360f;

    GameDataSystem dataSystem;
    UIGoodsModelLoader uiGoodsModelLoader;
    int nextUnlockId;
    int nextGoodsId = -1;

    public int NextUnlockId => nextUnlockId;
    public int NextGoodsId => nextGoodsId;
    public UIGoodsModelLoader ModelLoader => uiGoodsModelLoader;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        leftArrowButton?.onClick.AddListener(ChangeToPreviousGoods);
        rightArrowButton?.onClick.AddListener(ChangeToNextGoods);
        closeButton?.onClick.AddListener(BackToMainForm);
        playButton?.onClick.AddListener(EquipCurrentGoodsAndBackToMainForm);
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        dataSystem = SystemUtility.GetGameDataSystem();
        uiGoodsModelLoader = new UIGoodsModelLoader(characterSkinMountRoot, vehicleMountRoot);
        GameSystem.GetSystem<AiSystem>()?.ShowAiModels(false);
        int level = dataSystem != null ? dataSystem.Data.level : 1;
        nextUnlockId = (int)MathF.Ceiling(level / (float)LevelsPerUnlock);
        var list = UnlockGoodsListTable.valueList;
        if (!UnlockGoodsListTable.valueDic.ContainsKey(nextUnlockId) && list.Count > 0) nextUnlockId = list[list.Count - 1].Id;
        RefreshCurrentGoods();
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        GameSystem.GetSystem<AiSystem>()?.ShowAiModels(true);
        uiGoodsModelLoader?.Dispose();
        uiGoodsModelLoader = null;
        if (goodsIcon != null) goodsIcon.KillTweens();
        if (unlockProgressImage != null) unlockProgressImage.KillTweens();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (goodsRotateRoot != null) goodsRotateRoot.Rotate(Vector3.UnitY, modelRotateSpeed * elapseSeconds);
    }

    public void RefreshCurrentGoods()
    {
        var rows = UnlockGoodsListTable.valueDic;
        if (leftArrowButton != null) leftArrowButton.interactable = rows.ContainsKey(nextUnlockId - 1);
        if (rightArrowButton != null) rightArrowButton.interactable = rows.ContainsKey(nextUnlockId + 1);
        if (!rows.TryGetValue(nextUnlockId, out var row))
        {
            Log.Error(string.Format("{0}中没有id{1}", "UnlockGoodsListTable", nextUnlockId));
            return;
        }
        nextGoodsId = row.UnlockGoodsId;
        LoadGoodsModel(nextGoodsId);
        SetGoodsInfos(nextUnlockId, nextGoodsId);
    }

    public void LoadGoodsModel(int goodsId)
    {
        // each goods comes in facing the player, then turns
        if (goodsRotateRoot != null) goodsRotateRoot.localRotation = Quaternion.Identity;
        uiGoodsModelLoader?.LoadGoodsModel(goodsId);
    }

    public void SetGoodsInfos(int unlockId, int goodsId)
    {
        if (!GoodsTable.valueDic.TryGetValue(goodsId, out var goods)) return;
        if (goodsIcon != null)
        {
            goodsIcon.KillTweens();
            goodsIcon.color = new Color(1f, 1f, 1f, 0f);
            var icon = goodsIcon;
            LoadSprite("GoodsIcon/" + goods.Icon, sprite =>
            {
                if (sprite == null) return;
                icon.sprite = sprite;
                icon.TweenFade(1f, 0.3f);
            });
        }
        bool owned = dataSystem != null && dataSystem.IsGoodsGot(goodsId);
        if (owned)
        {
            bool equipped = dataSystem.IsGoodsEquipped(goodsId);
            UIUtility.GrayUI(goodsIcon, false);
            if (playButton != null) playButton.gameObject.SetActive(!equipped);
            if (inUseObject) inUseObject.SetActive(equipped);
            if (lockLevelText != null) lockLevelText.gameObject.SetActive(false);
            return;
        }
        UIUtility.GrayUI(goodsIcon, true);
        if (playButton != null) playButton.gameObject.SetActive(false);
        if (inUseObject) inUseObject.SetActive(false);
        int unlockLevel = unlockId * LevelsPerUnlock;
        if (lockLevelText != null)
        {
            lockLevelText.gameObject.SetActive(true);
            lockLevelText.text = string.Format("Level {0}", unlockLevel);
        }
        if (unlockProgressImage != null)
        {
            unlockProgressImage.KillTweens();
            int done = (dataSystem != null ? dataSystem.Data.level : 1) - 1;
            float fill = done >= unlockLevel ? 1f : done / (float)unlockLevel;
            unlockProgressImage.TweenFillAmount(fill, 0.3f);
        }
    }

    public void ChangeToPreviousGoods()
    {
        if (!UnlockGoodsListTable.valueDic.ContainsKey(nextUnlockId - 1)) return;
        nextUnlockId--;
        RefreshCurrentGoods();
    }

    public void ChangeToNextGoods()
    {
        if (!UnlockGoodsListTable.valueDic.ContainsKey(nextUnlockId + 1)) return;
        nextUnlockId++;
        RefreshCurrentGoods();
    }

    public void BackToMainForm()
    {
        UIUtility.CloseForm(FormType.UnlockProgressForm);
        UIUtility.OpenForm(FormType.MainForm);
    }

    public void EquipCurrentGoodsAndBackToMainForm()
    {
        dataSystem?.EquipGoods(nextGoodsId, true);
        var player = CommonUtility.GetLocalPlayer();
        var upgrade = player != null ? player.GetComponent<UpgradeHandler>() : null;
        upgrade?.PlayUpgradeFx();
        BackToMainForm();
    }
}

/// <summary>A small congratulation after the first level: the title pops in, then a pulsing continue button.</summary>
public sealed class FirstLevelCompleteForm : UIFormBase
{
    public const int TitleRect = 0, ContinueButton = 1;

    Action clickContinue;
    RectTransform title;
    Button continueButton;

    protected override void OnInit(object userData)
    {
        base.OnInit(userData);
        title = childObjectFinder.GetObject<RectTransform>(TitleRect);
        continueButton = childObjectFinder.GetObject<Button>(ContinueButton);
        continueButton?.onClick.AddListener(() => clickContinue?.Invoke());
    }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        if (title != null) title.localScale = Vector3.Zero;
        if (continueButton != null) continueButton.transform.localScale = Vector3.Zero;
    }

    public void PlayAnimation(Action onClickContinue)
    {
        clickContinue = onClickContinue;
        Tweener.Kill(this);
        var seq = Tweener.Sequence();
        if (title != null)
        {
            title.KillTweens();
            title.localScale = Vector3.Zero;
            seq.Append(title.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        }
        seq.AppendInterval(2f);
        if (continueButton != null)
        {
            var b = continueButton.transform;
            b.KillTweens();
            b.localScale = Vector3.Zero;
            seq.Append(b.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
            seq.AppendCallback(() => b.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo));
        }
        seq.SetTarget(this);
    }

    protected override void OnClose(bool isShutdown, object userData)
    {
        Tweener.Kill(this);
        if (continueButton != null) continueButton.transform.KillTweens();
        if (title != null) title.KillTweens();
        base.OnClose(isShutdown, userData);
    }
}
