namespace Orvane.Dalgona;

/// <summary>The keys of the candy table's texts in the language tables (<see cref="Orvane.Core.Texts"/>).</summary>
public static class DalgonaTexts
{
    public const string TITLE = "game.2";
    public const string SUBTITLE = "dalgona.subtitle";
    public const string TAP_TO_START = "dalgona.tap_to_start";
    public const string SELECT_CASE = "dalgona.select";
    public const string HOLD = "dalgona.hold";
    public const string HINT = "dalgona.hint";
    public const string LIMIT = "dalgona.limit";
    public const string NEXT = "dalgona.next";
    public const string CARVED = "dalgona.carved";
    public const string CRACKED = "dalgona.cracked";
    public const string TIME_UP = "dalgona.time_up";

    /// <summary>The screen's fixed labels by their path under the canvas, and their keys.</summary>
    public static readonly (string path, string key)[] Labels =
    [
        ("Title/Name", TITLE), ("Title/Line", SUBTITLE), ("Title/TapToStart/Label", TAP_TO_START),
        ("Select/SelectCase", SELECT_CASE), ("Play/GaugeBG/Hold", HOLD), ("Play/GaugeBG/Gauge/LimitMark/Limit", LIMIT),
        ("Play/Tutorial/Hint", HINT), ("End/Next/Label", NEXT),
    ];
}
