using Flushline.Engine.Sdk;
using Flushline.Tests.Data;

namespace Flushline.Tests.Services;

/// <summary>Image downloads against a real server on this machine, on the real clock.</summary>
[Collection(RealClockNetwork.Name)]
public class DownloadTests
{
    private static ImageDownload Get(string url, double timeoutSeconds)
    {
        using var downloader = new ImageDownloader(new DownloadSettings { TimeoutSeconds = timeoutSeconds, MaxBytes = 2 * 1024 * 1024 });
        var op = downloader.Download(url);
        // A guard, not a wait for time to pass: a download that never ends fails the test here.
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, TimeSpan.FromSeconds(timeoutSeconds + 10)), "the download never ended");
        return op;
    }

    [Fact]
    public void A_server_dripping_its_body_is_cut_at_the_time_limit()
    {
        var body = new string('x', 200); // 200 bytes at a byte every 0.1 s: 20 s
        using var server = new LoopbackServer { Response = new(200, body, Drip: 0.1) };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var op = Get(server.Url, 0.5);
        Assert.Null(op.Texture);
        Assert.Contains("took longer than 0.5 s", op.Error);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.4, 5);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/promo.png", "not an http or https address")]
    [InlineData("file:///etc/passwd", "not an http or https address")]
    [InlineData("SELF", "more than 5 redirects")] // followed, five times, then given up
    public void A_redirect_that_leads_nowhere_ends_the_download_with_the_reason(string location, string reason)
    {
        using var server = new LoopbackServer();
        server.Response = new(302, "", $"Location: {(location == "SELF" ? server.Url : location)}\r\n");
        var op = Get(server.Url, 5);
        Assert.Null(op.Texture);
        Assert.Contains(reason, op.Error);
    }
}
