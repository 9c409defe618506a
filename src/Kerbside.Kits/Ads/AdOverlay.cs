using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Kits.Ads;

/// <summary>
/// Draws the stand-in ads over every scene: one banner slot on the top or bottom edge and one
/// full-screen card at a time, on a canvas above all others, so both take the pointer from what lies
/// below. Its frame hook finishes due loads and counts the card down in real time. Its icons are the
/// host's icons named Close, Play and Bus, where it registered them (none where it did not).
/// </summary>
internal sealed class AdOverlay : Behaviour
{
    public const int SortOrder = 1000;

    private GameObject _banner = null!;
    private RectTransform _bannerRect = null!;
    private GameObject _card = null!;
    private Image _cardIcon = null!;
    private Text _heading = null!;
    private Text _body = null!;
    private Text _countdown = null!;
    private IAdCardOwner? _cardOwner;
    private float _cardLeft;

    internal AdOverlay() { }

    /// <summary>Builds the overlay under a root object of its own that survives scene loads.</summary>
    internal static AdOverlay Create()
    {
        // Built inactive and moved out of the scene first, so it wakes even while a scene is loading.
        var root = GameObject.Create("Ads", null, active: false);
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent(new Canvas { sortOrder = SortOrder });
        var overlay = new AdOverlay();
        root.AddComponent(overlay);
        overlay.BuildBanner(root);
        overlay.BuildCard(root);
        root.SetActive(true);
        return overlay;
    }

    protected override void Update()
    {
        AdClient.FinishDueLoads();
        if (_cardOwner == null) return;
        _cardLeft -= Time.UnscaledDeltaTime;
        if (_cardLeft <= 0)
        {
            CloseCard(watchedToEnd: true);
            return;
        }
        _countdown.SetInt((int)MathF.Ceiling(_cardLeft));
    }

    // ---- banner ----

    internal bool BannerShown => _banner.ActiveSelf;

    internal void ShowBanner(AdSize size, AdPosition position)
    {
        var edge = position == AdPosition.Top ? 0f : 1f;
        _bannerRect.anchorMin = _bannerRect.anchorMax = new Vector2(0.5f, edge);
        _bannerRect.pivot = new Vector2(0.5f, edge);
        _bannerRect.pos = Vector2.Zero;
        _bannerRect.size = new Vector2(size.Width, size.Height);
        _banner.SetActive(true);
    }

    internal void HideBanner() => _banner.SetActive(false);

    // ---- full-screen card ----

    internal bool CardOpen => _cardOwner != null;

    /// <summary>Puts a card on screen for <paramref name="seconds"/> of real time; false while another is up.</summary>
    internal bool OpenCard(IAdCardOwner owner, string heading, string body, IconId icon, float seconds)
    {
        if (_cardOwner != null) return false;
        _cardOwner = owner;
        _cardLeft = seconds;
        _heading.text = heading;
        _body.text = body;
        _cardIcon.icon = icon;
        _countdown.SetInt((int)MathF.Ceiling(seconds));
        _card.SetActive(true);
        return true;
    }

    internal void CloseByPlayer() => CloseCard(watchedToEnd: false);

    private void CloseCard(bool watchedToEnd)
    {
        var owner = _cardOwner;
        if (owner == null) return;
        _cardOwner = null;
        _card.SetActive(false);
        owner.CardClosed(watchedToEnd);
    }

    // ---- building ----

    private void BuildBanner(GameObject root)
    {
        _banner = Node("AdBanner", root, new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f), Vector2.Zero, new(320, 50), active: false);
        _bannerRect = _banner.GetComponent<RectTransform>()!;
        _banner.AddComponent(new Image { color = AdLook.Paper, radius = 10, border = AdLook.Accent, borderWidth = 2, shadow = true });
        _banner.AddComponent(new Text { text = "Test banner ad", fontSize = 18, color = AdLook.Ink });

        var mark = Node("AdBannerMark", _banner, new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f), new(10, 0), new(40, 26));
        mark.AddComponent(new Image { color = AdLook.Accent, shape = Shape.Pill, raycastTarget = false });
        mark.AddComponent(new Text { text = "Ad", fontSize = 16, color = AdLook.Ink, bold = true });
    }

    private void BuildCard(GameObject root)
    {
        _card = Node("AdCard", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, active: false);
        // Opaque, as a real full-screen ad is: no button or bar of the game shows through under its own.
        _card.AddComponent(new Image { color = AdLook.Night, gradientBottom = AdLook.Surface, shape = Shape.Rect });

        var panel = Node("AdCardPanel", _card, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(720, 400));
        panel.AddComponent(new Image { color = AdLook.Surface, border = AdLook.Edge, shadow = true, raycastTarget = false });

        // The mark, the countdown and the close button stand on the ad's own card, so none of them
        // sits over the game's buttons and bars in the corners of the screen (its back, its pause).
        var mark = Node("AdCardMark", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(AdLook.Inset, AdLook.Inset), new(72, 40));
        mark.AddComponent(new Image { color = AdLook.Accent, shape = Shape.Pill, raycastTarget = false });
        mark.AddComponent(new Text { text = "Ad", fontSize = 22, color = AdLook.Ink, bold = true });

        var close = Node("CloseAd", panel, new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-AdLook.Inset, AdLook.Inset),
            new(AdLook.RoundButton, AdLook.RoundButton));
        close.AddComponent(new Image { color = AdLook.Night, shape = Shape.Circle, border = AdLook.Paper, icon = Icons.Find("Close"), iconColor = AdLook.Paper, iconScale = 0.45f });
        var button = new Button();
        button.onClick.Add(() => CloseCard(watchedToEnd: false));
        close.AddComponent(button);
        // Escape or the pad's B closes the ad as its close button does.
        _card.AddComponent(new FocusScope { back = button });

        var count = Node("AdCountdown", panel, new(1f, 0f), new(1f, 0f), new(1f, 0f),
            new(-AdLook.Inset - AdLook.RoundButton - 12, AdLook.Inset), new(AdLook.RoundButton, AdLook.RoundButton));
        count.AddComponent(new Image { color = AdLook.Night, shape = Shape.Circle, border = AdLook.Accent, raycastTarget = false });
        _countdown = new Text { fontSize = 28, color = AdLook.Paper, bold = true };
        count.AddComponent(_countdown);

        var icon = Node("AdCardIcon", panel, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0, 40), new(112, 112));
        _cardIcon = new Image { color = AdLook.Accent, shape = Shape.Circle, iconColor = AdLook.Ink, iconScale = 0.55f, raycastTarget = false };
        icon.AddComponent(_cardIcon);

        var heading = Node("AdCardHeading", panel, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0, 176), new(660, 48));
        _heading = new Text { fontSize = 36, bold = true, color = AdLook.Paper };
        heading.AddComponent(_heading);

        var body = Node("AdCardBody", panel, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0, 240), new(620, 120));
        _body = new Text { fontSize = 22, color = AdLook.Paper, wrap = true, valign = TextVAlign.Top };
        body.AddComponent(_body);
    }

    private static GameObject Node(string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 pos, Vector2 size, bool active = true)
    {
        var go = GameObject.Create(name, parent, active);
        go.AddComponent(new RectTransform { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, pos = pos, size = size });
        return go;
    }
}
