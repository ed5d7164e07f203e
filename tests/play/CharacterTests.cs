using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Play;

/// <summary>
/// The character and the goal inside a loaded level. Where a threshold is the point, the level's character is
/// moved to a spot of its own far to the right of the level (floating, on a flat ground box, or against a wall)
/// so that nothing else touches it.
/// </summary>
public class CharacterTests
{
    private const float Step = 1f / 60f;
    private static readonly Vector2 Away = new(100f, 0f);

    private static GameObject Box(PlayRig rig, string name, int layer, Vector2 at, Vector2 size, bool trigger = false, bool body = false)
    {
        var go = new GameObject(name, rig.Level.transform) { layer = layer };
        go.transform.position = at;
        if (body) go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    private static Player Place(PlayRig rig, Vector2 at, float rotation, bool gravity = true)
    {
        var p = rig.Level.player;
        p.rb.position = at;
        p.rb.rotation = rotation;
        p.rb.velocity = Vector2.Zero;
        p.rb.angularVelocity = 0f;
        if (!gravity) p.rb.gravityScale = 0f;
        return p;
    }

    [Theory]
    [InlineData(29.9f, -10.5f)]
    [InlineData(30f, 0f)]
    [InlineData(10f, -4.9f)]
    [InlineData(-29.9f, 10.5f)]
    [InlineData(-30f, 0f)]
    public void The_balancing_torque_is_clamped_below_30_degrees_and_stops_at_30(float tilt, float torque)
    {
        using var rig = new PlayRig();
        rig.Play();
        // Floating inside a trigger zone: standing on something as far as the character knows, with no contact to
        // push it, so the balancing torque is the only thing that turns it.
        Box(rig, "Zone", Layers.Default, Away, new Vector2(4f, 4f), trigger: true);
        var p = Place(rig, Away, tilt, gravity: false);
        rig.Host.RunFrames(2);
        Assert.True(p.grounded);
        Assert.Equal(0f, p.rb.angularVelocity);

        rig.Gp._Go();
        rig.Host.Step(Step);
        float expected = torque * Step / p.rb.inertia / (1f + Step * p.rb.angularDamping) * Mathf.Rad2Deg;
        if (torque == 0f) Assert.Equal(0f, p.rb.angularVelocity);
        else Assert.Equal(expected, p.rb.angularVelocity, MathF.Abs(expected) * 0.01f);
    }

    [Theory]
    [InlineData(63.2f, true, false)]
    [InlineData(63.3f, true, true)]
    [InlineData(-63.3f, true, true)]
    [InlineData(63.3f, false, false)]
    public void Tipping_past_63_point_2_degrees_while_touching_the_ground_loses_with_the_fall(float tilt, bool onGround, bool loses)
    {
        using var rig = new PlayRig();
        rig.Play();
        Player p;
        if (onGround)
        {
            Box(rig, "Flat", Layers.Ground, Away + new Vector2(0f, -1f), new Vector2(60f, 2f));
            p = Place(rig, Away + new Vector2(0f, 0.6f), tilt);
        }
        else p = Place(rig, Away, tilt, gravity: false);
        p.rb.constraints = RigidbodyConstraints2D.FreezeRotation; // held at exactly this tilt
        rig.Gp._Go();
        rig.Host.RunSeconds(1.2f);

        Assert.Equal(tilt, p.Tilt, 3);
        Assert.Equal(!loses, rig.Gp.isPlaying);
        // Still standing at 63.2 degrees: the drive, which acts only while touching, keeps pushing it along the ground.
        if (onGround && !loses) Assert.True(p.rb.velocity.X > 0.1f, "the character should be driven along the ground");
        if (loses)
        {
            Assert.Equal("fell over", rig.Gp.lossReason);
            Assert.True(rig.Gp.loseUI.gameObject.activeSelf);
            Assert.False(p.run);
            Assert.Equal(new Vector2(0f, 0.5f), p.rb.centerOfMass); // top-heavy: it stays down
        }
    }

    [Fact]
    public void A_character_pushing_against_a_wall_loses_after_more_than_two_seconds_not_at_two()
    {
        using var rig = new PlayRig();
        rig.Play();
        var p = rig.Level.player;
        rig.Host.RunFrames(20); // standing on the ledge
        Assert.True(p.grounded);
        // A wall right in front of the body, clear of the step probe at the feet: the character pushes but
        // cannot move. (A wall down to the feet reads as a step: the doubled push low down tips it over backwards.)
        float front = p.transform.position.X + 0.26f;
        Box(rig, "Wall", Layers.Ground, new Vector2(front + 0.5f, p.transform.position.Y + 1.8f), new Vector2(1f, 3f));

        // Frames of 1/64 s add up to exactly 2 s after 128 frames.
        const float dt = 1f / 64f;
        rig.Gp._Go();
        for (int frame = 1; frame <= 128; frame++)
        {
            rig.Host.Step(dt);
            Assert.True(rig.Gp.isPlaying, $"lost after {frame} frames ({rig.Gp.lossReason})");
            Assert.True(p.rb.velocity.Length() < 0.5f);
        }
        Assert.Equal(2f, p.slowTime);
        rig.Host.Step(dt);
        Assert.False(rig.Gp.isPlaying);
        Assert.Equal("stuck", rig.Gp.lossReason);
    }

    [Fact]
    public void A_character_floating_free_never_counts_as_stuck()
    {
        using var rig = new PlayRig();
        rig.Play();
        var p = Place(rig, Away, 0f, gravity: false);
        rig.Gp._Go();
        rig.Host.RunSeconds(3f);
        Assert.False(p.grounded);
        Assert.Equal(0f, p.slowTime);
        Assert.True(rig.Gp.isPlaying);
    }

    [Fact]
    public void Only_the_character_wins_in_the_toilet_not_a_box_falling_into_it()
    {
        using var rig = new PlayRig();
        rig.Play();
        PlayRig.Freeze(rig.Level.player);
        rig.Gp._Go();
        var target = rig.Level.target;
        var toilet = target.transform.position;

        var box = Box(rig, "Crate", Layers.Default, toilet + new Vector2(0f, 2.5f), new Vector2(0.3f, 0.3f), body: true);
        bool passedThrough = false;
        rig.Host.RunUntil(() => { passedThrough |= target.col.OverlapPoint(box.transform.position); return false; }, 1.5f);
        Assert.True(passedThrough, "the crate should fall through the goal sensor");
        Assert.False(target.triggered);
        Assert.True(rig.Gp.isPlaying);
        Assert.False(rig.Gp.victoryUI.activeSelf);

        // The character itself does win there.
        var p = rig.Level.player;
        p.rb.simulated = true;
        p.rb.position = toilet + new Vector2(0f, 0.3f);
        Assert.True(rig.Host.RunUntil(() => target.triggered, 0.5f));
        Assert.False(rig.Gp.isPlaying);
        Assert.True(rig.Gp.victoryUI.activeSelf);
        Assert.False(p.gameObject.activeSelf);
        Assert.True(target.currentShitter.gameObject.activeSelf);
        Assert.Equal(RigidbodyType2D.Dynamic, target.rb.bodyType);
        Assert.False(target.col.isTrigger);
        Assert.Equal(-10f, target.transform.rotation, 3);
    }

    [Theory]
    [InlineData(0, 0, "char", "char_win")]
    [InlineData(0, 2, "char3", "char_win3")]
    [InlineData(1, 0, "lady", "lady_win")]
    [InlineData(1, 2, "lady3", "lady_win3")]
    public void The_character_and_the_seated_figure_wear_the_current_skin(int gender, int id, string skin, string seated)
    {
        using var rig = new PlayRig();
        rig.Data.BuySkin(id, gender, true);
        rig.Data.BuyToilet(3, true);
        rig.Play();
        var p = rig.Level.player;
        Assert.Same(p.skinGenders[gender], p.currentGender);
        Assert.True(p.currentGender.gameObject.activeSelf);
        Assert.False(p.skinGenders[1 - gender].gameObject.activeSelf);
        Assert.Equal(skin, p.currentGender.Skeleton.Skin.Name);
        Assert.Equal("idle", p.currentGender.AnimationState.GetCurrent(0).Animation.Name);

        var t = rig.Level.target;
        Assert.Same(t.shitters[gender], t.currentShitter);
        Assert.Equal(seated, t.currentShitter.Skeleton.Skin.Name);
        Assert.False(t.shitters[0].gameObject.activeSelf);
        Assert.False(t.shitters[1].gameObject.activeSelf);
        Assert.Equal("skin4", t.toilet.Skeleton.Skin.Name);

        rig.Gp._Go();
        var run = p.currentGender.AnimationState.GetCurrent(0);
        Assert.Equal("run", run.Animation.Name);
        Assert.True(run.Loop);
        Assert.Equal(2f, run.TimeScale);
    }
}
