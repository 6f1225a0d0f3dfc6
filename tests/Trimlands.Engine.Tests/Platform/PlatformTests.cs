using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Engine.Tests.Storage;

namespace Trimlands.Engine.Tests.Platforms;

public sealed class PlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("privacy.html")]
    [InlineData("/privacy")]
    [InlineData("//example.com/privacy")]
    [InlineData("http://x; rm -rf /")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--flag")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("")]
    public void The_browser_opener_refuses_anything_but_absolute_http_addresses_without_starting_a_process(string url)
    {
        using var rt = new TestRuntime();
        var started = new List<ProcessStartInfo>();
        var opener = new SystemBrowserOpener(info => { started.Add(info); return true; });

        Assert.False(opener.Open(url));
        Assert.Empty(started);
        Assert.True(rt.Log.Contains("Refused to open"));
    }

    [Fact]
    public void The_browser_opener_starts_the_desktop_opener_directly_with_the_address_as_its_one_argument()
    {
        using var rt = new TestRuntime();
        var started = new List<ProcessStartInfo>();
        var opener = new SystemBrowserOpener(info => { started.Add(info); return true; });

        Assert.True(opener.Open("https://example.com/privacy?lang=en&x=1"));

        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(SystemBrowserOpener.OpenerProgram(), info.FileName);
        Assert.Equal("https://example.com/privacy?lang=en&x=1", Assert.Single(info.ArgumentList));
        Assert.Equal("", info.Arguments);

        // A starter that fails (no opener installed) is reported as not opened.
        var broken = new SystemBrowserOpener(_ => throw new System.ComponentModel.Win32Exception("no such program"));
        Assert.False(broken.Open("http://example.com"));
    }

    [Fact]
    public void Analytics_appends_one_json_line_per_call_to_its_file()
    {
        using var rt = new TestRuntime();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "logs", "analytics.jsonl");
        var analytics = new JsonLinesAnalytics(path);
        analytics.Initialize();
        analytics.Initialize(); // the next level's start: the service has started already
        analytics.Progression(ProgressionStatus.Complete, "2 Lock \"North\"");
        analytics.Event("ad_show", new Dictionary<string, object?> { ["format"] = "interstitial", ["revenue"] = 0.25, ["count"] = 3 });

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal(analytics.Lines, lines);
        using var progression = JsonDocument.Parse(lines[1]);
        Assert.Equal("progression", progression.RootElement.GetProperty("event").GetString());
        Assert.Equal("Complete", progression.RootElement.GetProperty("status").GetString());
        Assert.Equal("2 Lock \"North\"", progression.RootElement.GetProperty("name").GetString());
        using var ad = JsonDocument.Parse(lines[2]);
        var fields = ad.RootElement.GetProperty("fields");
        Assert.Equal(0.25, fields.GetProperty("revenue").GetDouble());
        Assert.Equal(3, fields.GetProperty("count").GetInt32());
    }

    [Theory]
    [InlineData(1500, 10)]   // more lines than are kept: the oldest go
    [InlineData(400, 2000)]  // lines too long to keep them all: the oldest make way for the room
    [InlineData(900, 300)]   // the room fills and the newest lines wrap to its front
    public void Analytics_keeps_the_latest_lines_whole_and_in_order(int events, int nameLength)
    {
        using var rt = new TestRuntime();
        var analytics = new JsonLinesAnalytics();
        var names = new List<string>();
        for (int i = 0; i < events; i++)
        {
            // Lengths vary, so the lines end at every point of the ring.
            string name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + new string('x', nameLength + i % 37);
            names.Add(name);
            if (i % 2 == 0) analytics.Progression(ProgressionStatus.Complete, name);
            else analytics.Event("game_finished", [AnalyticsField.Of("name", name), AnalyticsField.Of("score", i)]);
        }

        var lines = analytics.Lines;
        Assert.InRange(lines.Count, 1, JsonLinesAnalytics.KeptLines);
        Assert.True(lines.Sum(l => l.Length) <= JsonLinesAnalytics.KeptBytes, "the kept lines fit the room");
        int first = events - lines.Count;
        for (int k = 0; k < lines.Count; k++)
        {
            using var line = JsonDocument.Parse(lines[k]);
            var root = line.RootElement;
            int i = first + k;
            string name = i % 2 == 0 ? root.GetProperty("name").GetString()! : root.GetProperty("fields").GetProperty("name").GetString()!;
            Assert.Equal(names[i], name);
            if (i % 2 == 1) Assert.Equal(i, root.GetProperty("fields").GetProperty("score").GetInt32());
        }
        if (events > JsonLinesAnalytics.KeptLines) Assert.Equal(JsonLinesAnalytics.KeptLines, lines.Count);
    }

    [Fact]
    public void The_runtime_starts_with_harmless_stand_ins_that_record()
    {
        using var rt = new TestRuntime();
        var services = PlatformServices.Current;

        services.Haptics.Vibrate(10);
        services.Haptics.Pop();
        services.Haptics.Nope();
        services.Analytics.Progression(ProgressionStatus.Complete, "0 Lock1");

        var haptics = Assert.IsType<RecordingHaptics>(services.Haptics);
        Assert.Equal(new[] { HapticKind.Vibrate, HapticKind.Pop, HapticKind.Nope }, haptics.Pulses.Select(p => p.Kind));
        Assert.Equal(10, haptics.Pulses[0].Milliseconds);
        Assert.Contains("0 Lock1", Assert.Single(((JsonLinesAnalytics)services.Analytics).Lines));
        Assert.True(services.Browser.Open("https://example.com/"));
        Assert.False(services.Browser.Open("file:///etc/passwd"));
        Assert.False(services.Ads.IsReady("interstitial"));
        Assert.Same(services, PlatformServices.Current);
    }

    private sealed class Answering : HttpMessageHandler
    {
        public required Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Answer;
        public int Requests;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return Answer(request, cancellationToken);
        }
    }

    [Fact]
    public async Task The_web_probe_reports_success_failure_and_timeouts_without_throwing()
    {
        var ok = new Answering { Answer = (r, _) => Task.FromResult(new HttpResponseMessage(r.Method == HttpMethod.Get ? HttpStatusCode.OK : HttpStatusCode.MethodNotAllowed)) };
        var error = new Answering { Answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError)) };
        var down = new Answering { Answer = (_, _) => throw new HttpRequestException("unreachable") };
        var slow = new Answering { Answer = async (_, ct) => { await Task.Delay(TimeSpan.FromSeconds(30), ct); return new HttpResponseMessage(HttpStatusCode.OK); } };
        var timeout = TimeSpan.FromSeconds(5);

        using (var probe = new HttpWebProbe(ok)) Assert.True(await probe.ProbeAsync("https://example.com/ping", timeout));
        using (var probe = new HttpWebProbe(error)) Assert.False(await probe.ProbeAsync("https://example.com/ping", timeout));
        using (var probe = new HttpWebProbe(down)) Assert.False(await probe.ProbeAsync("https://example.com/ping", timeout));
        using (var probe = new HttpWebProbe(slow)) Assert.False(await probe.ProbeAsync("https://example.com/ping", TimeSpan.FromMilliseconds(50)));
        using (var probe = new HttpWebProbe(ok))
        {
            Assert.False(await probe.ProbeAsync("file:///etc/hosts", timeout));
            Assert.Equal(1, ok.Requests);
        }
    }
}
