using System.Net.Http;

namespace Orvane.Util;

/// <summary>
/// Fetches a text over http(s) with a time-out. One client for the process; tests swap the handler.
/// Continuations of the returned task come back on the caller's synchronisation context (the main thread).
/// </summary>
public static class WebText
{
    private static HttpClient? _client;
    private static HttpMessageHandler? _handler;

    /// <summary>Replaces the transport (tests answer requests in memory); null restores the real one.</summary>
    public static HttpMessageHandler? Handler
    {
        get => _handler;
        set { _handler = value; _client?.Dispose(); _client = null; }
    }

    private static HttpClient Client => _client ??= new HttpClient(_handler ?? new HttpClientHandler(), disposeHandler: _handler is null)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsWebUrl(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>GETs <paramref name="url"/>; fails with <see cref="TimeoutException"/> after <paramref name="timeout"/>,
    /// with <see cref="HttpRequestException"/> for a non-success status.</summary>
    public static async Task<string> GetAsync(string url, TimeSpan timeout)
    {
        if (!IsWebUrl(url)) throw new ArgumentException($"not an http(s) address: {url}", nameof(url));
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await Client.GetAsync(url, cts.Token).ConfigureAwait(false);
            resp.EnsureSuccessStatusCode();
            return await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer from {url} within {timeout.TotalSeconds:0.#} s");
        }
    }

    [Engine.StaticReset]
    internal static void ResetStatics() => Handler = null;
}
