using System.Globalization;

namespace Game.App;

/// <summary>What the executable was asked to do, as parsed from its command line.</summary>
public sealed record LaunchArguments
{
    /// <summary>No window: fixed-step simulation as fast as possible.</summary>
    public bool Headless { get; init; }
    /// <summary>Persistent data folder, or null for the platform's user data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>Seed for every random draw.</summary>
    public int Seed { get; init; }
    public string? Scene { get; init; }
    public int? Stage { get; init; }
    /// <summary>"win", "lose" or null.</summary>
    public string? Autoplay { get; init; }
    /// <summary>Quit after this much game time, or null to run until closed.</summary>
    public float? QuitAfter { get; init; }
    /// <summary>PNG file to write of the window, or null.</summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>Game seconds after which the screenshot is written.</summary>
    public float ScreenshotAt { get; init; } = CommandLine.DefaultScreenshotSeconds;
    public string? Bench { get; init; }
    /// <summary>House-ad overrides, "key=value,…" or "instant", or null.</summary>
    public string? Ads { get; init; }
    public bool Development { get; init; }
    public bool Help { get; init; }
    /// <summary>Print the version line and exit.</summary>
    public bool Version { get; init; }
}

/// <summary>Parses the executable's options. Unknown or malformed options are errors (the caller prints the usage and exits with status 2).</summary>
public static class CommandLine
{
    public const float DefaultScreenshotSeconds = 3f;
    /// <summary>Exit status for a bad command line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The names --scene takes for the lobby and the six games (any registered scene works).</summary>
    public static readonly string SceneNames = string.Join(", ", new[] { Lobby.SCENE_NAME }.Concat(Lobby.GameSceneList).Select(n => n.Contains(' ') ? $"\"{n}\"" : n));

    public static readonly string Usage =
        "usage: OrvaneTrials [options]   (from the source tree: dotnet run -c Release --project src/Game.App -- [options])\n" +
        "  --headless              no window; fixed-step simulation as fast as possible\n" +
        "  --data-dir DIR          persistent data folder (save, preferences, caches, logs, event log)\n" +
        "  --seed N                seed for every random draw\n" +
        "  --scene NAME            go to this scene once start-up is done:\n" +
        "                          " + SceneNames + "\n" +
        "  --stage N               set the stage counter before the lobby starts\n" +
        "  --autoplay win|lose     a built-in player plays every mini-game to win (or to lose, declining offers)\n" +
        "  --quit-after SECONDS    quit after this much game time\n" +
        "  --screenshot FILE[@S]   write a PNG of the window after S seconds of game time (default 3)\n" +
        "  --bench NAME            run a benchmark scenario and print its figures\n" +
        "  --ads SETTINGS          house-ad behaviour: key=value,... or instant (see the README)\n" +
        "  --dev                   development build behaviour\n" +
        "  --version               one line with the version\n" +
        "  --help                  usage\n";

    /// <summary>Parses <paramref name="args"/>; on failure returns false with a one-line <paramref name="error"/>.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchArguments result, out string error)
    {
        var r = new LaunchArguments();
        result = r;
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            // "-h" is "--help" under another name: either twice is a repeat like any other option's
            string canonical = name == "-h" ? "--help" : name;
            if (IsOptionName(name) && !seen.Add(canonical)) { error = $"option {name} given twice"; return false; }

            bool flag = name is "--headless" or "--dev" or "--help" or "-h" or "--version";
            if (flag && inline is not null) { error = $"option {name} takes no value"; return false; }
            string? value = null;
            if (!flag)
            {
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count && !IsOptionName(args[i + 1])) value = args[++i];
            }

            switch (name)
            {
                case "--headless": r = r with { Headless = true }; break;
                case "--dev": r = r with { Development = true }; break;
                case "--help" or "-h": r = r with { Help = true }; break;
                case "--version": r = r with { Version = true }; break;
                case "--data-dir":
                    if (!NeedValue(name, value, out error)) return false;
                    r = r with { DataDir = value };
                    break;
                case "--seed":
                    if (!NeedValue(name, value, out error)) return false;
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) { error = $"--seed needs a whole number, not {Quote(value)}"; return false; }
                    r = r with { Seed = seed };
                    break;
                case "--scene":
                    if (!NeedValue(name, value, out error)) return false;
                    r = r with { Scene = value };
                    break;
                case "--stage":
                    if (!NeedValue(name, value, out error)) return false;
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < 1 || stage > Orvane.Core.User.MAX_STAGE)
                    {
                        error = $"--stage needs a stage number from 1 to {Orvane.Core.User.MAX_STAGE}, not {Quote(value)}";
                        return false;
                    }
                    r = r with { Stage = stage };
                    break;
                case "--autoplay":
                    if (!NeedValue(name, value, out error)) return false;
                    if (value is not ("win" or "lose")) { error = $"--autoplay takes win or lose, not {Quote(value)}"; return false; }
                    r = r with { Autoplay = value };
                    break;
                case "--quit-after":
                    if (!NeedValue(name, value, out error)) return false;
                    if (!TryParseSeconds(value!, out float q)) { error = $"--quit-after needs a number of seconds, not {Quote(value)}"; return false; }
                    r = r with { QuitAfter = q };
                    break;
                case "--screenshot":
                    if (!NeedValue(name, value, out error)) return false;
                    if (!TryParseScreenshot(value!, out var file, out float at)) { error = $"--screenshot takes FILE or FILE@SECONDS, not {Quote(value)}"; return false; }
                    r = r with { ScreenshotFile = file, ScreenshotAt = at };
                    break;
                case "--bench":
                    if (!NeedValue(name, value, out error)) return false;
                    r = r with { Bench = value };
                    break;
                case "--ads":
                    if (!NeedValue(name, value, out error)) return false;
                    r = r with { Ads = value };
                    break;
                default:
                    error = IsOptionName(arg) ? $"unknown option {Quote(name)[1..^1]}" : $"unexpected argument {Quote(arg)}";
                    return false;
            }
        }
        result = r;
        return true;
    }

    /// <summary>A value as the error line shows it: quoted, control characters escaped, so the message stays one line.</summary>
    /// <summary>What --version prints: the product and its version, one line.</summary>
    public static string VersionLine => $"{Engine.Application.ProductName} {Engine.Application.version}";

    private static string Quote(string? value) => Engine.Application.Printable(value, 80);

    private static bool IsOptionName(string s) => s.StartsWith("--", StringComparison.Ordinal) || s == "-h";

    private static bool NeedValue(string name, string? value, out string error)
    {
        error = string.IsNullOrEmpty(value) ? $"option {name} needs a value" : "";
        return error.Length == 0;
    }

    private static bool TryParseSeconds(string s, out float seconds)
        => float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds) && seconds >= 0f;

    /// <summary>"shot.png" or "shot.png@1.5"; the part after the last '@' counts as a time only when it is a number.</summary>
    internal static bool TryParseScreenshot(string value, out string file, out float at)
    {
        file = value;
        at = DefaultScreenshotSeconds;
        int a = value.LastIndexOf('@');
        if (a >= 0)
        {
            string tail = value[(a + 1)..];
            if (TryParseSeconds(tail, out float s)) { file = value[..a]; at = s; }
            else if (tail.Length == 0 || tail.All(c => char.IsDigit(c) || c is '.' or '-' or '+')) return false;
        }
        return file.Length > 0;
    }
}
