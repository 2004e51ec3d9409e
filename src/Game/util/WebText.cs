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

    /// <summary>Largest answer read when the caller names no limit: a few hundred kilobytes is plenty for a text of settings or data.</summary>
    public const int DefaultMaxBytes = 256 << 10;

    /// <summary>GETs <paramref name="url"/>; fails with <see cref="TimeoutException"/> after <paramref name="timeout"/>,
    /// with <see cref="HttpRequestException"/> for a non-success status, with <see cref="InvalidDataException"/>
    /// for an answer longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<string> GetAsync(string url, TimeSpan timeout, int maxBytes = DefaultMaxBytes)
    {
        if (!IsWebUrl(url)) throw new ArgumentException($"not an http(s) address: {url}", nameof(url));
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            resp.EnsureSuccessStatusCode();
            return await ReadTextAsync(resp.Content, maxBytes, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer from {url} within {timeout.TotalSeconds:0.#} s");
        }
    }

    /// <summary>
    /// Reads an answer's body as text, at most <paramref name="maxBytes"/> of it: a longer or endless
    /// one fails with <see cref="InvalidDataException"/> as soon as it passes the limit, without
    /// reading the rest. The caller's request must not have buffered the body (ask for the headers only).
    /// </summary>
    public static async Task<string> ReadTextAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes) throw TooLong(maxBytes);
        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw TooLong(maxBytes);
            buffer.Write(chunk, 0, n);
        }
        return DecodeText(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), content.Headers.ContentType?.CharSet);
    }

    private static InvalidDataException TooLong(int maxBytes)
        => new($"the answer is longer than {maxBytes / 1024} KB; not read");

    /// <summary>The answer's text in its declared character set (UTF-8 when none or an unknown one), without a byte-order mark.</summary>
    private static string DecodeText(ReadOnlySpan<byte> bytes, string? charset)
    {
        System.Text.Encoding enc = System.Text.Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = System.Text.Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        var preamble = enc.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return enc.GetString(bytes);
    }

    [Engine.StaticReset]
    internal static void ResetStatics() => Handler = null;
}
