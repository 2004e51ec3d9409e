namespace Orvane.Core;

/// <summary>The placement and item vocabularies of the analytics events; members are sent by name.</summary>
public static class AnalyticsString
{
    public const string COIN = "coin";

    /// <summary>Ad placements handed to the ad manager.</summary>
    public enum AD_Placement { none, flag, shopcoin, shopopen_cool_, levelend, unlock_cool_, treasurebox, colorchange, levelend_ad3x, shop_coin, shop_item_, shadow_open, undo, redo, skinshop }

    /// <summary>Placements of the analytics ad events.</summary>
    public enum LOG_Placement { flag, shopcoin, shopopen_cool_, levelend, unlock_cool_, levelend_ad3x, skinshop, levelend_play, skinshop_cute, random_unlock }

    public enum ItemType { buy, reward }

    public enum ItemID { LevelEnd, LevelendAd3x, LevelendAd, Shop, SkinShop, LevelendPlay, RandomUnlock, TreasureShop }
}
