using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Services;
using Orvane.UI;

/// <summary>
/// The store's review prompt on the desktop: a small dialog over the result screen with five stars,
/// "Not now" and "Rate". The store review stand-in opens it; closing it reports the stars given.
/// </summary>
public sealed class InappReviewDialog : UIPopup<InappReviewDialog.IMG, InappReviewDialog.BTN, InappReviewDialog.TXT, InappReviewDialog.LBL, InappReviewDialog.RT, InappReviewDialog.IF, InappReviewDialog.GO>
{
    public const string SCENE_NAME = "InappReview";
    public const int SortingOrder = 40;

    public enum IMG { Star1, Star2, Star3, Star4, Star5, Max }
    /// <summary>
    /// The five stars must stay first to last without gaps, since the star count is computed from
    /// the button id.
    /// </summary>
    public enum BTN { Star1, Star2, Star3, Star4, Star5, NotNow, Rate, Max }
    public enum TXT { Max }
    public enum LBL { Max }
    public enum RT { Max }
    public enum IF { Max }
    public enum GO { Max }

    private static readonly Color StarOff = new(0.78f, 0.74f, 0.68f);

    /// <summary>The dialog on screen, or null.</summary>
    public static InappReviewDialog? instance;
    /// <summary>
    /// True from the request in Open until Awake runs, the stretch in which instance is still null
    /// and can't stop a second load.
    /// </summary>
    private static bool _loadPending;
    private int _stars;
    /// <summary>
    /// Set once an answer is given; later presses are then ignored, so the buttons report one
    /// result.
    /// </summary>
    private bool _closing;

    /// <summary>Stars chosen so far (0 for none).</summary>
    public int Stars => _stars;

    /// <summary>Opens the dialog once (a second open while it is up does nothing).</summary>
    public static void Open()
    {
        if (instance != null || _loadPending) return;
        _loadPending = true;
        OpenScene(SCENE_NAME);
    }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        _loadPending = false;
        ShowStars();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so another registered dialog is kept.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void OnButtonEvent(int buttonId)
    {
        base.OnButtonEvent(buttonId);
        if (_closing) return;
        var id = (BTN)buttonId;
        if (id is >= BTN.Star1 and <= BTN.Star5)
        {
            // The third star has id 2, so 2 - 0 + 1 gives 3 stars. Tapping a lower star later
            // reduces the count.
            _stars = buttonId - (int)BTN.Star1 + 1;
            ShowStars();
            return;
        }
        // Zero stands for a declined rating, which can't be confused with a rating because Rate
        // needs at least one star.
        if (id == BTN.NotNow) Close(0);
        else if (id == BTN.Rate && _stars > 0) Close(_stars);
    }

    private void ShowStars()
    {
        // With three stars chosen, indexes 0 to 2 turn gold and 3 and 4 go back to the unlit
        // colour.
        for (int i = 0; i < (int)IMG.Max; i++) m_Img[i].color = i < _stars ? Palette.Gold : StarOff;
        this[BTN.Rate].interactable = _stars > 0;
    }

    // Esc answers "not now"
    protected override void Decline()
    {
        if (!_closing) Close(0);
    }

    private void Close(int stars)
    {
        // Set before the report and the inherited Close(), so a press arriving while the dialog
        // goes away does nothing.
        _closing = true;
        StoreReviewService.CloseDialog(stars);
        Close();
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        instance = null;
        _loadPending = false;
    }

    /// <summary>Builds the dialog: a dimmed screen, a card with the question, five stars and the two answers.</summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(SCENE_NAME, SortingOrder);
        var root = canvas.transform;
        UiKit.Dimmer(root, 0.6f);
        var card = UiKit.Rect(root, "Card", Place.Center(0, 40, 860, 700));
        UiKit.Panel(card, Palette.Sand).raycastTarget = true;
        UiKit.Label(card, "Title", "Enjoying Orvane Trials?", Place.Top(0, -50, 800, 100), LabelStyle.Heading);
        UiKit.Label(card, "Line", "Tap a star to rate it in the store.", Place.Top(0, -160, 800, 70), LabelStyle.Body with { Size = UiKit.BodySize - 4 });

        var stars = new Image[5];
        var starButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var b = UiKit.Button(card, "Star" + (i + 1), "", Place.Center((i - 2) * 150, 10, 136), ButtonStyle.Dark with { Color = Palette.White });
            var icon = UiKit.Icon(b.transform, "Star", Sprites.Star, Place.Center(0, 0, 118), StarOff);
            stars[i] = icon;
            starButtons[i] = b;
        }
        var notNow = UiKit.Button(card, "NotNow", "Not now", Place.Bottom(-200, 110, 340, 120), ButtonStyle.Secondary);
        notNow.mainAction = true; // the keys start on the way out, never on a rating the player did not choose
        var rate = UiKit.Button(card, "Rate", "RATE", Place.Bottom(200, 110, 340, 120), ButtonStyle.Primary);

        var dialog = canvas.gameObject.AddComponent<InappReviewDialog>();
        dialog.m_Img = stars;
        dialog.m_Btn = [.. starButtons, notNow, rate];
        ScreenTexts.Attach(dialog,
            [("Card/Title", "review.title"), ("Card/Line", "review.line"), ("Card/NotNow/Label", "review.not_now"), ("Card/Rate/Label", "review.rate")]);
    }
}
