using TubeRacer.Data.Table;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.UI;

/// <summary>Offers the goods earned at the end of a level block: equip it, or just take it. The opener
/// closes the form. This version shows the goods' icon where the goods stage will show its model.</summary>
public sealed class SkinPopUpForm : UIFormBase
{
    public sealed class ShowSkinParameter
    {
        public int goodsId = -1;
        public Action onEquipButtonClicked;
        public Action onJustGetItButtonClicked;
    }

    public RectTransform windowRoot;
    public Image goodsIconImage;
    public Button equipButton;
    public Text justGetItText;

    ShowSkinParameter showSkinParameter;

    public int GoodsId => showSkinParameter != null ? showSkinParameter.goodsId : -1;

    protected internal override void OnInit(object userData)
    {
        base.OnInit(userData);
        equipButton?.onClick.AddListener(() => showSkinParameter?.onEquipButtonClicked?.Invoke());
        if (justGetItText != null)
            UIUtility.AddEventListener(justGetItText.gameObject, EventTriggerType.PointerClick, _ => showSkinParameter?.onJustGetItButtonClicked?.Invoke());
    }

    protected internal override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        if (userData is ShowSkinParameter p) showSkinParameter = p;
        if (goodsIconImage != null)
        {
            goodsIconImage.color = new Color(1f, 1f, 1f, 0f);
            if (showSkinParameter != null && GoodsTable.valueDic.TryGetValue(showSkinParameter.goodsId, out var goods))
                LoadSprite("GoodsIcon/" + goods.Icon, s => { if (s == null) return; goodsIconImage.sprite = s; goodsIconImage.TweenFade(1f, 0.3f); });
        }
        if (windowRoot != null)
        {
            windowRoot.localScale = Vector3.Zero;
            windowRoot.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
    }

    protected internal override void OnClose(bool isShutdown, object userData)
    {
        if (windowRoot != null) windowRoot.KillTweens();
        showSkinParameter = null;
        base.OnClose(isShutdown, userData);
    }
}
