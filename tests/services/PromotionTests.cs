/*
 * Follows a cross-promotion from its links through the image download to a clickable button. Rig
 * wires a PromotionManager to a fake HTTP handler, so no request leaves the process and each test
 * decides what the download returns. Because the download finishes while the host runs, tests wait
 * with RunUntil for a texture or a log line before checking anything. Failed downloads must leave
 * the texture null and log a warning that names the reason.
 */
using System.Net;
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class PromotionTests
{
    /// <summary>An HTTP stack that answers at once from a function and counts the requests.</summary>
    internal sealed class FakeHttp(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public int Requests;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Requests may arrive on a thread other than the test's, so the count is raised
            // atomically.
            Interlocked.Increment(ref Requests);
            return answer(request, token);
        }

        /// <summary>
        /// A new response is built for each request, since a response and its content can be
        /// disposed by whoever receives them.
        /// </summary>
        public static FakeHttp Bytes(byte[] body, HttpStatusCode status = HttpStatusCode.OK)
            => new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new ByteArrayContent(body) }));
    }

    internal static byte[] Png(int w, int h)
    {
        // Fills the image with one opaque colour; the tests care about its size and validity, not
        // its content.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 80; px[i + 2] = 40; px[i + 3] = 255; }
        return PngDecoder.EncodeRgba(w, h, px);
    }

    private static (ServiceRig rig, PromotionManager promo) Rig(HttpMessageHandler http)
    {
        // The caller disposes the rig. Services are built first because the manager is added to
        // the object that holds them.
        var rig = new ServiceRig(managers: false, http: http);
        rig.BuildServices();
        var promo = rig.Services.AddComponent<PromotionManager>();
        return (rig, promo);
    }

    [Theory]
    [InlineData(CrossPromotionPosition.TopLeft, 10, 10)]
    [InlineData(CrossPromotionPosition.BottomLeft, 10, 1810)]
    [InlineData(CrossPromotionPosition.TopRight, 870, 10)]
    [InlineData(CrossPromotionPosition.BottomRight, 870, 1810)]
    [InlineData((CrossPromotionPosition)9, 0, 0)]
    public void The_button_sits_in_its_corner_10_pixels_in(CrossPromotionPosition position, float x, float y)
    {
        var host = new HeadlessHost();
        var promo = new GameObject("p").AddComponent<PromotionManager>();
        promo.size = new Vector2(200, 100);
        promo.position = position;
        // The rectangle is measured from the top left, with y downwards. At the bottom right, x =
        // 1080 - 200 - 10 = 870 and y = 1920 - 100 - 10 = 1810; a position outside the enum falls
        // back to 0, 0 without a margin.
        Assert.Equal(new Rect(x, y, 200, 100), promo.ButtonRect(1080, 1920));
        host.Release();
    }

    [Fact]
    public void A_downloaded_image_is_shown_when_asked_and_a_click_opens_the_link_and_reports()
    {
        var http = FakeHttp.Bytes(Png(20, 10));
        var (rig, promo) = Rig(http);
        using var _ = rig;
        promo.SetupCrossPromotion("https://example.com/game", "https://example.com/banner.png", new Vector2(200, 100), CrossPromotionPosition.BottomRight);
        Assert.True(rig.Host.RunUntil(() => promo.TextureLoaded != null, 2));
        Assert.Equal((20, 10), (promo.TextureLoaded.Width, promo.TextureLoaded.Height));

        // The button spans 870 to 1070 across and 1810 to 1910 down, so its centre is 970, 1860.
        // Clicks count y from the bottom, which turns 1860 into 60.
        var tap = new Vector2(970, 1920 - 1860); // the button's centre, in y-up screen pixels
        rig.Host.Click(tap);
        Assert.Empty(rig.Launched); // not shown yet
        promo.ShowPromotion();
        rig.Host.Click(tap);
        // The link is the last argument of the launched command, whatever stands before it.
        Assert.Equal("https://example.com/game", Assert.Single(rig.Launched).args[^1]);
        Assert.Equal(1, rig.Count("click_cross_promotion"));
        promo.HidePromotion();
        rig.Host.Click(tap);
        // The count staying at one proves that the hidden button no longer reacts, although its
        // texture is still loaded.
        Assert.Single(rig.Launched);
    }

    [Theory]
    [InlineData("", "https://example.com/i.png")]
    [InlineData("https://example.com/game", "")]
    public void Without_both_links_nothing_is_downloaded(string click, string image)
    {
        var http = FakeHttp.Bytes(Png(4, 4));
        var (rig, promo) = Rig(http);
        using var _ = rig;
        promo.SetupCrossPromotion(click, image, new Vector2(200, 100), CrossPromotionPosition.TopLeft);
        // Gives a wrongly started download time to reach the handler, so that a count of 0 means
        // something.
        rig.Run(0.5f);
        Assert.Equal(0, http.Requests);
        Assert.Null(promo.TextureLoaded);
    }

    /// <summary>
    /// Each row has one telling fault. The 404 and file rows carry a valid image, so status and
    /// scheme alone must cause the refusal; the 3 MB body is no image either, yet the reason must
    /// be its size.
    /// </summary>
    public static TheoryData<string, byte[], HttpStatusCode, string> BadDownloads => new()
    {
        { "https://example.com/a.png", System.Text.Encoding.UTF8.GetBytes("<html>not an image</html>"), HttpStatusCode.OK, "not an image" },
        { "https://example.com/a.png", Png(4, 4), HttpStatusCode.NotFound, "404" },
        { "https://example.com/a.png", new byte[3 * 1024 * 1024], HttpStatusCode.OK, "limit" },
        { "file:///etc/passwd", Png(4, 4), HttpStatusCode.OK, "only http and https" },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_is_reported_and_shows_nothing(string url, byte[] body, HttpStatusCode status, string reason)
    {
        var http = FakeHttp.Bytes(body, status);
        var (rig, promo) = Rig(http);
        using var _ = rig;
        promo.SetupCrossPromotion("https://example.com/game", url, new Vector2(200, 100), CrossPromotionPosition.TopLeft);
        // The log line marks the end of the attempt; checking the texture earlier would pass
        // merely because nothing had finished.
        Assert.True(rig.Host.RunUntil(() => rig.LoggedContaining("cross-promotion image"), 2));
        Assert.Null(promo.TextureLoaded);
        Assert.Contains(rig.Lines, l => l.level == LogLevel.Warning && l.text.Contains(reason));
    }

    [Fact]
    public void A_download_that_takes_too_long_is_abandoned()
    {
        // What the HTTP stack raises when its time limit passes.
        var http = new FakeHttp((_, _) => Task.FromException<HttpResponseMessage>(new TaskCanceledException("timed out", new TimeoutException())));
        var (rig, promo) = Rig(http);
        using var _ = rig;
        promo.SetupCrossPromotion("https://example.com/game", "https://example.com/slow.png", new Vector2(200, 100), CrossPromotionPosition.TopLeft);
        Assert.True(rig.Host.RunUntil(() => rig.LoggedContaining("cross-promotion image"), 2));
        Assert.Contains(rig.Lines, l => l.text.Contains("took longer than 10 s"));
        Assert.Null(promo.TextureLoaded);
    }
}
