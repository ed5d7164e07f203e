/*
 * Checks which addresses may leave the game and in what form. The first three tests give
 * SafeUrlOpener a fake launcher, so no browser starts, and a logger that collects its lines. The
 * last two take the game's own routes on a rig, Application.OpenURL and the review request.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;
using Flushline.Game;

namespace Flushline.Tests.Services;

public class LinkTests
{
    /// <summary>
    /// The second column is the normalised address: an empty path becomes a slash, scheme and host
    /// go to lower case while the path keeps its case, and a market details link turns into its web
    /// page.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/promo?x=1&y=2", "https://example.com/promo?x=1&y=2")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/A", "https://example.com/A")]
    [InlineData("market://details?id=com.flushline.game", "https://play.google.com/store/apps/details?id=com.flushline.game")]
    public void Allowed_links_open_as_one_argument_of_the_system_opener(string url, string opened)
    {
        var launched = new List<(string program, string[] args)>();
        var log = new List<string>();
        var opener = new SafeUrlOpener(new Logger { Sink = (_, m) => log.Add(m) }, (p, a) => { launched.Add((p, a.ToArray())); return true; });
        Assert.True(opener.Open(url));
        var (program, args) = Assert.Single(launched);
        Assert.Equal(opened, args[^1]);
        // The address must not pass through a shell, where the & in the first row would split the
        // command.
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
        Assert.Empty(log);
    }

    /// <summary>
    /// Besides foreign schemes, the rows cover a space, a line break, an option-like text, a plain
    /// path and market links of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("--version")]
    [InlineData("market://search?q=flush")]
    [InlineData("market://details?id=com.x;rm")]
    [InlineData("")]
    [InlineData("/usr/bin/xterm")]
    public void Other_links_are_refused_with_a_log_line_and_start_nothing(string url)
    {
        var launched = 0;
        var lines = new List<(LogLevel, string)>();
        var opener = new SafeUrlOpener(new Logger { Sink = (l, m) => lines.Add((l, m)) }, (_, _) => { launched++; return true; });
        Assert.False(opener.Open(url));
        Assert.Equal(0, launched);
        var (level, text) = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.StartsWith("link refused: ", text);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported()
    {
        var lines = new List<string>();
        // The address itself is allowed and the launcher answers false, so the failure comes from
        // the start and not from the check.
        var opener = new SafeUrlOpener(new Logger { Sink = (_, m) => lines.Add(m) }, (_, _) => false);
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains("could not start", Assert.Single(lines));
    }

    [Fact]
    public void The_game_opens_links_through_the_safe_opener()
    {
        using var rig = new ServiceRig();
        Application.OpenURL("javascript:alert(1)");
        Assert.Empty(rig.Launched);
        Assert.Contains(rig.Lines, l => l.text.StartsWith("link refused: the scheme 'javascript'"));
    }

    [Fact]
    public void A_failed_review_request_opens_the_store_page()
    {
        using var rig = new ServiceRig();
        var review = rig.Services.AddComponent<InAppReviewManager>();
        Assert.Same(review, InAppReviewManager.Instance);
        review.RequestReview();
        Assert.True(rig.Host.RunUntil(() => rig.Launched.Count == 1, 2));
        Assert.Equal("market://details?id=" + rig.Host.App.Identifier, rig.Bridge.url);
    }
}
