/*
 * Lets the player page through the unlock table one row at a time, starting at the block the
 * current level belongs to. nextUnlockId is the row being shown; the arrows move it, and
 * RefreshCurrentGoods then derives the rest from it: arrow states, goods id, model, icon, and
 * either the equip state or the level and progress. The model loader lives from OnOpen to OnClose,
 * and the AI models are hidden for that same time. Both ways out, with or without equipping, go
 * through BackToMainForm.
 */
using TubeRacer.Character;
using TubeRacer.Data;
using TubeRacer.Data.Table;
using TubeRacer.Match;
using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>The goods of each block of five levels: a turning model with its icon, the level that unlocks it
/// and how far the player is; owned goods can be put on from here.</summary>
public sealed class UnlockProgressForm : UIFormBase
{
    /// <summary>
    /// VictoryForm writes the same block size as a plain 5 in its unlock bar, so a change here has
    /// to be made there too.
    /// </summary>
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
    /// <summary>
    /// Stays -1 until a refresh finds a table row.
    /// </summary>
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
        // Made anew on each open, because OnClose disposes of it.
        uiGoodsModelLoader = new UIGoodsModelLoader(characterSkinMountRoot, vehicleMountRoot);
        GameSystem.GetSystem<AiSystem>()?.ShowAiModels(false);
        int level = dataSystem != null ? dataSystem.Data.level : 1;
        // Rounds up to the block that contains the level: levels 1 to 5 give 1, level 6 gives 2.
        // The float division matters, as whole-number division would drop the fraction before the
        // rounding.
        nextUnlockId = (int)MathF.Ceiling(level / (float)LevelsPerUnlock);
        var list = UnlockGoodsListTable.valueList;
        // An id without a row, such as a level past the end of the table, falls back to the last
        // row in the list.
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
        // Neighbours are found by id plus or minus one, so the table's ids must run without gaps
        // for every row to be reachable. Set before the row lookup, so the arrows are right even
        // if that fails.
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
            // Transparent until the new sprite has arrived, so the previous goods' icon is not
            // seen in the meantime.
            goodsIcon.color = new Color(1f, 1f, 1f, 0f);
            var icon = goodsIcon;
            LoadSprite("GoodsIcon/" + goods.Icon, sprite =>
            {
                if (sprite == null) return;
                icon.sprite = sprite;
                icon.TweenFade(1f, 0.3f);
            });
        }
        // Without a data system the goods count as not owned, which also means dataSystem is not
        // null inside the branch below.
        bool owned = dataSystem != null && dataSystem.IsGoodsGot(goodsId);
        if (owned)
        {
            bool equipped = dataSystem.IsGoodsEquipped(goodsId);
            UIUtility.GrayUI(goodsIcon, false);
            // The play button equips, so it shows only for owned goods not yet worn; the in-use
            // mark takes its place otherwise.
            if (playButton != null) playButton.gameObject.SetActive(!equipped);
            if (inUseObject) inUseObject.SetActive(equipped);
            if (lockLevelText != null) lockLevelText.gameObject.SetActive(false);
            return;
        }
        UIUtility.GrayUI(goodsIcon, true);
        if (playButton != null) playButton.gameObject.SetActive(false);
        if (inUseObject) inUseObject.SetActive(false);
        // The last level of the block: row 3 gives 15.
        int unlockLevel = unlockId * LevelsPerUnlock;
        if (lockLevelText != null)
        {
            lockLevelText.gameObject.SetActive(true);
            lockLevelText.text = string.Format("Level {0}", unlockLevel);
        }
        if (unlockProgressImage != null)
        {
            unlockProgressImage.KillTweens();
            // The current level is not finished yet, hence the minus one. At level 7 with an
            // unlock level of 15, the bar goes to 6 / 15 = 0.4; from level 16 on it is full.
            int done = (dataSystem != null ? dataSystem.Data.level : 1) - 1;
            float fill = done >= unlockLevel ? 1f : done / (float)unlockLevel;
            unlockProgressImage.TweenFillAmount(fill, 0.3f);
        }
    }

    public void ChangeToPreviousGoods()
    {
        // Checked again although the arrow is disabled at the ends, since other code can call this
        // directly.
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
        // Equips the goods last shown; the button that leads here is active only when they are
        // owned and not yet worn.
        dataSystem?.EquipGoods(nextGoodsId, true);
        var player = CommonUtility.GetLocalPlayer();
        var upgrade = player != null ? player.GetComponent<UpgradeHandler>() : null;
        upgrade?.PlayUpgradeFx();
        BackToMainForm();
    }
}
