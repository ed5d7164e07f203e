using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>The three helpers on the game's road, checked in the game scene and through the cutter that relies on them.</summary>
public class PointerHelperTests
{
    public enum Spot { HintButton, Sky, HiddenButton }

    [Theory]
    [InlineData(Spot.HintButton, true)]
    [InlineData(Spot.Sky, false)]
    [InlineData(Spot.HiddenButton, false)]
    public void A_touch_on_a_control_is_over_the_ui_and_starts_no_swipe(Spot spot, bool overUi)
    {
        using var rig = new PlayRig();
        rig.Play();
        rig.Host.RunSeconds(0.5f);
        var hint = PlayRig.Find(rig.Gp.gamePlayUI, "Hint");
        var at = spot == Spot.Sky ? new Vector2(540f, 960f) : PlayRig.Center(hint);
        if (spot == Spot.HiddenButton) rig.Gp.gamePlayUI.SetActive(false);

        rig.Host.Input.SetPointer(at, false);
        rig.Host.Step(1f / 60f);
        Assert.Equal(overUi, Extension.IsPointerOverUIObject());

        // Pressed there and dragged away into the sky: a swipe only when the touch began off the controls.
        rig.Host.PointerDown(at);
        Assert.Equal(!overUi, rig.Cutter.sliding);
        var sky = new Vector2(540f, 700f);
        rig.Host.PointerMove(sky);
        rig.Host.PointerUp(sky);
        Assert.Equal(overUi ? 3 : 2, rig.Cutter.cutRemain);
        Assert.Null(rig.Sdks.Screen.Fullscreen); // and the button did not fire either
    }

    [Theory]
    [InlineData(Layers.Item, 0.009f, true)]
    [InlineData(Layers.Item, 0.011f, false)]
    [InlineData(Layers.Item, -0.3f, true)]
    [InlineData(Layers.Ground, 0.009f, false)]
    [InlineData(Layers.Ground, -0.3f, false)]
    public void A_touch_within_0_01_units_of_a_prop_on_a_listed_layer_hits_it(int layer, float outside, bool hits)
    {
        using var rig = new PlayRig();
        rig.Play();
        // A 1 x 1 prop whose left edge is at x = 2.5, up in the sky.
        var prop = new GameObject("Prop", rig.Level.transform) { layer = layer };
        prop.transform.position = new Vector2(3f, 5f);
        prop.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        rig.Host.RunFrames(1);

        var at = rig.Screen(new Vector2(2.5f - outside, 5f));
        rig.Host.Input.SetPointer(at, false);
        rig.Host.Step(1f / 60f);
        Assert.Equal(hits, Extension.ClickedTo2DCollider(1 << Layers.Item));
        Assert.Equal(1 << Layers.Item, (int)rig.Cutter.itemLM);

        // The cutter leaves touches on props to the props.
        rig.Host.PointerDown(at);
        Assert.Equal(!hits, rig.Cutter.sliding);
        rig.Host.PointerUp(at);
    }

    [Fact]
    public void The_character_is_found_from_its_foot_but_not_from_a_prop()
    {
        using var rig = new PlayRig();
        rig.Play();
        var level = rig.Level;
        var player = level.player;
        var foot = PlayRig.Find(player.gameObject, "Foot").GetComponent<Collider2D>();
        var body = player.GetComponent<Collider2D>();
        var bridge = PlayRig.Find(level.gameObject, "Bridge").GetComponentInChildren<Collider2D>();
        var toilet = level.target.col;
        Assert.NotNull(foot);
        Assert.NotNull(bridge);

        Assert.Same(player, Extension.GetTInParent<Player>(foot));
        Assert.Same(player, Extension.GetTInParent<Player>(body));
        Assert.Null(Extension.GetTInParent<Player>(bridge));
        Assert.Null(Extension.GetTInParent<Player>(toilet));
        Assert.Null(Extension.GetTInParent<Player>(null));
        Assert.Same(level, Extension.GetTInParent<Level>(foot)); // the nearest one up the tree
    }
}
