using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Orvane.Core;

namespace Orvane.Tests;

/// <summary>A loopback HTTP server on a free port that records every request and answers postMessage with a set text.</summary>
internal sealed class LoopbackChat : IDisposable
{
    public sealed record Request(string Path, string ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    private readonly HttpListener _listener = new();
    public readonly ConcurrentQueue<Request> Requests = new();
    public string Base { get; }
    public volatile string PostAnswer = """{"ok":true,"channel":"C0TESTCHAN1","ts":"1700000000.000100"}""";
    public volatile int PostStatus = 200;
    /// <summary>The answer to a message breaks off after its first bytes.</summary>
    public volatile bool CutPostAnswer;
    /// <summary>Every request is answered with a redirect to this address.</summary>
    public volatile string? RedirectTo;
    /// <summary>The answer to a message is a JSON object padded with this many bytes (-1: without end), sent until the client hangs up.</summary>
    public long PadPostAnswer;
    /// <summary>Bytes of padding sent so far.</summary>
    public long PadSent;
    /// <summary>The padding stops by itself after this long, whatever the client does.</summary>
    private static readonly TimeSpan PadFor = TimeSpan.FromSeconds(30);

    public LoopbackChat()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = $"http://127.0.0.1:{port}/api";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            Requests.Enqueue(new(ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", ms.ToArray()));
            if (RedirectTo is { } target)
            {
                ctx.Response.StatusCode = 307;
                ctx.Response.RedirectLocation = target + ctx.Request.Url.AbsolutePath;
                ctx.Response.Close();
                continue;
            }
            bool post = ctx.Request.Url.AbsolutePath.EndsWith("chat.postMessage");
            ctx.Response.StatusCode = post ? PostStatus : 200;
            var bytes = Encoding.UTF8.GetBytes(post ? PostAnswer : """{"ok":true}""");
            if (post && PadPostAnswer != 0)
            {
                await SendPadded(ctx.Response);
                continue;
            }
            if (post && CutPostAnswer)
            {
                ctx.Response.ContentLength64 = bytes.Length + 1000;
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(0, 4));
                await ctx.Response.OutputStream.FlushAsync();
                ctx.Response.Abort();
                continue;
            }
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    private async Task SendPadded(HttpListenerResponse response)
    {
        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 << 10));
        var head = Encoding.ASCII.GetBytes("{\"ok\":true,\"ts\":\"1.2\",\"pad\":\"");
        var tail = Encoding.ASCII.GetBytes("\"}");
        var until = DateTime.UtcNow + PadFor;
        try
        {
            if (PadPostAnswer > 0) response.ContentLength64 = head.Length + PadPostAnswer + tail.Length;
            else response.SendChunked = true;
            await response.OutputStream.WriteAsync(head);
            while ((PadPostAnswer < 0 || Interlocked.Read(ref PadSent) < PadPostAnswer) && DateTime.UtcNow < until)
            {
                int n = PadPostAnswer < 0 ? chunk.Length : (int)Math.Min(chunk.Length, PadPostAnswer - PadSent);
                await response.OutputStream.WriteAsync(chunk.AsMemory(0, n));
                Interlocked.Add(ref PadSent, n);
            }
            await response.OutputStream.WriteAsync(tail);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            response.Abort(); // the client hung up: the answer ends here
        }
    }

    public void Dispose() { _listener.Stop(); _listener.Close(); }
}

public class SlackLoggerTests
{
    private const string TOKEN = "xoxb-000000000000-0000000000000-TESTTOKENTESTTOKENTESTTO";
    private const string CHANNEL = "C0TESTCHAN1";
    private static readonly string DevSettings = """{"dev":true,"code":"ovt","developer":"U0DEV"}""";

    /// <summary>A booted development build whose reporter posts to <paramref name="chat"/>, with a small fake frame to capture.</summary>
    private static GameRun Booted(LoopbackChat? chat, bool dev = true, string? apiBase = null, Action<string>? prepare = null)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Development = dev }, buildSetting: dev ? DevSettings : """{"dev":false}""");
        prepare?.Invoke(run.DataPath);
        SlackSettings.OverrideForRun = new SlackSettings(apiBase ?? chat?.Base ?? "http://127.0.0.1:9/api", TOKEN, CHANNEL);
        ScreenCapture.Backend = () => (2, 2, new byte[16]);
        run.Boot();
        run.Host.Step();
        run.Host.StepUntil(() => App.IsInitialized, 1f);
        return run;
    }

    /// <summary>Steps in real time until the server has <paramref name="count"/> requests, then a little more.</summary>
    private static void WaitFor(GameRun run, LoopbackChat chat, int count, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (chat.Requests.Count < count && DateTime.UtcNow < until) { run.Host.Step(); Thread.Sleep(2); }
        for (int i = 0; i < 200; i++) { run.Host.Step(); if (i % 10 == 0) Thread.Sleep(2); }
    }

    private static Dictionary<string, string> Form(LoopbackChat.Request r, out List<string> order)
    {
        order = new();
        var d = new Dictionary<string, string>();
        foreach (var kv in r.Text.Split('&'))
        {
            var i = kv.IndexOf('=');
            var k = WebUtility.UrlDecode(kv[..i]);
            order.Add(k);
            d[k] = WebUtility.UrlDecode(kv[(i + 1)..]);
        }
        return d;
    }

    [Fact]
    public void An_error_posts_the_message_fields_in_order_then_uploads_the_capture_into_its_thread()
    {
        using var chat = new LoopbackChat();
        using var run = Booted(chat);
        Debug.LogError("boom");
        WaitFor(run, chat, 2);
        var reqs = chat.Requests.ToArray();
        Assert.Equal(2, reqs.Length);
        Assert.Equal("/api/chat.postMessage", reqs[0].Path);
        var form = Form(reqs[0], out var order);
        Assert.Equal(["token", "channel", "text", "attachments", "icon_emoji", "username"], order);
        Assert.Equal((TOKEN, CHANNEL, ":ovt:", Application.productName), (form["token"], form["channel"], form["icon_emoji"], form["username"]));
        Assert.Equal($"Exception Occured : aos v{Application.version} {Application.productName} <@U0DEV>", form["text"]);
        var att = System.Text.Json.JsonDocument.Parse(form["attachments"]).RootElement;
        Assert.Equal(["ff5040", "50ff40", "5040ff", "5040ff", "5040ff"], att.EnumerateArray().Select(a => a.GetProperty("color").GetString()));
        Assert.Equal("boom", att[0].GetProperty("text").GetString());
        Assert.Equal(["Callstack", "Device Name", "Device Model", "Operating System"], att.EnumerateArray().Skip(1).Select(a => a.GetProperty("title").GetString()));

        Assert.Equal("/api/files.upload", reqs[1].Path);
        Assert.StartsWith("multipart/form-data", reqs[1].ContentType);
        var body = Encoding.Latin1.GetString(reqs[1].Body);
        int iToken = body.IndexOf("name=token"), iTs = body.IndexOf("name=thread_ts"), iCh = body.IndexOf("name=channels"), iFile = body.IndexOf("name=file");
        Assert.True(iToken >= 0 && iToken < iTs && iTs < iCh && iCh < iFile, body[..Math.Min(body.Length, 600)]);
        Assert.Contains("1700000000.000100", body);
        Assert.Contains("filename=screenshot.png", body);
        Assert.Contains("image/png", body);
        Assert.Contains("\x89PNG", body);
        Assert.True(File.Exists(Path.Combine(run.DataPath, "screen_shot.png")));
        // the secrets never reach the log
        Assert.DoesNotContain(run.Host.Logs, l => l.message.Contains(TOKEN) || l.message.Contains(CHANNEL));
    }

    [Fact]
    public void A_call_stack_is_reported_once_whatever_its_message_and_only_errors_and_exceptions_report()
    {
        using var chat = new LoopbackChat();
        chat.PostAnswer = ""; // no screenshot: only the messages count
        using var run = Booted(chat);
        var app = App.singleton!;
        app.LogMessageReceiver("first", "at A.B()", LogType.Error);
        app.LogMessageReceiver("again", "at A.B()", LogType.Error);
        app.LogMessageReceiver("other message, same empty stack", "", LogType.Exception);
        app.LogMessageReceiver("second empty", "", LogType.Error);
        foreach (var t in new[] { LogType.Warning, LogType.Assert, LogType.Log })
            app.LogMessageReceiver("not reported " + t, "at C." + t, t);
        WaitFor(run, chat, 2);
        var texts = chat.Requests.Select(r => Form(r, out _)["attachments"]).ToList();
        Assert.Equal(2, texts.Count);
        // the two reports travel on their own requests, so they may arrive in either order
        Assert.Single(texts, t => t.Contains("first"));
        Assert.Single(texts, t => t.Contains("other message"));
    }

    [Theory]
    [InlineData("""{"ok":true}""", 200, true)]        // no "ts": uploaded outside any thread
    [InlineData("not json", 200, false)]            // a broken answer ends the report
    [InlineData("""{"ok":false}""", 500, false)]    // an HTTP failure ends the report
    [InlineData("""{"ok":false,"error":"channel_not_found"}""", 200, false)] // refused with HTTP 200: not posted
    [InlineData("""{"ok":true}""", -1, false)]        // the answer breaks off while it is read
    public void The_answer_to_the_message_decides_the_upload_and_the_report_logs_one_line(string answer, int status, bool uploads)
    {
        using var chat = new LoopbackChat { PostAnswer = answer, PostStatus = status < 0 ? 200 : status, CutPostAnswer = status < 0 };
        using var run = Booted(chat);
        Debug.LogError("boom " + status);
        WaitFor(run, chat, uploads ? 2 : 1);
        run.Host.StepSeconds(3f);
        var reqs = chat.Requests.ToArray();
        Assert.Equal(uploads ? 2 : 1, reqs.Length);
        if (uploads) Assert.Contains("name=thread_ts\r\n\r\n\r\n", Encoding.Latin1.GetString(reqs[1].Body));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (run.CountLogs("[Orvane.Core.SlackLogger]") == 0 && DateTime.UtcNow < until) { run.Host.Step(); Thread.Sleep(2); }
        Assert.Equal(1, run.CountLogs("[Orvane.Core.SlackLogger]"));
        if (status == 200 && !uploads && answer.Contains("channel_not_found")) Assert.True(run.Host.HasLog("refused the message (channel_not_found)"));
    }

    [Theory]
    [InlineData(64L << 20)] // a huge answer that would parse
    [InlineData(-1L)]       // an answer without end
    public void A_huge_answer_is_given_up_at_its_limit_without_filling_memory_the_log_or_a_frame(long pad)
    {
        using var chat = new LoopbackChat { PadPostAnswer = pad };
        using var run = Booted(chat);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        Debug.LogError("boom");
        var slowest = TimeSpan.Zero;
        var until = DateTime.UtcNow.AddSeconds(25);
        while (run.CountLogs("[Orvane.Core.SlackLogger]") == 0 && DateTime.UtcNow < until)
        {
            var frame = System.Diagnostics.Stopwatch.StartNew();
            run.Host.Step();
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
            Thread.Sleep(2);
        }
        run.Host.StepSeconds(3f);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;

        Assert.True(run.Host.HasLog("could not be posted (the answer is longer than 256 KB; not read)"));
        Assert.Single(chat.Requests); // no screenshot follows
        Assert.True(allocated < 32 << 20, $"{allocated >> 20} MB allocated");
        Assert.True(slowest < TimeSpan.FromSeconds(2), $"a frame took {slowest.TotalSeconds:0.0} s"); // the old read held one for seconds
        Runtime.Reset(new RuntimeOptions { DataPath = run.DataPath, LogToStdErr = false }); // flushes log.txt
        Assert.True(new FileInfo(Path.Combine(run.DataPath, "log.txt")).Length < 64 << 10);
    }

    [Fact]
    public void A_huge_saved_value_with_control_and_direction_marks_is_cut_and_escaped_in_the_logs_and_the_report()
    {
        using var chat = new LoopbackChat();
        var language = "\0\u202E\u200F\n" + new string('L', 10 << 20);
        using var run = Booted(chat, prepare: dir => File.WriteAllText(Path.Combine(dir, PlayerPrefs.FileName),
            new System.Text.Json.Nodes.JsonObject { ["Language"] = new System.Text.Json.Nodes.JsonObject { ["string"] = language } }.ToJsonString()));
        WaitFor(run, chat, 1);
        Runtime.Reset(new RuntimeOptions { DataPath = run.DataPath, LogToStdErr = false }); // flushes log.txt

        var post = Assert.Single(chat.Requests, r => r.Path.EndsWith("chat.postMessage"));
        Assert.True(post.Body.Length < 64 << 10, $"{post.Body.Length} bytes posted");
        var attachments = System.Text.Json.JsonDocument.Parse(Form(post, out _)["attachments"]).RootElement;
        var reported = string.Join("\n", attachments.EnumerateArray().Select(a => a.GetProperty("text").GetString()));
        Assert.Contains("the saved language \"\\u0000\\u202e\\u200f\\u000aLLL", reported);
        foreach (var (what, text) in new[]
                 {
                     ("log.txt", File.ReadAllText(Path.Combine(run.DataPath, "log.txt"))),
                     ("crash.log", File.ReadAllText(Path.Combine(run.DataPath, Orvane.Services.CrashReportService.FileName))),
                     ("the report", reported),
                 })
        {
            Assert.True(text.Length < 64 << 10, $"{what}: {text.Length} characters");
            Assert.False(text.Any(c => c is '\0' or '\u202E' or '\u200F'), what);
            Assert.Contains("\\u0000\\u202e\\u200f\\u000aLLL", text);
        }
    }

    [Fact]
    public void An_unreachable_service_ends_the_report_with_one_log_line_and_no_build_but_a_development_one_posts()
    {
        using (var run = Booted(null))
        {
            Debug.LogError("nobody listens");
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!run.Host.HasLog("could not be posted") && DateTime.UtcNow < until) { run.Host.Step(); Thread.Sleep(2); }
            Assert.Equal(1, run.CountLogs("[Orvane.Core.SlackLogger]"));
        }
        using var chat = new LoopbackChat();
        using (var run = Booted(chat, dev: false))
        {
            Assert.Null(App.singleton!.Slack);
            Debug.LogError("release build");
            WaitFor(run, chat, 1, seconds: 0.5);
            Assert.Empty(chat.Requests);
        }
    }

    [Fact]
    public void A_redirect_is_not_followed_with_the_token()
    {
        using var elsewhere = new LoopbackChat();
        using var chat = new LoopbackChat { RedirectTo = elsewhere.Base.Replace("/api", "") };
        using var run = Booted(chat);
        Debug.LogError("boom");
        WaitFor(run, chat, 1);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!run.Host.HasLog("could not be posted") && DateTime.UtcNow < until) { run.Host.Step(); Thread.Sleep(2); }
        Assert.Single(chat.Requests);
        Assert.Empty(elsewhere.Requests);
        Assert.True(run.Host.HasLog("could not be posted (HTTP 307)"));
    }

    [Theory]
    [InlineData("http://chat.example.test/api")] // plain http off this machine
    [InlineData("file:///tmp/api")]
    [InlineData("ftp://127.0.0.1/api")]
    [InlineData("https://user:pw@chat.example.test/api")]
    [InlineData("not an address")]
    public void An_address_the_token_may_not_go_to_posts_nothing_and_says_so_once(string apiBase)
    {
        using var run = Booted(null, apiBase: apiBase);
        Debug.LogError("first");
        Debug.LogError("second", null);
        run.Host.StepSeconds(0.5f);
        Assert.Equal(1, run.CountLogs("is not an https address"));
        Assert.DoesNotContain(run.Host.Logs, l => l.type == LogType.Exception || l.message.Contains(TOKEN));
    }
}
