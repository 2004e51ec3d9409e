using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.UI;
using Orvane.Core;
using Orvane.Statics;
using Orvane.UI;

/// <summary>
/// The result screen's figures: the time, what was left and the best of the game just played on a
/// cleared level or a failure, and on a cleared round the summary of its six games with the
/// round's time, the best round and a short celebration.
/// </summary>
public sealed partial class Result
{
    /// <summary>The sound of a finished round.</summary>
    public const string ROUND_SOUND = "RoundCheer";
    private const int StatCells = 4;

    [SerializeField] private GameObject? _stats, _summary, _bestTag, _roundBestTag;
    private (Text caption, Text value)[] _statCells = [];
    private (GameObject row, Text status, Text time, Text revives)[] _rows = [];
    private Text? _totalText, _bestRoundText;
    private RectTransform[] _confetti = [];

    /// <summary>The round shown by the summary, or null when no summary is up.</summary>
    public RoundSummary? Summary { get; private set; }
    /// <summary>The round was finished from this screen by skipping its last game: Home only goes to the lobby.</summary>
    private bool _roundLeft;

    // ---- the figures of one game ----

    private void ShowStats(LevelRun? run)
    {
        if (_stats is null) return;
        _stats.SetActive(run is not null);
        if (run is null) return;
        var cells = new List<(string caption, string value)> { ("stats.time", LevelRun.Clock(run.Seconds)) };
        cells.AddRange(LevelFigures.LeftCells(run));
        var best = User.BestRun(run.Level);
        cells.Add(("stats.best", best is null ? "—" : LevelRun.Clock(best.Seconds)));
        int n = Math.Min(cells.Count, StatCells);
        float cellWidth = StatsPlace.Size.X / n;
        for (int i = 0; i < _statCells.Length; i++)
        {
            var (caption, value) = _statCells[i];
            bool on = i < n;
            caption.transform.parent!.gameObject.SetActive(on);
            if (!on) continue;
            caption.text = Texts.Get(cells[i].caption);
            value.text = cells[i].value;
            var cell = (RectTransform)caption.transform.parent!;
            cell.anchoredPosition = new Vector2(-StatsPlace.Size.X / 2 + cellWidth * (i + 0.5f), 0);
            cell.sizeDelta = new Vector2(cellWidth, StatsPlace.Size.Y);
        }
        // the best cell is the last; a new best says so over it
        if (_bestTag is not null)
        {
            Caption(_bestTag.transform, "stats.new_best", "Text");
            _bestTag.SetActive(LevelRecorder.LastIsBest && ReferenceEquals(run, LevelRecorder.LastRun));
            ((RectTransform)_bestTag.transform).anchoredPosition = new Vector2(-StatsPlace.Size.X / 2 + cellWidth * (n - 0.5f), StatsPlace.Size.Y / 2);
        }
    }

    // ---- the round ----

    /// <summary>Fills the cleared-round layout with <paramref name="summary"/> and plays the celebration.</summary>
    private void ShowRound(RoundSummary summary)
    {
        Summary = summary;
        if (_summary.IsAlive()) _summary.SetActive(true);
        this[GO.Winner].SetActive(true);
        if (_win.IsAlive()) _win.SetActive(true);
        var title = this[GO.Winner].transform.Find("Title").TryGetAlive(out var titleNode) ? titleNode.GetComponent<Text>() : null;
        var line = this[GO.Winner].transform.Find("Line").TryGetAlive(out var lineNode) ? lineNode.GetComponent<Text>() : null;
        if (title.IsAlive()) title.text = Texts.Get(summary.Skips == 0 ? "result.round_cleared" : "result.round_done");
        if (line.IsAlive()) line.text = summary.Skips == 0 ? Texts.Get("result.survived_all") : Texts.Format("result.round_skipped", summary.Skips);
        for (int i = 0; i < _rows.Length; i++)
        {
            var (row, status, time, revives) = _rows[i];
            var run = summary.Runs[i];
            row.transform.Find("Name")!.GetComponent<Text>()!.text = GameTitle(i + 1);
            (status.text, status.color) = run switch
            {
                null => ("—", Palette.Grey),
                { Skipped: true } => (Texts.Get("summary.skipped"), Palette.Coral),
                { Cleared: true } => (Texts.Get("summary.cleared"), Palette.Mint),
                _ => (Texts.Get("summary.skipped"), Palette.Coral),
            };
            time.text = run is null ? "—" : LevelRun.Clock(run.Seconds);
            revives.text = (run?.Revives ?? 0).ToString(CultureInfo.InvariantCulture);
            revives.color = run is { Revives: > 0 } ? Palette.Gold : Palette.Grey;
        }
        if (_totalText is not null) _totalText.text = Texts.Format("summary.total", LevelRun.Clock(summary.TotalSeconds));
        if (_bestRoundText is not null)
            _bestRoundText.text = Texts.Format("summary.best", summary.BestSeconds > 0f ? LevelRun.Clock(summary.BestSeconds) : "—");
        if (_roundBestTag is not null)
        {
            Caption(_roundBestTag.transform, "stats.new_best", "Text");
            _roundBestTag.SetActive(summary.IsNewBest);
        }
        Celebrate();
    }

    /// <summary>Confetti bursts out of the badge, a cheer plays and the device gives a success pulse.</summary>
    private void Celebrate()
    {
        SoundManager.PlaySFX(ROUND_SOUND, 0f, 1f);
        if (UserData.HapticOn) Haptics.Play(HapticType.Success);
        bool calm = UserData.ReducedMotion;
        for (int i = 0; i < _confetti.Length; i++)
        {
            var piece = _confetti[i];
            var home = RoundConfettiPos(ConfettiPieces[i].pos);
            if (calm) { piece.anchoredPosition = home; piece.localScale = Vector3.One; continue; }
            piece.anchoredPosition = RoundBadgePos;
            piece.localScale = Vector3.Zero;
            float delay = 0.04f * i;
            Tween.To(() => piece.anchoredPosition, v => piece.anchoredPosition = v, home, 0.7f).SetEase(Ease.OutBack).SetDelay(delay);
            piece.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(delay);
            piece.TweenLocalRotate(new Vector3(0, 0, ConfettiPieces[i].angle + 360f), 1.4f, RotateMode.FastBeyond360).SetEase(Ease.OutCubic).SetDelay(delay);
        }
    }

    // ---- building ----

    private static readonly Place StatsPlace = Place.Center(0, -300, 960, 150);
    private static readonly LabelStyle StatCaption = LabelStyle.Small with { Size = UiKit.SmallSize - 6, Color = Palette.Grey };
    private static readonly LabelStyle StatValue = LabelStyle.Heading with { Size = UiKit.HeadingSize - 6, Color = Palette.White };
    private static readonly LabelStyle BestTagStyle = LabelStyle.Small with { Size = UiKit.SmallSize - 8, Color = Palette.Text };

    // the cleared-round layout: the badge and titles raised, the six rows under them, the round's times over Home
    private static readonly Vector2 RoundBadgePos = new(0, 520);
    private const float RoundBadgeSize = 160f, RoundTitleY = 372f, RoundLineY = 288f;
    private const float RowTop = 215f, RowStep = 84f, RowWidth = 960f, RowHeight = 74f;
    private const float TotalY = -300f;

    private void BuildFigures(Transform root)
    {
        var stats = UiKit.Rect(root, "Stats", StatsPlace);
        UiKit.Panel(stats, Palette.NightLight, 40f).raycastTarget = false;
        _statCells = new (Text, Text)[StatCells];
        for (int i = 0; i < StatCells; i++)
        {
            var cell = UiKit.Rect(stats, "Cell" + i, Place.Center(0, 0, StatsPlace.Size.X / StatCells, StatsPlace.Size.Y));
            var caption = UiKit.Label(cell, "Caption", "", Place.Center(0, 34, 300, 44), StatCaption);
            var value = UiKit.Label(cell, "Value", "", Place.Center(0, -22, 300, 76), StatValue);
            _statCells[i] = (caption, value);
        }
        var tag = UiKit.Rect(stats, "NewBest", Place.Center(0, 0, 200, 50));
        UiKit.Panel(tag, Palette.Gold, 25f).raycastTarget = false;
        UiKit.Label(UiKit.Fill(tag, "Text"), "NEW BEST", BestTagStyle);
        _bestTag = tag.gameObject;
        _stats = stats.gameObject;
        _stats.SetActive(false);

        var summary = UiKit.Fill(root, "Summary");
        _rows = new (GameObject, Text, Text, Text)[User.LEVELS];
        for (int i = 0; i < User.LEVELS; i++)
        {
            var row = UiKit.Rect(summary, "Row" + (i + 1), Place.Center(0, RowTop - i * RowStep, RowWidth, RowHeight));
            UiKit.Panel(row, Palette.NightLight, RowHeight / 2).raycastTarget = false;
            var badge = UiKit.Rect(row, "Badge", Place.Left(14, 0, 56, 56));
            UiKit.Panel(badge, GameArt.GameColors[i], 28f).raycastTarget = false;
            UiKit.Icon(badge, "Icon", GameArt.GameIcon(i), Place.Center(0, 0, 40), Palette.Night);
            UiKit.Label(row, "Name", "", Place.Left(90, 0, 360, RowHeight), LabelStyle.Body with { Color = Palette.White, Align = TextAnchor.MiddleLeft, Bold = true });
            var status = UiKit.Label(row, "Status", "", Place.Left(450, 0, 220, RowHeight), LabelStyle.Body with { Size = UiKit.BodySize - 6, Align = TextAnchor.MiddleLeft, Bold = true });
            var time = UiKit.Label(row, "Time", "", Place.Left(670, 0, 140, RowHeight), LabelStyle.Body with { Color = Palette.White, Align = TextAnchor.MiddleRight });
            UiKit.Icon(row, "ReviveIcon", Sprites.Heart, Place.Left(840, 0, 40, 40), Palette.Coral);
            var revives = UiKit.Label(row, "Revives", "", Place.Left(884, 0, 60, RowHeight), LabelStyle.Body with { Align = TextAnchor.MiddleLeft, Bold = true });
            _rows[i] = (row.gameObject, status, time, revives);
        }
        _totalText = UiKit.Label(summary, "Total", "", Place.Center(-240, TotalY, 480, 80), LabelStyle.Heading with { Size = UiKit.HeadingSize - 12, Color = Palette.White });
        _bestRoundText = UiKit.Label(summary, "BestRound", "", Place.Center(240, TotalY, 480, 80), LabelStyle.Heading with { Size = UiKit.HeadingSize - 12, Color = Palette.Gold });
        var roundTag = UiKit.Rect(summary, "NewBest", Place.Center(240, TotalY + 56, 200, 46));
        UiKit.Panel(roundTag, Palette.Gold, 23f).raycastTarget = false;
        UiKit.Label(UiKit.Fill(roundTag, "Text"), "NEW BEST", BestTagStyle);
        _roundBestTag = roundTag.gameObject;
        _summary = summary.gameObject;
        _summary.SetActive(false);
    }

    /// <summary>Where a confetti piece rests on the round layout: its spread squeezed into the band around the badge and title, clear of the rows.</summary>
    private static Vector2 RoundConfettiPos(Vector2 pos) => new(pos.X, 430f + (pos.Y - 150f) * 0.55f);

    /// <summary>Lifts the winner's badge and titles above the summary's rows.</summary>
    private static void PlaceRoundLayout(Transform winDeco, GameObject winner, GameObject[] variants)
    {
        foreach (var v in variants)
        {
            var rt = (RectTransform)v.transform;
            rt.anchoredPosition = RoundBadgePos;
            rt.sizeDelta = new Vector2(RoundBadgeSize);
            var mark = (RectTransform)rt.Find("Mark")!;
            mark.sizeDelta = new Vector2(RoundBadgeSize * 0.74f);
        }
        if (winDeco.Find("Glow") is RectTransform glow) glow.anchoredPosition = RoundBadgePos;
        if (winner.transform.Find("Title") is RectTransform title) title.anchoredPosition = new Vector2(0, RoundTitleY);
        if (winner.transform.Find("Line") is RectTransform line) line.anchoredPosition = new Vector2(0, RoundLineY);
    }
}

/// <summary>The six games of one round as the summary shows them, the round's time and the best round so far.</summary>
public sealed record RoundSummary(int Round, LevelRun?[] Runs, float TotalSeconds, float BestSeconds, bool IsNewBest)
{
    /// <summary>Games of the round that were played and not cleared (a game with no run kept, as after an update mid-round, is not one).</summary>
    public int Skips => Runs.Count(r => r is not null && (r.Skipped || !r.Cleared));

    /// <summary>
    /// Sums the runs kept for <paramref name="round"/> and, when all six were cleared, keeps a faster
    /// round as the best (a round with a skip shows its time but never sets the best).
    /// </summary>
    public static RoundSummary Close(int round)
    {
        var runs = new LevelRun?[User.LEVELS];
        int first = (round - 1) * User.LEVELS + 1;
        foreach (var r in User.RoundRuns)
            if (r.Stage >= first && r.Stage < first + User.LEVELS) runs[r.Stage - first] = r;
        float total = runs.Sum(r => r?.Seconds ?? 0f);
        bool full = runs.All(r => r is { Cleared: true, Skipped: false });
        float best = User.BestRoundSeconds;
        bool isNew = full && (best <= 0f || total < best);
        if (isNew)
        {
            User.BestRoundSeconds = total;
            User.Save();
            best = total;
        }
        return new RoundSummary(round, runs, total, best, isNew);
    }
}
