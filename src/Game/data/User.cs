using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Orvane.Core;

/// <summary>
/// The player's save record and the static facade over it. Changes mark the record dirty; nothing
/// is written until <see cref="Save"/>. The record is one file in the data folder: Base64 of the
/// UTF-16LE JSON text, under the Base64 name of "UserData".
/// </summary>
public static class User
{
    /// <summary>Highest skin id of a new record.</summary>
    public const int SKIN_ID_MAX = 100;
    internal const string FILE_NAME = "UserData";
    /// <summary>Games in a round.</summary>
    public const int LEVELS = 6;
    /// <summary>
    /// Highest stage the counter holds: far beyond any real play (a stage takes a minute or more), and
    /// far enough below the integer limit that a win can never wrap it negative.
    /// </summary>
    public const int MAX_STAGE = 1_000_000;

    private static UserData? _data;
    private static bool _dirty;
    private static DateTime? _lastAdTime;

    /// <summary>Called after every change of <see cref="Coin"/>.</summary>
    public static Action? RefreshCoinHud;

    /// <summary>When the last interstitial or rewarded video closed; starts at the first use of <see cref="User"/>. Not saved.</summary>
    public static DateTime LastAdTime
    {
        get => _lastAdTime ??= Orvane.Services.ServiceClock.Now();
        set => _lastAdTime = value;
    }

    /// <summary>Loads the record (or creates and writes a fresh one) if none is loaded.</summary>
    public static void Init()
    {
        _ = LastAdTime;
        if (_data is not null) return;
        _data = UserData.LoadFromLocal();
        MoveOnFromDecidedWin(_data);
    }

    /// <summary>
    /// The end of a level: a win is written into the record at once, before the result screen's
    /// Next, so that a run that ends in between (a kill, a crash, a power cut) still counts it at
    /// the next start. A loss writes whatever the record gained; the stage stays.
    /// </summary>
    public static void RecordOutcome(bool success)
    {
        int cleared = success ? D.stage : 0; // the last outcome of a stage is the one its result screen shows
        if (D.cleared_stage != cleared) { D.cleared_stage = cleared; Dirty(); }
        Save();
    }

    /// <summary>
    /// A record saved with the win of its stage decided but not yet left (the run ended on the result
    /// screen) moves on as the result screen's button would have: the level's skip mark cleared, the
    /// round's marks cleared after its sixth level, the next stage.
    /// </summary>
    private static void MoveOnFromDecidedWin(UserData d)
    {
        if (d.cleared_stage == 0) return;
        int won = d.stage;
        bool pending = d.cleared_stage == won;
        d.cleared_stage = 0;
        _dirty = true;
        if (pending)
        {
            global::UserData.SetSkip((won - 1) % 6 + 1, false);
            if (won % 6 == 0) global::UserData.ResetSkipStatus();
            d.stage = ClampStage(won + 1);
            Debug.Log($"[Orvane.Core.User.Init] stage {won} was won in the last run before it was left; moving on to stage {d.stage}");
        }
        Save();
    }

    public static bool IsInitialize => _data is not null;

    /// <summary>Writes the record if it changed since the last write.</summary>
    public static void Save()
    {
        if (_dirty && _data is not null && !_data.SaveToLocal()) return; // keep the mark so the next Save retries
        _dirty = false;
    }

    private static UserData D { get { Init(); return _data!; } }
    private static void Dirty() => _dirty = true;

    /// <summary>The current stage, counted from 1 over all rounds.</summary>
    /// <summary>Kept within 1 … <see cref="MAX_STAGE"/>.</summary>
    public static int Stage { get => D.stage; set { D.stage = ClampStage(value); D.cleared_stage = 0; Dirty(); } }

    internal static int ClampStage(int stage) => Math.Clamp(stage, 1, MAX_STAGE);
    public static int AdImpressionCount { get => D.adimpressionCount; set { D.adimpressionCount = value; Dirty(); } }
    public static bool IsRewardShown { get => D.is_reward_shown; set { D.is_reward_shown = value; Dirty(); } }
    public static string NickName { get => D.nick_name; set { D.nick_name = value ?? ""; Dirty(); } }
    public static string Country { get => D.country; set { D.country = value ?? ""; Dirty(); } }
    public static int Skin { get => D.skin; set { D.skin = value; Dirty(); } }
    public static int Item { get => D.item; set { D.item = value; Dirty(); } }
    public static int Color { get => D.color; set { D.color = value; Dirty(); } }
    public static bool IsCountryUnlocked { get => D.is_country_unlocked; set { D.is_country_unlocked = value; Dirty(); } }

    /// <summary>Coins; a negative value is stored as 0. Calls <see cref="RefreshCoinHud"/>.</summary>
    public static int Coin
    {
        get => D.coin;
        set { D.coin = value; Dirty(); if (D.coin < 0) D.coin = 0; RefreshCoinHud?.Invoke(); }
    }

    /// <summary>Keys; a negative value is stored as 0.</summary>
    public static int Key
    {
        get => D.key;
        set { D.key = value; Dirty(); if (D.key < 0) D.key = 0; }
    }

    /// <summary>The campaign runs kept for the current round, by stage.</summary>
    public static IReadOnlyList<LevelRun> RoundRuns => D.round_runs;

    /// <summary>Keeps <paramref name="run"/> as its stage's run of the round, in place of an earlier try; runs of other rounds go.</summary>
    public static void KeepRoundRun(LevelRun run)
    {
        int round = RoundOf(run.Stage);
        D.round_runs.RemoveAll(r => r.Stage == run.Stage || RoundOf(r.Stage) != round);
        D.round_runs.Add(run);
        D.round_runs.Sort((a, b) => a.Stage.CompareTo(b.Stage));
        Dirty();
    }

    /// <summary>Replaces the run kept for <paramref name="stage"/> (a skip marked after the outcome).</summary>
    public static void ReplaceRoundRun(int stage, Func<LevelRun?, LevelRun> change)
    {
        var list = D.round_runs;
        int i = list.FindIndex(r => r.Stage == stage);
        var next = change(i >= 0 ? list[i] : null);
        if (i >= 0) list[i] = next;
        else KeepRoundRun(next);
        Dirty();
    }

    private static int RoundOf(int stage) => (stage - 1) / LEVELS;

    /// <summary>The fastest clear of <paramref name="level"/> (1–6), or null.</summary>
    public static LevelRun? BestRun(int level) => level is >= 1 and <= LEVELS ? D.best_runs[level - 1] : null;

    public static void SetBestRun(LevelRun run)
    {
        if (run.Level is < 1 or > LEVELS) return;
        D.best_runs[run.Level - 1] = run;
        Dirty();
    }

    /// <summary>The fastest round cleared without a skip, in seconds; 0 for none.</summary>
    public static float BestRoundSeconds { get => D.best_round_seconds; set { D.best_round_seconds = Math.Max(0f, value); Dirty(); } }

    public static int GetSkinCnt(int skinID) => skinID >= 0 && skinID < D.skin_piece_cnt.Count ? D.skin_piece_cnt[skinID] : 0;
    public static bool IsSkinFound(int skinID) => skinID >= 0 && skinID < D.skin_find.Count && D.skin_find[skinID];
    public static bool IsSkinUnlocked(int skinID) => skinID >= 0 && skinID < D.skin_unlock.Count && D.skin_unlock[skinID];

    public static void IncreaseSkinCnt(int skinID, int val)
    {
        Dirty();
        Grow(D.skin_piece_cnt, skinID);
        D.skin_piece_cnt[skinID] += val;
    }

    public static void SetSkinFound(int skinID) { Dirty(); Grow(D.skin_find, skinID); D.skin_find[skinID] = true; }
    public static void SetSkinUnlocked(int skinID) { Dirty(); Grow(D.skin_unlock, skinID); D.skin_unlock[skinID] = true; }

    public static void SetSkinUnlockedAll()
    {
        var l = D.skin_unlock;
        for (int i = 0; i < l.Count; i++) l[i] = true;
        Dirty();
    }

    private static void Grow<T>(List<T> list, int index) { while (list.Count <= index) list.Add(default!); }

    [StaticReset]
    internal static void ResetStatics()
    {
        _data = null;
        _dirty = false;
        _lastAdTime = null;
        RefreshCoinHud = null;
    }

    /// <summary>The save record. Keys are the field names, written in this order.</summary>
    public sealed class UserData
    {
        /// <summary>The en-US general date-and-time format (month/day/year, 12-hour clock, seconds).</summary>
        internal const string TIME_FORMAT = "M/d/yyyy h:mm:ss tt";

        public int color = -1;
        public int skin = -1;
        public int item = -1;
        public int coin;
        public int key;
        public int stage = 1;
        public int adimpressionCount;
        public string nick_name = "";
        public string country = "US";
        public string createTime;
        public string updateTime;
        public List<int> skin_piece_cnt = Enumerable.Repeat(0, SKIN_ID_MAX + 1).ToList();
        public List<bool> skin_unlock = Enumerable.Repeat(false, SKIN_ID_MAX + 1).ToList();
        public List<bool> skin_find = Enumerable.Repeat(false, SKIN_ID_MAX + 1).ToList();
        public bool is_country_unlocked;
        public bool is_reward_shown;
        /// <summary>This round's campaign games so far, one per stage (runs of earlier rounds are dropped when a new one is kept).</summary>
        public List<LevelRun> round_runs = [];
        /// <summary>The fastest clear of each game (index = level − 1); null for none yet.</summary>
        public List<LevelRun?> best_runs = Enumerable.Repeat<LevelRun?>(null, LEVELS).ToList();
        /// <summary>The fastest round cleared without a skip, in seconds; 0 for none yet.</summary>
        public float best_round_seconds;
        /// <summary>The stage whose win was decided and not yet left (0: none); see <see cref="RecordOutcome"/>.</summary>
        public int cleared_stage;

        /// <summary>A fresh record with the defaults; created now.</summary>
        public UserData()
        {
            createTime = FormatTime(WallClock.Now);
            updateTime = createTime;
        }

        private static List<LevelRun?> Runs(JsonElement v)
            => v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(LevelRun.Read).ToList() : [];

        internal static string FormatTime(DateTime t) => t.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);

        /// <summary>The record from the save file, or a fresh one written at once. A file that cannot be read is kept aside first.</summary>
        public static UserData LoadFromLocal()
        {
            var status = FileSaveUtil.TryLoad(FILE_NAME, true, true, out var text, out var why);
            if (status == FileSaveUtil.ReadStatus.Read && text.Length > 0)
            {
                if (TryParse(text, out var rec, out why)) return rec!;
            }
            var path = FileSaveUtil.PathOf(FILE_NAME, true);
            if (status == FileSaveUtil.ReadStatus.Missing)
                Debug.Log("[Orvane.Core.User.UserData.LoadFromLocal] no save file yet; starting a new record");
            else if (status == FileSaveUtil.ReadStatus.Read && text.Length == 0)
                Debug.LogWarning("[Orvane.Core.User.UserData.LoadFromLocal] the save file is empty; starting a new record");
            else
            {
                string kept;
                try { kept = Path.GetFileName(AtomicFile.KeepAside(path)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // never overwrite progress we could not read and could not move away
                    Debug.LogError($"[Orvane.Core.User.UserData.LoadFromLocal] the save file could not be read ({why}) nor kept aside ({e.Message}); playing on without writing it");
                    return new UserData { _readOnly = true };
                }
                Debug.LogError($"[Orvane.Core.User.UserData.LoadFromLocal] the save file could not be read ({why}); kept it as {kept} and started a new record");
            }
            var fresh = new UserData();
            fresh.SaveToLocal();
            return fresh;
        }

        private bool _readOnly;

        /// <summary>Stamps <see cref="updateTime"/> and writes the record. Gives false when nothing was written.</summary>
        public bool SaveToLocal()
        {
            if (_readOnly) return false;
            updateTime = FormatTime(WallClock.Now);
            return FileSaveUtil.Save(FILE_NAME, ToJson(), true, true);
        }

        private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        /// <summary>One JSON object, keys in field order, no spaces.</summary>
        public string ToJson()
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteNumber("color", color);
                w.WriteNumber("skin", skin);
                w.WriteNumber("item", item);
                w.WriteNumber("coin", coin);
                w.WriteNumber("key", key);
                w.WriteNumber("stage", stage);
                w.WriteNumber("adimpressionCount", adimpressionCount);
                w.WriteString("nick_name", nick_name);
                w.WriteString("country", country);
                w.WriteString("createTime", createTime);
                w.WriteString("updateTime", updateTime);
                w.WriteStartArray("skin_piece_cnt"); foreach (var v in skin_piece_cnt) w.WriteNumberValue(v); w.WriteEndArray();
                w.WriteStartArray("skin_unlock"); foreach (var v in skin_unlock) w.WriteBooleanValue(v); w.WriteEndArray();
                w.WriteStartArray("skin_find"); foreach (var v in skin_find) w.WriteBooleanValue(v); w.WriteEndArray();
                w.WriteBoolean("is_country_unlocked", is_country_unlocked);
                w.WriteBoolean("is_reward_shown", is_reward_shown);
                w.WriteStartArray("round_runs"); foreach (var r in round_runs) r.Write(w); w.WriteEndArray();
                w.WriteStartArray("best_runs"); foreach (var r in best_runs) { if (r is null) w.WriteNullValue(); else r.Write(w); }
                w.WriteEndArray();
                w.WriteNumber("best_round_seconds", Math.Round(best_round_seconds, 2));
                w.WriteNumber("cleared_stage", cleared_stage);
                w.WriteEndObject();
            }
            return System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>Reads a record; keys missing from the text keep the defaults. A value of the wrong kind fails the whole read.</summary>
        internal static bool TryParse(string json, out UserData? rec, out string why)
        {
            rec = null;
            why = "";
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
                var r = new UserData();
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    var v = p.Value;
                    switch (p.Name)
                    {
                        case "color": r.color = v.GetInt32(); break;
                        case "skin": r.skin = v.GetInt32(); break;
                        case "item": r.item = v.GetInt32(); break;
                        case "coin": r.coin = v.GetInt32(); break;
                        case "key": r.key = v.GetInt32(); break;
                        case "stage": r.stage = ClampStage(v.GetInt32()); break;
                        case "adimpressionCount": r.adimpressionCount = v.GetInt32(); break;
                        case "nick_name": r.nick_name = v.GetString() ?? ""; break;
                        case "country": r.country = v.GetString() ?? ""; break;
                        case "createTime": r.createTime = v.GetString() ?? ""; break;
                        case "updateTime": r.updateTime = v.GetString() ?? ""; break;
                        case "skin_piece_cnt": r.skin_piece_cnt = v.EnumerateArray().Select(e => e.GetInt32()).ToList(); break;
                        case "skin_unlock": r.skin_unlock = v.EnumerateArray().Select(e => e.GetBoolean()).ToList(); break;
                        case "skin_find": r.skin_find = v.EnumerateArray().Select(e => e.GetBoolean()).ToList(); break;
                        case "is_country_unlocked": r.is_country_unlocked = v.GetBoolean(); break;
                        case "is_reward_shown": r.is_reward_shown = v.GetBoolean(); break;
                        // the results came later than the rest: a bad value of theirs reads as none and never costs the record
                        case "round_runs": r.round_runs = Runs(v).OfType<LevelRun>().ToList(); break;
                        case "best_runs":
                            var best = Runs(v);
                            for (int i = 0; i < LEVELS; i++) r.best_runs[i] = i < best.Count && best[i]?.Level == i + 1 && best[i]!.Cleared ? best[i] : null;
                            break;
                        case "best_round_seconds":
                            r.best_round_seconds = v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var brs) && float.IsFinite(brs) && brs > 0f ? brs : 0f;
                            break;
                        case "cleared_stage": r.cleared_stage = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var cs) ? cs : 0; break; // a bad mark never costs the record
                    }
                }
                rec = r;
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                why = "not a valid record: " + e.Message;
                return false;
            }
        }
    }
}
