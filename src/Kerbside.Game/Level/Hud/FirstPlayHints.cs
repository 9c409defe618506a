using Kerbside.Engine;
using Kerbside.Game.State;

namespace Kerbside.Game.Level.Hud;

/// <summary>
/// The card of key hints shown at the start of the first level ever played: it stays a few seconds,
/// fades, and never comes again (the preference store remembers it was shown).
/// </summary>
public sealed class FirstPlayHints : Behaviour
{
    public GameObject card = null!;

    /// <summary>Something shown in the card's place (the view's name): when it comes, the card fades at once.</summary>
    public GameObject? makeWay;

    /// <summary>Cards that come up over the HUD (pause, failure, the finish): the hints go for good when one does.</summary>
    public GameObject[] panels = [];

    /// <summary>Real seconds the card shows in full, then the seconds its fade takes.</summary>
    [Range(0, 1000)]
    public float seconds = 7f;
    [Range(0.01, 100)]
    public float fadeSeconds = 0.8f;

    private Graphic[] _graphics = [];
    private float _shownAt;
    private bool _showing;

    protected override void Awake()
    {
        var list = new System.Collections.Generic.List<Graphic>();
        card.GetComponentsInChildren(list);
        _graphics = list.ToArray();
        card.SetActive(false);
    }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(PrefKeys.KeyHintsSeen) != 0) return;
        PlayerPrefs.SetInt(PrefKeys.KeyHintsSeen, 1);
        _showing = true;
        _shownAt = Time.UnscaledElapsed;
        card.SetActive(true);
    }

    protected override void Update()
    {
        if (!_showing) return;
        for (int i = 0; i < panels.Length; i++)
        {
            if (panels[i] == null || !panels[i].ActiveInHierarchy) continue;
            // The pause card lists the keys itself, and no card should sit on another.
            _showing = false;
            card.SetActive(false);
            return;
        }
        float since = Time.UnscaledElapsed - _shownAt;
        if (makeWay != null && makeWay.ActiveSelf && since < seconds)
        {
            // Fade from full from now on.
            _shownAt = Time.UnscaledElapsed - seconds;
            since = seconds;
        }
        // In and out gently: a quarter second to appear, then the fade at the end.
        float alpha = Math.Clamp(since / 0.25f, 0f, 1f) * Math.Clamp(1f - (since - seconds) / MathF.Max(0.01f, fadeSeconds), 0f, 1f);
        for (int i = 0; i < _graphics.Length; i++) _graphics[i].Alpha = alpha;
        if (since < seconds + fadeSeconds) return;
        _showing = false;
        card.SetActive(false);
    }
}
