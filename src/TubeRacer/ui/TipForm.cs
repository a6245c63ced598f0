using TubeRacer.Platform.UI;
using TubeRacer.Shell;

namespace TubeRacer.UI;

/// <summary>Short floating messages ("NOT ENOUGH GOLDS"); open for the whole run. Each tip rises and fades
/// on its own, so several can be on screen at once. It also shows the notices about the player's save
/// (restored, kept aside, cannot be saved), one at a time and long enough to read.</summary>
public sealed class TipForm : UIFormBase, IPopUpTipForm
{
    public const string PopTipItemEntity = "UIItem/PopTipItem";
    const int TipRoot = 0, NoticePanel = 1, NoticeText = 2;
    /// <summary>Characters to a line of a notice at its font size.</summary>
    public const int NoticeLineChars = 40;
    const float NoticeLineHeight = 53f, NoticePadding = 70f;

    public float popUpTipUpDistance = 240f;
    float noticeLeft;

    /// <summary>The notice on screen, or null.</summary>
    public string CurrentNotice { get; private set; }

    protected override void OnOpen(object userData)
    {
        base.OnOpen(userData);
        HideNotice();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // real time: a notice shown while the race is paused still goes away
        if (CurrentNotice != null)
        {
            noticeLeft -= realElapseSeconds;
            if (noticeLeft <= 0f) HideNotice();
            return;
        }
        // the loading screen lies above this form: a notice waits until it is gone
        if (UIUtility.IsFormOpenedOrOpening(FormType.LoadingForm)) return;
        var data = SystemUtility.GetGameDataSystem();
        if (data != null && data.TryTakeNotice(out string notice)) ShowNotice(notice);
    }

    /// <summary>Shows a notice near the top of the screen, about five seconds plus time to read it.</summary>
    public void ShowNotice(string notice)
    {
        string wrapped = Wrap(notice ?? "", NoticeLineChars);
        CurrentNotice = notice ?? "";
        noticeLeft = Math.Clamp(3f + 0.06f * CurrentNotice.Length, 5f, 12f);
        if (childObjectFinder == null) return;
        var panel = childObjectFinder.GetObject<Image>(NoticePanel);
        var text = childObjectFinder.GetObject<Text>(NoticeText);
        if (text != null) text.text = wrapped;
        if (panel == null) return;
        int lines = 1;
        foreach (char c in wrapped) if (c == '\n') lines++;
        var size = panel.rectTransform.sizeDelta;
        panel.rectTransform.sizeDelta = new Vector2(size.X, lines * NoticeLineHeight + NoticePadding);
        panel.gameObject.SetActive(true);
    }

    void HideNotice()
    {
        CurrentNotice = null;
        noticeLeft = 0f;
        var panel = childObjectFinder != null ? childObjectFinder.GetObject<Image>(NoticePanel) : null;
        if (panel != null) panel.gameObject.SetActive(false);
    }

    /// <summary>Breaks a text into lines of at most 'width' characters at spaces; a longer word (a path) is
    /// cut where it must.</summary>
    public static string Wrap(string text, int width)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int lineLength = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string w = word;
            if (lineLength > 0 && lineLength + 1 + w.Length > width) { sb.Append('\n'); lineLength = 0; }
            else if (lineLength > 0) { sb.Append(' '); lineLength++; }
            while (lineLength + w.Length > width)
            {
                int take = width - lineLength;
                sb.Append(w, 0, take).Append('\n');
                w = w.Substring(take);
                lineLength = 0;
            }
            sb.Append(w);
            lineLength += w.Length;
        }
        return sb.ToString();
    }

    public void ShowPopUpTip(string tip)
    {
        EntityUtility.ShowEntity(PopTipItemEntity, typeof(PopTipItem), EntityGroupName.UiItem, e =>
        {
            var item = e as PopTipItem;
            if (!Available || item == null)
            {
                EntityUtility.HideEntity(e);
                return;
            }
            var parent = childObjectFinder != null ? childObjectFinder.GetObject<Transform>(TipRoot) : transform;
            item.ShowTip(tip, parent, popUpTipUpDistance, () => EntityUtility.HideEntity(item));
        });
    }
}
