using TubeRacer.Platform.UI;

namespace TubeRacer.Platform.Services;

/// <summary>A shown ad: a canvas over everything that fills the window and swallows every tap, with a
/// countdown and a close button. A rewarded ad earns its reward only when the countdown ends; closing it
/// before that gives none. Runs on real time, since the game usually pauses under it.</summary>
public sealed class AdOverlay
{
    /// <summary>Above every form of the game.</summary>
    public const int SortingOrder = 30000;

    public readonly string adUnitId;
    public readonly AdFormat format;
    readonly AdMediationService service;
    readonly float endsAt;
    readonly GameObject root;
    int shownSeconds = -1;

    public Text CountdownText { get; }
    public Button CloseButton { get; }
    /// <summary>The advert itself; a tap on it counts as a click.</summary>
    public Button AdButton { get; }
    public bool IsOpen => root != null && !root.IsDestroyed;
    public bool Watched { get; private set; }
    public float Remaining => MathF.Max(0f, endsAt - Time.unscaledTime);

    AdOverlay(string adUnitId, AdFormat format, float seconds, AdMediationService service)
    {
        this.adUnitId = adUnitId;
        this.format = format;
        this.service = service;
        endsAt = Time.unscaledTime + seconds;

        var canvas = UIFactory.CreateCanvas("AdOverlay", null, SortingOrder);
        root = canvas.gameObject;
        var backdrop = UIFactory.CreateImage("Backdrop", root.transform, Vector2.Zero, new Color(0.03f, 0.04f, 0.09f, 1f));
        backdrop.rectTransform.Stretch();

        AdButton = UIFactory.CreateButton("Advert", root.transform, new Vector2(900f, 1250f), new Color(0.98f, 0.55f, 0.12f, 1f));
        AdButton.onClick.AddListener(() => service.Clicked(this));
        var stripe = UIFactory.CreateImage("Stripe", AdButton.transform, new Vector2(900f, 300f), new Color(1f, 0.85f, 0.2f, 1f));
        stripe.raycastTarget = false;
        stripe.rectTransform.anchoredPosition = new Vector2(0f, 250f);
        Label("Sponsor", AdButton.transform, new Vector2(860f, 160f), new Vector2(0f, 500f), "ADVERTISEMENT", 64, new Color(0.2f, 0.1f, 0.02f, 1f));
        Label("Product", AdButton.transform, new Vector2(860f, 260f), new Vector2(0f, 250f), "SUPER SNACK", 120, Color.white);
        Label("Pitch", AdButton.transform, new Vector2(820f, 300f), new Vector2(0f, -80f), "The crunchiest snack\nfor the fastest riders!", 64, Color.white);
        Label("Cta", AdButton.transform, new Vector2(620f, 140f), new Vector2(0f, -450f), "TAP TO LEARN MORE", 56, new Color(0.2f, 0.1f, 0.02f, 1f));

        CountdownText = Label("Countdown", root.transform, new Vector2(700f, 120f), Vector2.Zero, "", 56, Color.white);
        Top(CountdownText.rectTransform, new Vector2(0f, 0.5f), new Vector2(40f, -110f));
        CountdownText.alignment = TextAnchor.MiddleLeft;

        CloseButton = UIFactory.CreateButton("Close", root.transform, new Vector2(150f, 150f), new Color(0.25f, 0.25f, 0.3f, 0.95f), "X", 80);
        Top((RectTransform)CloseButton.transform, new Vector2(1f, 0.5f), new Vector2(-40f, -110f));
        CloseButton.onClick.AddListener(() => Close(true));
        if (format == AdFormat.Rewarded)
        {
            var warn = Label("NoReward", root.transform, new Vector2(900f, 90f), Vector2.Zero, "Closing early gives no reward", 40, new Color(1f, 1f, 1f, 0.7f));
            Top(warn.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -230f));
        }
        UpdateCountdown(Time.unscaledTime);
    }

    internal static AdOverlay Open(string adUnitId, AdFormat format, float seconds, AdMediationService service) =>
        new AdOverlay(adUnitId, format, seconds, service);

    static Text Label(string name, Transform parent, Vector2 size, Vector2 pos, string text, int fontSize, Color color)
    {
        var t = UIFactory.CreateText(name, parent, size, text, fontSize, color);
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        t.rectTransform.anchoredPosition = pos;
        return t;
    }

    // pinned below the top edge of the window, at a horizontal fraction of it
    static void Top(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        var a = new Vector2(anchor.X, 1f);
        rt.Set(a, a, new Vector2(anchor.X, 0.5f), rt.sizeDelta, offset);
    }

    internal void Tick(float now)
    {
        if (!IsOpen) return;
        UpdateCountdown(now);
        if (now < endsAt) return;
        if (format == AdFormat.Rewarded)
        {
            Watched = true;
            service.Watched(this);
        }
        Close(true);
    }

    void UpdateCountdown(float now)
    {
        int s = (int)MathF.Ceiling(MathF.Max(0f, endsAt - now));
        if (s == shownSeconds) return;
        shownSeconds = s;
        CountdownText.text = format == AdFormat.Rewarded ? "Reward in " + s : "Closes in " + s;
    }

    /// <summary>Takes the ad off the screen; with report the service answers as after a close by the player.</summary>
    internal void Close(bool report)
    {
        if (!IsOpen) return;
        Object.Destroy(root);
        if (report) service.Closed(this);
    }
}
