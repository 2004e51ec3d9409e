using Engine;
using Engine.UI;

namespace Orvane.Content;

/// <summary>
/// How a label's text looks: font size, colour, alignment in its box, weight and outline width
/// (0 for none; the outline is always <see cref="Palette.Outline"/>). Start from one of the named
/// game styles and change what differs with <c>with</c>:
/// <code>LabelStyle.Body with { Color = Palette.Sand }</code>
/// </summary>
public sealed record LabelStyle(int Size, Color Color, TextAnchor Align = TextAnchor.MiddleCenter, bool Bold = true, float Outline = 0f)
{
    /// <summary>The few huge words that own a screen (the game's name, "GET READY", a level's verdict): bold gold, heavily outlined.</summary>
    public static readonly LabelStyle Banner = new(120, Palette.Gold, Outline: 5f);
    /// <summary>Big screen titles: bold white with a heavy outline.</summary>
    public static readonly LabelStyle Title = new(UiKit.TitleSize, Palette.White, Outline: 4f);
    /// <summary>Card and popup headings: bold, dark text for light cards.</summary>
    public static readonly LabelStyle Heading = new(UiKit.HeadingSize, Palette.Text);
    /// <summary>Running text: regular weight, dark text for light cards.</summary>
    public static readonly LabelStyle Body = new(UiKit.BodySize, Palette.Text, Bold: false);
    /// <summary>Running text on the night background: regular weight, sand.</summary>
    public static readonly LabelStyle NightBody = Body with { Color = Palette.Sand };
    /// <summary>Captions, numbers and fine print: bold grey.</summary>
    public static readonly LabelStyle Small = new(UiKit.SmallSize, Palette.Grey);
}
