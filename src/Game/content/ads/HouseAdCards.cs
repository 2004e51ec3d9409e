using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Services;

namespace Orvane.Content.Ads;

/// <summary>
/// Draws the house-ad network: the banner strip, the interstitial card and the rewarded card with its
/// countdown, over every scene. It reads the pointer itself, like an ad's own screen, so it works while
/// the loading overlay has switched the game's input events off. A touch that starts on a card or on
/// the banner belongs to the ad alone: the game underneath never sees it. Texts change only when their
/// value does.
/// </summary>
public sealed class HouseAdCards : Behaviour
{
    private static readonly (string title, string line, Color color)[] Creatives =
    [
        ("Tiny Tidepools", "Build a reef, one shell at a time", Palette.Sky),
        ("Sky Courier", "Carry parcels between floating islands", Palette.Gold),
        ("Lantern Lane", "Light up the night market", Palette.Coral),
    ];

    private GameObject _banner = null!, _interstitial = null!, _rewarded = null!;
    private RectTransform _bannerRt = null!, _interClose = null!, _interOffer = null!, _rewClose = null!;
    private Text _bannerTitle = null!, _bannerLine = null!, _interTitle = null!, _interLine = null!, _rewCount = null!, _rewInfo = null!, _rewCloseLabel = null!;
    private Image _interArt = null!;
    private Ring _rewArc = null!;
    private int _shownCount = -1, _shownCreative = -1;
    private bool _shownGranted;

    /// <summary>Creates the persistent view once per run.</summary>
    public static HouseAdCards Create()
    {
        var existing = FindObjectOfType<HouseAdCards>();
        if (existing.TryGetAlive(out var alive)) return alive;
        var canvas = UiKit.Canvas("HouseAds", 900);
        DontDestroyOnLoad(canvas.gameObject);
        return canvas.gameObject.AddComponent<HouseAdCards>();
    }

    protected override void Awake()
    {
        var root = transform;
        // banner: a strip at the bottom of the frame
        _bannerRt = UiKit.Rect(root, "Banner", Place.Bottom(0, 0, UiKit.ReferenceWidth, UiKit.BannerHeight));
        UiKit.Panel(_bannerRt, Palette.Sand, 0f);
        // a gold tag with dark letters reads at a glance; the title and its line each keep to one line
        var adTag = UiKit.Rect(_bannerRt, "AdTag", Place.Left(44, 0, 104, 60));
        UiKit.Panel(adTag, Palette.Gold, 18f).raycastTarget = false;
        UiKit.Label(UiKit.Fill(adTag, "Text"), "AD", LabelStyle.Small with { Size = UiKit.SmallSize - 2, Color = Palette.Text });
        _bannerTitle = UiKit.Label(_bannerRt, "Title", "", Place.Left(180, 24, 860, 56), LabelStyle.Body with { Size = UiKit.BodySize - 4, Bold = true, Align = TextAnchor.MiddleLeft });
        _bannerLine = UiKit.Label(_bannerRt, "Line", "", Place.Left(180, -28, 860, 46), LabelStyle.Body with { Size = UiKit.SmallSize - 4, Align = TextAnchor.MiddleLeft });
        _banner = _bannerRt.gameObject;

        // interstitial: a full-screen card with its close button
        var inter = UiKit.Fill(root, "Interstitial");
        UiKit.Panel(inter, Palette.Night, 0f);
        _interArt = UiKit.Icon(inter, "Art", Sprites.Star, Place.At(0.5f, 0.6f, Vector2.Zero, new Vector2(520, 520)), Palette.Gold);
        _interTitle = UiKit.Label(inter, "Title", "", Place.At(0.5f, 0.38f, Vector2.Zero, new Vector2(1000, 140)), LabelStyle.Title with { Color = Palette.TextLight });
        _interLine = UiKit.Label(inter, "Line", "", Place.At(0.5f, 0.31f, Vector2.Zero, new Vector2(1000, 90)), LabelStyle.NightBody);
        var offer = UiKit.Button(inter, "Offer", "PLAY FREE", Place.At(0.5f, 0.18f, Vector2.Zero, new Vector2(560, 150)), ButtonStyle.Primary);
        var interClose = UiKit.Button(inter, "Close", "", Place.TopRight(-90, -90, 110, 110), ButtonStyle.Secondary, Sprites.Cross);
        _interOffer = (RectTransform)offer.transform;
        _interClose = (RectTransform)interClose.transform;
        // the keys reach only the way out: an advert is never opened by a press meant for the game
        offer.navigation = Navigation.None;
        interClose.onClick.AddListener(HouseAds.CloseCard);
        UiKit.Label(inter, "Tag", "AD", Place.TopLeft(80, -90, 120, 60), LabelStyle.Small);
        _interstitial = inter.gameObject;

        // rewarded: a full-screen card with a countdown ring
        var rew = UiKit.Fill(root, "Rewarded");
        UiKit.Panel(rew, Palette.NightLight, 0f);
        UiKit.Label(rew, "Head", "REWARDED VIDEO", Place.At(0.5f, 0.8f, Vector2.Zero, new Vector2(1000, 100)), LabelStyle.Heading with { Color = Palette.Sand });
        CountdownRing(rew, "Ring", Palette.Gold with { a = RingTrackAlpha });
        _rewArc = CountdownRing(rew, "RingArc", Palette.Gold);
        _rewCount = UiKit.Label(rew, "Count", "", Place.At(0.5f, 0.55f, Vector2.Zero, new Vector2(400, 240)), LabelStyle.Title with { Size = 160, Color = Palette.TextLight });
        _rewInfo = UiKit.Label(rew, "Info", "", Place.At(0.5f, 0.33f, Vector2.Zero, new Vector2(1000, 120)), LabelStyle.NightBody);
        var close = UiKit.Button(rew, "Close", "CLOSE", Place.TopRight(-150, -90, 240, 110), ButtonStyle.Secondary with { TextSize = UiKit.SmallSize });
        _rewClose = (RectTransform)close.transform;
        close.onClick.AddListener(HouseAds.CloseCard);
        _rewCloseLabel = close.GetComponentInChildren<Text>()!;
        _rewarded = rew.gameObject;

        // each card owns the input while it shows, the keys included (its close button is theirs to press), and Esc closes it
        foreach (var card in (GameObject[])[_interstitial, _rewarded])
        {
            var modal = card.AddComponent<Modal>();
            modal.decline = HouseAds.CloseCard;
            modal.keysWhileEventsOff = true;
        }
        _banner.SetActive(false);
        _interstitial.SetActive(false);
        _rewarded.SetActive(false);
        Runtime.Current.Input.PointerClaim = ClaimsTouchAt;
        ScreenTexts.Attach(this,
        [
            ("Banner/AdTag/Text", "ad.tag"), ("Interstitial/Tag", "ad.tag"), ("Interstitial/Offer/Label", "ad.play_free"), ("Rewarded/Head", "ad.rewarded"),
        ], () => _shownCount = -1);
    }

    protected override void OnDestroy()
    {
        var input = Runtime.Current.Input;
        if (input.PointerClaim == (Func<Vector2, bool>)ClaimsTouchAt) input.PointerClaim = null;
    }

    /// <summary>A full-screen card takes every touch; the banner takes the touches that start on it.</summary>
    private bool ClaimsTouchAt(Vector2 p)
        => HouseAds.Showing != HouseAdKind.None || HouseAds.BannerVisible && _banner.activeSelf && Hit(_bannerRt, p);

    // the countdown ring: a dim full track, and over it the bright arc of the time left, running
    // clockwise from the top like a clock hand
    private const float RingDiameter = 460f;
    private const float RingInner = 0.72f, RingOuter = 0.96f;
    private const float RingTrackAlpha = 0.22f;

    private static Ring CountdownRing(RectTransform parent, string name, Color color)
    {
        var ring = UiKit.Rect(parent, name, Place.At(0.5f, 0.55f, Vector2.Zero, new Vector2(RingDiameter, RingDiameter))).gameObject.AddComponent<Ring>();
        ring.innerRadius = RingInner;
        ring.outerRadius = RingOuter;
        ring.startAngle = 90f;
        ring.clockwise = true;
        ring.color = color;
        ring.raycastTarget = false;
        return ring;
    }

    protected override void Update()
    {
        var showing = HouseAds.Showing;
        int creative = HouseAds.Impressions % Creatives.Length;
        Sync(_banner, HouseAds.BannerVisible);
        Sync(_interstitial, showing == HouseAdKind.Interstitial);
        Sync(_rewarded, showing == HouseAdKind.Rewarded);
        if (creative != _shownCreative)
        {
            _shownCreative = creative;
            var c = Creatives[creative];
            _bannerTitle.text = c.title;
            _bannerLine.text = c.line;
            _interTitle.text = c.title;
            _interLine.text = c.line;
            _interArt.color = c.color;
        }
        if (showing == HouseAdKind.Interstitial) _interClose.gameObject.SetActive(HouseAds.InterstitialClosable);
        if (showing == HouseAdKind.Rewarded) UpdateCountdown();
        HandlePointer(showing);
    }

    private static void Sync(GameObject go, bool on) { if (go.activeSelf != on) go.SetActive(on); }

    private void UpdateCountdown()
    {
        float total = MathF.Max(0.01f, HouseAds.Settings.RewardedSeconds);
        // the arc empties as the seconds run, and closes full round the tick once the reward is earned
        _rewArc.fillAmount = HouseAds.RewardGranted ? 1f : HouseAds.CountdownLeft / total;
        int secs = (int)MathF.Ceiling(HouseAds.CountdownLeft);
        if (secs == _shownCount && HouseAds.RewardGranted == _shownGranted) return;
        _shownCount = secs;
        _shownGranted = HouseAds.RewardGranted;
        _rewCount.text = HouseAds.RewardGranted ? "✓" : secs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _rewInfo.text = Texts.Get(HouseAds.RewardGranted ? "ad.earned" : "ad.watch");
        _rewCloseLabel.text = Texts.Get(HouseAds.RewardGranted ? "ad.collect" : "ad.close");
    }

    // fingers that went down while a card had only just opened: they press nothing on it
    private readonly HashSet<int> _guardedFingers = new();

    private void HandlePointer(HouseAdKind showing)
    {
        var touches = Input.claimedTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            int finger = touches[i].fingerId;
            if (touches[i].phase == TouchPhase.Began && showing != HouseAdKind.None && Modal.guarding) { _guardedFingers.Add(finger); Modal.IgnoredPress(); }
            if (touches[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
            if (_guardedFingers.Remove(finger) || touches[i].phase == TouchPhase.Canceled) continue;
            var p = touches[i].position;
            if (showing == HouseAdKind.Rewarded && Hit(_rewClose, p)) HouseAds.CloseCard();
            else if (showing == HouseAdKind.Interstitial && _interClose.gameObject.activeSelf && Hit(_interClose, p)) HouseAds.CloseCard();
            else if (showing == HouseAdKind.Interstitial && Hit(_interOffer, p)) HouseAds.ClickCard();
            else if (showing == HouseAdKind.None && HouseAds.BannerVisible && Hit(_bannerRt, p)) HouseAds.ClickBanner();
        }
    }

    private static bool Hit(RectTransform rt, Vector2 p) => RectTransformUtility.RectangleContainsScreenPoint(rt, p);
}
