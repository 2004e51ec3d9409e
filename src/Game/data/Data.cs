namespace Orvane.Statics;

/// <summary>Base of every static-data record: reachable by <see cref="id"/> when it is above 0, by <see cref="key"/> when it is not empty.</summary>
public class Data
{
    public int id;
    public string key = "";

    /// <summary>Called after the record has been filled from its table.</summary>
    public virtual void ParseJson() { }
}

/// <summary>A remote-config setting: the shipped default, overwritten by the fetched value.</summary>
public class RemoteConfig : Data
{
    public string value = "";

    public const string ENABLE_INTERSTITIAL = "ENABLE_INTERSTITIAL";
    public const string INTERSTIAL_N_SEC_N_SHOW = "INTERSTIAL_N_SEC_N_SHOW";
    public const string INTERSTIAL_START_LEVEL = "INTERSTIAL_START_LEVEL";
    public const string INTERSTIAL_INTERVAL = "INTERSTIAL_INTERVAL";
    public const string AB_MOBILE_PUSH = "AB_MOBILE_PUSH";
    public const string ENABLE_SOUND = "ENABLE_SOUND";
    public const string AB_RESULT_AD = "AB_RESULT_AD";
    public const string ENABLE_SNS_POPUP = "ENABLE_SNS_POPUP";
    public const string ENABLE_REDIRECT_POPUP = "ENABLE_REDIRECT_POPUP";
    public const string DEFAULT_INTRO = "DEFAULT_INTRO";
    public const string DEFAULT_CHAR_SKIN = "DEFAULT_CHAR_SKIN";
    public const string DEFAULT_BG_MODEL = "DEFAULT_BG_MODEL";
    public const string DEFAULT_CHAR_MODEL = "DEFAULT_CHAR_MODEL";
    public const string DEFAULT_SEQUENCE = "DEFAULT_SEQUENCE";
    public const string DEFAULT_GAMEPLAY = "DEFAULT_GAMEPLAY";
    public const string MARKET_URL_IOS = "MARKET_URL_IOS";
    public const string MARKET_URL_AOS = "MARKET_URL_AOS";
    public const string GLASS_BRIDGE_LIFE = "GLASS_BRIDGE_LIFE";
    public const string RESOURCE_PATH_SKIN_THUMBNAIL = "RESOURCE_PATH_SKIN_THUMBNAIL";
    public const string SKINSHOP_ADS_REWARD_COIN = "SKINSHOP_ADS_REWARD_COIN";
    public const string STARTER_SKIN_PACK = "STARTER_SKIN_PACK";
    public const string SHADOW_REWARD_INC_DURATION = "SHADOW_REWARD_INC_DURATION";
    public const string SHADOW_REWARD_CLAIM_WAIT = "SHADOW_REWARD_CLAIM_WAIT";
    public const string SHADOW_REWARD_MAX = "SHADOW_REWARD_MAX";
    public const string SHADOW_REWARD_INCREASE = "SHADOW_REWARD_INCREASE";
    public const string INAPP_REVIEW_STAGE = "INAPP_REVIEW_STAGE";

    /// <summary>How the game reads a key's value.</summary>
    public enum ValueKind
    {
        /// <summary>Any text (or not read at all).</summary>
        Text,
        /// <summary>A decimal integer.</summary>
        Integer,
        /// <summary>Two decimal integers separated by ";".</summary>
        IntegerPair,
    }

    /// <summary>How the game reads <paramref name="key"/>: the keys the screens and games read with <c>IntValue</c> are integers.</summary>
    public static ValueKind KindOf(string key) => key switch
    {
        ENABLE_INTERSTITIAL or INTERSTIAL_START_LEVEL or INTERSTIAL_INTERVAL or ENABLE_SNS_POPUP or ENABLE_REDIRECT_POPUP
            or DEFAULT_INTRO or DEFAULT_CHAR_SKIN or DEFAULT_BG_MODEL or DEFAULT_SEQUENCE or GLASS_BRIDGE_LIFE
            or INAPP_REVIEW_STAGE => ValueKind.Integer,
        INTERSTIAL_N_SEC_N_SHOW => ValueKind.IntegerPair,
        _ => ValueKind.Text,
    };

    /// <summary>
    /// Whether <paramref name="value"/> reads as <paramref name="key"/>'s kind. A value that does not
    /// would be read as 0, which means something else for most keys (0 lives on the glass bridge is
    /// no limit at all).
    /// </summary>
    public static bool IsReadable(string key, string value) => KindOf(key) switch
    {
        ValueKind.Integer => IsInteger(value),
        ValueKind.IntegerPair => value.Split(';') is [var a, var b] && IsInteger(a) && IsInteger(b),
        _ => true,
    };

    private static bool IsInteger(string s) => int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);
}

/// <summary>A skin of the shop table (loaded, not read by the game).</summary>
public class Skin : Data
{
    public int cost;
    public int order;
    public int price_type;
    public string resource_name = "";
    public int shadow_order;
    public string shop = "";
    public string tap = "";
    public string thumbnail = "";
}

/// <summary>A text in every language the game knows, one column each.</summary>
public class Locale : Data
{
    public string en = "", ja = "", ko = "", zh_simp = "", zh_trad = "", de = "", fr = "", es = "", th = "", id_ = "";
}
