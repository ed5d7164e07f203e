/*
 * Drops a crate onto a floor and checks how ImpactFeel turns the landing speed into camera shake
 * and vibration. The nested Drop builds the scene on its own rig, and its Run steps the host while
 * recording whether the camera shook and the strongest impact seen. The theory on strength calls
 * the static formulas directly, without a scene.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;
using Flushline.Tests.Audio;

namespace Flushline.Tests.Play;

public class ImpactFeelTests
{
    /// <summary>A wooden crate dropped from <paramref name="height"/> onto a floor, watched by the level's impact feel.</summary>
    private sealed class Drop
    {
        /// <summary>
        /// Built by a field initializer, so the rig exists before the constructor body creates any
        /// game object.
        /// </summary>
        public readonly SoundRigFixture Rig = new();
        public readonly Camera Camera;
        public readonly ImpactFeel Feel;
        public bool Shook;
        public float Strongest;

        public Drop(float height)
        {
            Camera = new GameObject("Main Camera").AddComponent<Camera>();
            var level = new GameObject("Level");
            var floor = new GameObject("Floor", level.transform);
            // The floor is 1 unit thick and centred at -0.5, so its top lies at 0; the unit crate
            // centred at 0.5 + height then has exactly height to fall.
            floor.transform.position = new Vector2(0, -0.5f);
            floor.AddComponent<BoxCollider2D>().size = new Vector2(10, 1);
            var crate = new GameObject("Crate", level.transform);
            crate.transform.position = new Vector2(0, 0.5f + height);
            // Kept inactive while its shape and material are filled in, so the sprite has both
            // when it becomes active.
            crate.SetActive(false);
            var sprite = crate.AddComponent<BreakableSprite>();
            sprite.polygons.Add(Polygon.Rectangle(Vector2.Zero, Vector2.One));
            sprite.material = BreakableMaterial.Wood;
            crate.SetActive(true);
            Feel = level.AddComponent<ImpactFeel>();
        }

        public void Run(float seconds)
        {
            for (float t = 0; t < seconds; t += 1 / 60f)
            {
                Rig.Host.Step(1 / 60f);
                Shook |= Camera.isShaking;
                // Sampled after each step and kept as a maximum, so a weaker bounce later does not
                // hide the first landing.
                Strongest = MathF.Max(Strongest, Feel.lastStrength);
            }
        }
    }

    [Fact]
    public void A_crate_landing_shakes_the_camera_by_its_impact_speed_and_a_small_drop_not_at_all()
    {
        var low = new Drop(0.15f); low.Run(1.5f);   // lands at about 1.7 units/s: under the threshold
        var mid = new Drop(1f); mid.Run(1.5f);      // about 4.4 units/s
        var high = new Drop(3f); high.Run(2f);      // about 7.7 units/s

        Assert.Equal(0, low.Feel.impacts);
        Assert.False(low.Shook);
        Assert.True(mid.Shook && high.Shook);
        Assert.InRange(mid.Strongest, 0.15f, 0.45f);
        Assert.InRange(high.Strongest, mid.Strongest + 0.2f, 1f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(ImpactFeel.Threshold, 0f)]
    [InlineData(ImpactFeel.FullSpeed, 1f)]
    [InlineData(ImpactFeel.FullSpeed * 3, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Strength_is_zero_up_to_the_threshold_and_full_from_the_full_speed(float speed, float strength)
    {
        Assert.Equal(strength, ImpactFeel.Strength(speed), 3);
        // Chains the two formulas: a strength of 0 must not yield a shake with both a length and
        // an amplitude, and full strength stays within MaxShake.
        var (seconds, amplitude) = ImpactFeel.Shake(ImpactFeel.Strength(speed));
        Assert.Equal(strength > 0, seconds > 0 && amplitude > 0);
        Assert.True(amplitude <= ImpactFeel.MaxShake);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibration_off_drops_the_vibration_of_a_hard_landing_but_not_its_camera_shake(bool vibration)
    {
        var drop = new Drop(4f);
        drop.Rig.Manager.SetVibration(vibration);
        // The baseline count, so that just the vibrations of this landing are judged.
        int before = Haptics.Of(drop.Rig.Host).Count;

        drop.Run(2f);

        Assert.True(drop.Shook);
        // Shows the landing was hard enough to vibrate, so a missing vibration comes from the
        // setting and not from a weak impact.
        Assert.True(drop.Strongest >= ImpactFeel.VibrateFrom);
        Assert.Equal(vibration, Haptics.Of(drop.Rig.Host).Count > before);
    }
}
