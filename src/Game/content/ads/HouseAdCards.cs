using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Services;

namespace Orvane.Content.Ads;

/// <summary>
/// Draws the house-ad network: the banner strip, the interstitial card and the rewarded card with its
/// countdown, over every scene. It reads the pointer itself, like an ad's own screen, so it works while
/// the loading overlay has switched the game's input events off. Texts change only when their value does.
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
    private Text _bannerTitle = null!, _interTitle = null!, _interLine = null!, _rewCount = null!, _rewInfo = null!, _rewCloseLabel = null!;
    private Image _rewRing = null!, _interArt = null!;
    private int _shownCount = -1, _shownCreative = -1;
    private bool _shownGranted;

    /// <summary>Creates the persistent view once per run.</summary>
    public static HouseAdCards Create()
    {
        var existing = FindObjectOfType<HouseAdCards>();
        if (existing != null) return existing!;
        var canvas = UiKit.Canvas("HouseAds", 900);
        DontDestroyOnLoad(canvas.gameObject);
        return canvas.gameObject.AddComponent<HouseAdCards>();
    }

    protected override void Awake()
    {
        var root = transform;
        // banner: a strip at the bottom of the frame
        _bannerRt = UiKit.Rect(root, "Banner", Place.Bottom(0, 0, 1080, 150));
        UiKit.Panel(_bannerRt, Palette.Sand, 0f);
        UiKit.Label(_bannerRt, "AD", "AD", Place.Left(60, 0, 80, 56), LabelStyle.Small with { Color = Palette.TextLight }).gameObject.AddComponent<Image>();
        _bannerTitle = UiKit.Label(_bannerRt, "Title", "", Place.Center(40, 0, 860, 120), LabelStyle.Body with { Bold = true });
        _banner = _bannerRt.gameObject;

        // interstitial: a full-screen card with its close button
        var inter = UiKit.Fill(root, "Interstitial");
        UiKit.Panel(inter, Palette.Night, 0f);
        _interArt = UiKit.Icon(inter, "Art", Sprites.Star, Place.At(0.5f, 0.6f, Vector2.Zero, new Vector2(520, 520)), Palette.Gold);
        _interTitle = UiKit.Label(inter, "Title", "", Place.At(0.5f, 0.38f, Vector2.Zero, new Vector2(1000, 140)), LabelStyle.Title with { Color = Palette.TextLight });
        _interLine = UiKit.Label(inter, "Line", "", Place.At(0.5f, 0.31f, Vector2.Zero, new Vector2(1000, 90)), LabelStyle.NightBody);
        _interOffer = (RectTransform)UiKit.Button(inter, "Offer", "PLAY FREE", Place.At(0.5f, 0.18f, Vector2.Zero, new Vector2(560, 150)), ButtonStyle.Primary).transform;
        _interClose = (RectTransform)UiKit.Button(inter, "Close", "", Place.TopRight(-90, -90, 110, 110), ButtonStyle.Secondary, Sprites.Cross).transform;
        UiKit.Label(inter, "Tag", "AD", Place.TopLeft(80, -90, 120, 60), LabelStyle.Small);
        _interstitial = inter.gameObject;

        // rewarded: a full-screen card with a countdown ring
        var rew = UiKit.Fill(root, "Rewarded");
        UiKit.Panel(rew, Palette.NightLight, 0f);
        UiKit.Label(rew, "Head", "REWARDED VIDEO", Place.At(0.5f, 0.8f, Vector2.Zero, new Vector2(1000, 100)), LabelStyle.Heading with { Color = Palette.Sand });
        _rewRing = UiKit.Icon(rew, "Ring", Sprites.Ring, Place.At(0.5f, 0.55f, Vector2.Zero, new Vector2(460, 460)), Palette.Gold);
        _rewRing.type = ImageType.Filled;
        _rewRing.fillMethod = FillMethod.Radial360;
        _rewCount = UiKit.Label(rew, "Count", "", Place.At(0.5f, 0.55f, Vector2.Zero, new Vector2(400, 240)), LabelStyle.Title with { Size = 160, Color = Palette.TextLight });
        _rewInfo = UiKit.Label(rew, "Info", "", Place.At(0.5f, 0.33f, Vector2.Zero, new Vector2(1000, 120)), LabelStyle.NightBody);
        var close = UiKit.Button(rew, "Close", "CLOSE", Place.TopRight(-150, -90, 240, 110), ButtonStyle.Secondary with { TextSize = UiKit.SmallSize });
        _rewClose = (RectTransform)close.transform;
        _rewCloseLabel = close.GetComponentInChildren<Text>()!;
        _rewarded = rew.gameObject;

        _banner.SetActive(false);
        _interstitial.SetActive(false);
        _rewarded.SetActive(false);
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
            _bannerTitle.text = c.title + "  ·  " + c.line;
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
        _rewRing.fillAmount = HouseAds.RewardGranted ? 1f : 1f - HouseAds.CountdownLeft / total;
        int secs = (int)MathF.Ceiling(HouseAds.CountdownLeft);
        if (secs == _shownCount && HouseAds.RewardGranted == _shownGranted) return;
        _shownCount = secs;
        _shownGranted = HouseAds.RewardGranted;
        _rewCount.text = HouseAds.RewardGranted ? "✓" : secs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _rewInfo.text = HouseAds.RewardGranted ? "Reward earned! Close to collect." : "Watch to the end to earn your reward";
        _rewCloseLabel.text = HouseAds.RewardGranted ? "COLLECT" : "CLOSE";
    }

    private void HandlePointer(HouseAdKind showing)
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].phase != TouchPhase.Ended) continue;
            var p = touches[i].position;
            if (showing == HouseAdKind.Rewarded && Hit(_rewClose, p)) HouseAds.CloseCard();
            else if (showing == HouseAdKind.Interstitial && _interClose.gameObject.activeSelf && Hit(_interClose, p)) HouseAds.CloseCard();
            else if (showing == HouseAdKind.Interstitial && Hit(_interOffer, p)) HouseAds.ClickCard();
            else if (showing == HouseAdKind.None && HouseAds.BannerVisible && Hit(_bannerRt, p)) HouseAds.ClickBanner();
        }
    }

    private static bool Hit(RectTransform rt, Vector2 p) => RectTransformUtility.RectangleContainsScreenPoint(rt, p);
}
