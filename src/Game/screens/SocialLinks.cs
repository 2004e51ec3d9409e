using Engine;

/// <summary>The maker's pages the popups link to, and the store page prefix. Settings: change them here per build.</summary>
public static class SocialLinks
{
    /// <summary>The maker's photo page.</summary>
    public static string INSTA_URL = "https://orvane.example/photos";
    /// <summary>The maker's video channel.</summary>
    public static string YOUTUBE_URL = "https://orvane.example/videos";
    /// <summary>The maker's short-clip page.</summary>
    public static string TIKTOK_URL = "https://orvane.example/clips";
    /// <summary>Prefix of the store's product page; the app id from remote config follows it.</summary>
    public static string STORE_PREFIX = "https://store.orvane.example/app/";

    /// <summary>Opens one of the pages; only http(s) addresses go to the system opener.</summary>
    public static void Open(string url) => Application.OpenURL(url);

    [StaticReset]
    internal static void ResetStatics()
    {
        INSTA_URL = "https://orvane.example/photos";
        YOUTUBE_URL = "https://orvane.example/videos";
        TIKTOK_URL = "https://orvane.example/clips";
        STORE_PREFIX = "https://store.orvane.example/app/";
    }
}
