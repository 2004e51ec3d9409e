using Engine;

namespace Orvane.Content;

/// <summary>
/// How a button looks: its face colour, caption colour and caption size. The shape (rounded by
/// <see cref="UiKit.ButtonRadius"/>) and the press feedback are the same for every button. Start from
/// a named style and change what differs with <c>with</c>:
/// <code>ButtonStyle.Primary with { TextSize = 80 }</code>
/// </summary>
public sealed record ButtonStyle(Color Color, Color TextColor, int TextSize = UiKit.BodySize)
{
    /// <summary>The screen's main action (play, next, rate).</summary>
    public static readonly ButtonStyle Primary = new(Palette.Mint, Palette.TextLight);
    /// <summary>Declining or going back on a light card.</summary>
    public static readonly ButtonStyle Secondary = new(Palette.Grey, Palette.TextLight);
    /// <summary>Quiet buttons on the night background (options, lobby, skip).</summary>
    public static readonly ButtonStyle Dark = new(Palette.NightLight, Palette.TextLight);
    /// <summary>Loud or risky actions (start a round, lose).</summary>
    public static readonly ButtonStyle Alert = new(Palette.Coral, Palette.TextLight);
    /// <summary>The one START of the game (the lobby's and every mini-game's), drawn with <see cref="Sprites.Play"/> at <see cref="StartSize"/>.</summary>
    public static readonly ButtonStyle Start = Alert with { TextSize = UiKit.TitleSize };
    /// <summary>The size of a mini-game's START.</summary>
    public static readonly System.Numerics.Vector2 StartSize = new(560, 170);
}
