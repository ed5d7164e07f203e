/*
 * Plays the slicing scene on a headless host and checks its sprites and ropes after simulated
 * time, mouse swipes and a key press. Each test starts with its own Open, because the searches
 * read the active scene and the swipes are aimed through the main camera.
 */
using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Tests.Slicing;

public class SlicingSceneTests
{
    private static HeadlessHost Open()
    {
        var host = new HeadlessHost { RethrowExceptions = true };
        host.Scenes.Register(0, new SceneDefinition { Name = "slicing", Build = (s, _) => SlicingScene.Build(s) });
        host.Scenes.Activate(0);
        return host;
    }

    /// <summary>
    /// Searched afresh on each call, since a cut or a rebuild changes which sprites the scene
    /// holds.
    /// </summary>
    private static List<BreakableSprite> Breakables(Host host) =>
        host.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<BreakableSprite>()).ToList();

    private static Vector2 ToScreen(Vector2 world) => Camera.main!.WorldToScreenPoint(world);

    [Fact]
    public void The_set_rests_until_swiped()
    {
        var host = Open();
        host.RunSeconds(2f);
        var plank = Breakables(host).Single(b => b.Name == "Plank");
        Assert.InRange(plank.transform.position.Y, 3.4f, 3.7f); // held by its ropes
        Assert.Equal(RigidbodyType2D.Static, Breakables(host).Single(b => b.Name == "Wall").body!.bodyType);
    }

    [Fact]
    public void A_mouse_swipe_through_both_ropes_drops_the_plank_and_leaves_the_ground_alone()
    {
        var host = Open();
        host.RunSeconds(1f);
        var plank = Breakables(host).Single(b => b.Name == "Plank");
        var ropes = host.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<RopeChain>()).ToList();
        Assert.Equal(2, ropes.Count);
        Assert.All(ropes, r => Assert.True(r.isWhole));

        // Across both ropes and down to the ground, which is on a layer the swipe does not slice.
        host.Swipe(ToScreen(new Vector2(-2f, 6f)), ToScreen(new Vector2(3f, 5.5f)));
        // One stroke, 5 units across and 0.5 down, must break both chains found before the cut.
        Assert.All(ropes, r => Assert.False(r.isWhole));
        host.Swipe(ToScreen(new Vector2(0f, -8f)), ToScreen(new Vector2(0f, -9.5f)));
        // Matching by prefix also counts a piece that keeps the ground's name in front, so a cut
        // would fail here.
        Assert.Single(Breakables(host), b => b.Name.StartsWith("Ground"));

        host.RunSeconds(1f);
        Assert.True(plank.transform.position.Y < 0f, "the plank falls once both ropes are cut");
    }

    [Fact]
    public void R_rebuilds_the_set()
    {
        var host = Open();
        host.Swipe(ToScreen(new Vector2(-5f, -4f)), ToScreen(new Vector2(-2.5f, -6f)));
        // Proves the swipe cut something; otherwise the check after R would pass with nothing
        // rebuilt.
        Assert.Contains(Breakables(host), b => b.Name.EndsWith("piece"));
        host.Input.SetKey(Key.R, true);
        // One step runs with the key down and one with it up before the set is examined.
        host.Step(1 / 60f);
        host.Input.SetKey(Key.R, false);
        host.Step(1 / 60f);
        Assert.DoesNotContain(Breakables(host), b => b.Name.EndsWith("piece"));
        // Exactly one wall: the rebuild must replace the old set, not add a second.
        Assert.Single(Breakables(host), b => b.Name == "Wall");
    }
}
