/*
 * Fills the stage with the goods named in the ShowSkinParameter passed on opening, and hands
 * clicks to that parameter's callbacks. OnInit wires the controls once, while each OnOpen makes a
 * fresh loader, stores the parameter, starts the model load and plays the entrance. OnUpdate turns
 * the stage, and OnClose undoes the opening. Other user data still opens the form, but with no
 * model and a GoodsId of -1.
 */
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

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
        // The lambda reads showSkinParameter at click time, so this one listener serves every
        // opening and does nothing once OnClose has cleared the field.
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
        // Join starts the fade together with the button's scaling: with all the controls present,
        // both begin after 0.3 + 1 = 1.3 s, the button ending at 1.6 s and the text at 1.8 s.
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
        // The sequence was given this form as its target, which is what lets it be stopped here.
        Tweener.Kill(this);
        if (equipButton != null) equipButton.transform.KillTweens();
        if (justGetItText != null) justGetItText.KillTweens();
        if (windowRoot != null) windowRoot.KillTweens();
        // A disposed loader refuses further loads, which is why OnOpen makes a new one.
        modelLoader?.Dispose();
        modelLoader = null;
        base.OnClose(isShutdown, userData);
    }
}
