/*
 * Measures the bottom banner and checks that it overlaps neither the menu's Map and Shop buttons
 * nor the level screen's Hint and Skip buttons. The test waits until a banner is on screen and its
 * overlay draws it, then passes its rectangle to AssertClear, which fetches a control and compares
 * the two through Corners. The rectangle is taken once, in the menu, and reused after play starts,
 * so the level check relies on the banner staying in place.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Tests.Play;

/// <summary>The banner ad at the bottom of the screen covers none of the controls of the menu or the level screen.</summary>
public class BannerClearanceTests
{
    [Fact]
    public void The_banner_leaves_the_menu_row_and_hint_and_skip_uncovered_on_the_reference_canvas()
    {
        using var rig = new PlayRig();
        Assert.True(rig.Host.RunUntil(() => rig.Sdks.Screen.Views.Any(v => v.Format == AdFormat.Banner && v.IsOnScreen), 3f), "no banner came up");
        rig.Host.RunFrames(2);
        var overlay = HouseAdOverlay.Existing(rig.Host);
        Assert.NotNull(overlay);
        var banner = PlayRig.Find(overlay.gameObject, "Banner");
        Assert.True(banner is { activeInHierarchy: true }, "the overlay draws no banner");
        var (bannerMin, bannerMax) = Corners(banner);
        Assert.True(bannerMax.Y - bannerMin.Y > 100f, "the banner is drawn at its full height"); // 50 dp at the default density

        var gp = rig.Gp;
        foreach (var name in new[] { "Map", "Shop Button" }) AssertClear(gp.mainUI, name, bannerMin, bannerMax);
        rig.Play();
        Assert.True(gp.gamePlayUI.activeInHierarchy);
        foreach (var name in new[] { "Hint", "Skip" }) AssertClear(gp.gamePlayUI, name, bannerMin, bannerMax);
    }

    private static void AssertClear(GameObject panel, string name, Vector2 bannerMin, Vector2 bannerMax)
    {
        var control = PlayRig.Find(panel, name);
        Assert.True(control is { activeInHierarchy: true }, $"{name} is not on screen");
        var (min, max) = Corners(control);
        // The comparisons are strict, so a control whose lower edge exactly meets the banner's
        // upper edge counts as clear.
        bool overlaps = min.X < bannerMax.X && max.X > bannerMin.X && min.Y < bannerMax.Y && max.Y > bannerMin.Y;
        Assert.False(overlaps, $"{name} ({min}..{max}) lies under the banner ({bannerMin}..{bannerMax})");
    }

    private static (Vector2 min, Vector2 max) Corners(GameObject ui)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ((RectTransform)ui.transform).GetWorldCorners(c);
        // Two opposite corners span the rectangle; Min and Max order them whichever comes first.
        return (Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }
}
