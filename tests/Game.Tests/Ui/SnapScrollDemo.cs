/*
 * Builds a card carousel scene in code and keeps a counter label in step with the centred card.
 * Build lays out the viewport, the content row and the cards, connects them to a SnapScrollView,
 * then adds the behaviour and hands it the view and the label. The label is written on two paths:
 * ShowIndex reads the view's index when a scroll has ended, and Step writes its target as soon as
 * an arrow is pressed.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.UI;

namespace Orvane.Tests.Ui;

/// <summary>
/// The test scene of <see cref="SnapScrollView"/>: a row of cards that snaps to the nearest card,
/// arrows that glide to the neighbour, and the index of the centred card.
/// </summary>
public sealed class SnapScrollDemo : Behaviour
{
    public const string SCENE_NAME = "SnapScrollDemo";
    public const int ItemCount = 7;
    public static readonly Vector2 ItemSize = new(600, 620);
    public const float Spacing = 40f, ViewWidth = 900f;

    public SnapScrollView? View;
    public Text? IndexLabel;

    /// <summary>
    /// Build sets View and IndexLabel after AddComponent, so this relies on Start running later
    /// than that; with no view it returns without subscribing.
    /// </summary>
    protected override void Start()
    {
        if (View is null) return;
        View.OnEndedScrollEvent.AddListener(ShowIndex);
        ShowIndex();
    }

    private void ShowIndex()
    {
        // The index is zero-based and capped at the last card: 0 shows "1 / 7", and 6 or more
        // shows "7 / 7".
        if (View is not null && IndexLabel is not null)
            IndexLabel.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Math.Min(View.ItemIndex, ItemCount - 1) + 1, ItemCount);
    }

    private void Step(int by)
    {
        if (View is null) return;
        // Clamping makes the arrows stop at the ends: from index 6 a step of 1 stays at 6, and
        // from 0 a step of -1 stays at 0.
        int target = Math.Clamp(View.ItemIndex + by, 0, ItemCount - 1);
        View.GoItemPos(target, false);
        // Uses the target rather than View.ItemIndex, which may still name the old card while the
        // view glides.
        if (IndexLabel is not null) IndexLabel.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", target + 1, ItemCount);
    }

    private static readonly ButtonStyle StepButton = ButtonStyle.Dark with { TextSize = 96 };

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(SCENE_NAME);
        var root = canvas.transform;
        UiKit.Panel(UiKit.Fill(root, "Background"), Palette.Night, 0f).raycastTarget = false;
        UiKit.Label(root, "Title", "Swipe the cards", Place.Top(0, -220, 1000, 140), LabelStyle.Title with { Color = Palette.Gold });

        var viewport = UiKit.Rect(root, "Viewport", Place.Center(0, 80, ViewWidth, ItemSize.Y + 40));
        UiKit.Panel(viewport, Palette.NightLight, 40f);
        viewport.gameObject.AddComponent<RectMask2D>();
        // (900 - 600) / 2 = 150 on either side, which lets the first and last cards reach the
        // middle of the viewport.
        float pad = (ViewWidth - ItemSize.X) / 2f;
        // The width is fixed here from the constants: 300 of padding, 4200 of cards and 240 of
        // gaps make 4740. It has to match the spacing and padding given to the layout group.
        var content = UiKit.Rect(viewport, "Content", Place.Left(Vector2.Zero, new Vector2(pad * 2 + ItemCount * ItemSize.X + (ItemCount - 1) * Spacing, ItemSize.Y)));
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var hlg = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        hlg.spacing = Spacing;
        hlg.padding = new RectOffset((int)pad, (int)pad, 0, 0);
        hlg.childAlignment = TextAnchor.MiddleLeft;
        // With control and expansion off, the group only positions the cards and they keep their
        // ItemSize.
        hlg.childControlWidth = false;
        hlg.childControlHeight = false;
        hlg.childForceExpandWidth = false;
        hlg.childForceExpandHeight = false;

        RectTransform? first = null;
        for (int i = 0; i < ItemCount; i++)
        {
            var card = UiKit.Rect(content, "Item" + i, Place.Left(Vector2.Zero, ItemSize));
            // Colours, badges and titles are taken modulo 6, so the seventh card repeats the first
            // one's look.
            UiKit.Panel(card, GameArt.GameColors[i % 6]);
            var badge = UiKit.Rect(card, "Badge", Place.Center(0, 60, 300));
            var img = badge.gameObject.AddComponent<Image>();
            img.sprite = GameArt.GameBadge(i % 6);
            img.color = Palette.Night;
            img.raycastTarget = false;
            UiKit.Label(card, "Name", GameArt.GameTitles[i % 6], Place.Bottom(0, 110, 560, 90), LabelStyle.Heading with { Color = Palette.Night });
            first ??= card;
        }

        var view = viewport.gameObject.AddComponent<SnapScrollView>();
        view.content = content;
        view.viewport = viewport;
        view.vertical = false;
        view.HLG_Contents = hlg;
        view.RTF_Item = first;

        var demo = canvas.gameObject.AddComponent<SnapScrollDemo>();
        demo.View = view;
        // The text is a literal that must agree with ItemCount; Start replaces it with the
        // computed one.
        demo.IndexLabel = UiKit.Label(root, "Index", "1 / 7", Place.Center(0, -330, 400, 90), LabelStyle.Heading with { Color = Palette.White });
        var left = UiKit.Button(root, "Prev", "<", Place.Center(-300, -330, 140), StepButton);
        var right = UiKit.Button(root, "Next", ">", Place.Center(300, -330, 140), StepButton);
        left.onClick.AddListener(() => demo.Step(-1));
        right.onClick.AddListener(() => demo.Step(1));
        var back = UiKit.Button(root, "Back", "Lobby", Place.Bottom(0, 200, 420, 120), ButtonStyle.Alert, Sprites.Home);
        back.onClick.AddListener(() => SceneManager.LoadScene(Lobby.SCENE_NAME));
    }
}
