using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

namespace Orvane.Core;

/// <summary>
/// What the first scene shows while the loader works: the title, a turning spinner and a bar that
/// fills with the loader's progress, so the wait never looks like a stalled black window.
/// </summary>
public sealed class LoaderSplash : Behaviour
{
    public const float BarWidth = 640f, BarHeight = 28f;
    public const float SpinnerSpeed = -300f;
    private const float SpinnerBottom = 560f, SpinnerSize = 130f;

    [SerializeField] private Loader? _loader;
    [SerializeField] private RectTransform? _fill;
    [SerializeField] private Image?[] _badges = [];
    private int _badgesShown;

    /// <summary>The bar's fill, 0 to 1, as last drawn.</summary>
    public float Shown { get; private set; }

    protected override void LateUpdate()
    {
        // one game picture a frame: drawing them all before the first frame would hold it back
        if (_badgesShown < _badges.Length && _badges[_badgesShown] is { } icon)
        {
            icon.sprite = GameArt.GameIcon(_badgesShown);
            icon.enabled = true;
            _badgesShown++;
        }
        if (_loader is null || _fill is null) return;
        // never runs backwards, and eases toward the loader's figure so steps look smooth
        float target = _loader.Progress;
        Shown = MathF.Max(Shown, Mathf.MoveTowards(Shown, target, Time.unscaledDeltaTime * 1.5f));
        if (target >= 1f) Shown = 1f;
        _fill.sizeDelta = new Vector2(BarWidth * Shown, BarHeight);
    }

    /// <summary>Builds the splash canvas for <paramref name="loader"/>.</summary>
    public static LoaderSplash Build(Loader loader)
    {
        var canvas = UiKit.Canvas("Splash");
        var root = canvas.transform;
        var bg = UiKit.Fill(root, "Background");
        UiKit.Panel(bg, Palette.Night, 0f).raycastTarget = false;
        Glow(bg, "GlowA", new Vector2(-380, 620), 900, Palette.Coral, 0.16f);
        Glow(bg, "GlowB", new Vector2(420, -260), 1000, Palette.Mint, 0.12f);

        var badges = new Image?[GameArt.GameColors.Length];
        for (int i = 0; i < badges.Length; i++)
        {
            var badge = UiKit.Rect(root, "Badge_" + (i + 1), Place.Center((i - 2.5f) * 150f, 330f, 118));
            UiKit.Panel(badge, GameArt.GameColors[i], 59f).raycastTarget = false;
            var icon = UiKit.Rect(badge, "Icon", Place.Center(0, 0, 84)).gameObject.AddComponent<Image>();
            icon.color = Palette.Night;
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            icon.enabled = false;
            badges[i] = icon;
        }
        UiKit.Label(root, "Title", "ORVANE TRIALS", Place.Center(0, 110, 1000, 160), LabelStyle.Banner);
        // the tagline sits well clear of the title's outline
        UiKit.Label(root, "Tagline", "Six trials. How far can you go?", Place.Center(0, -40, 1000, 70), LabelStyle.NightBody);

        // centred on its anchor, not resting on it: the arc turns about its pivot and would otherwise circle
        var spinner = UiKit.Icon(root, "Spinner", GameArt.Arc, Place.Bottom(0, SpinnerBottom, SpinnerSize, SpinnerSize), Palette.Gold);
        spinner.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        spinner.rectTransform.anchoredPosition = new Vector2(0, SpinnerBottom + SpinnerSize / 2f);
        spinner.gameObject.AddComponent<UISimpleRotation>().RotationSpeed = SpinnerSpeed;

        var track = UiKit.Rect(root, "Bar", Place.Bottom(0, 420, BarWidth, BarHeight));
        UiKit.Panel(track, Palette.NightLight, BarHeight / 2f).raycastTarget = false;
        var fill = UiKit.Rect(track, "Fill", Place.Left(0, 0, 0f, BarHeight));
        UiKit.Panel(fill, Palette.Mint, BarHeight / 2f).raycastTarget = false;
        UiKit.Label(root, "Caption", "Loading", Place.Bottom(0, 340, 800, 60), LabelStyle.Small with { Bold = false });

        var splash = canvas.gameObject.AddComponent<LoaderSplash>();
        ScreenTexts.Attach(splash, [("Title", "lobby.title"), ("Tagline", "lobby.tagline"), ("Caption", "loading")]);
        splash._loader = loader;
        splash._fill = fill;
        splash._badges = badges;
        return splash;
    }

    private static void Glow(Transform parent, string name, Vector2 pos, float size, Color color, float alpha)
    {
        var img = UiKit.Icon(parent, name, Sprites.Glow, Place.Center(pos, size), new Color(color.r, color.g, color.b, alpha));
        img.preserveAspect = false;
    }
}
