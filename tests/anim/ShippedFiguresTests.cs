/*
 * Loads the figure files from the content folder beside the test binaries and checks what the game
 * relies on. Some tests look only at the loaded data: slots, bounds, and skin and animation names.
 * Others play an animation on a Skeleton through an AnimationState and measure bone positions in
 * world units, so they fail when a figure is redrawn or retimed beyond the limits set here.
 */
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

/// <summary>The figure files the game ships: they load, carry the names the game asks for, and move as they should.</summary>
public class ShippedFiguresTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "figures");

    private static SkeletonData Load(string name) => FigureLoader.LoadFile(Path.Combine(Folder, name + ".json"));

    [Fact]
    public void Every_shipped_figure_file_loads()
    {
        var files = Directory.GetFiles(Folder, "*.json");
        // Without a minimum count an empty folder would pass, because the loop below would have
        // nothing to check.
        Assert.True(files.Length >= 8, $"expected the game's figures in {Folder}");
        foreach (var file in files)
        {
            var data = FigureLoader.LoadFile(file); // throws with the file and field when broken
            Assert.NotEmpty(data.Slots);
            Assert.True(data.Bounds.Width > 0 && data.Bounds.Height > 0, file);
        }
    }

    /// <summary>
    /// A minimum of 0 skins marks a prop whose skin names don't matter, and also switches off the
    /// name check. The flag tells whether skin 0 goes without its number.
    /// </summary>
    [Theory]
    [InlineData("boy", "char", 4, true, "idle,run")]
    [InlineData("girl", "lady", 4, true, "idle,run")]
    [InlineData("boy_win", "char_win", 4, true, "idle")]
    [InlineData("girl_win", "lady_win", 4, true, "idle")]
    [InlineData("toilet", "skin", 6, false, "idle")]
    [InlineData("button", "", 0, false, "down")]
    [InlineData("spring", "", 0, false, "action")]
    [InlineData("door", "", 0, false, "invisible")]
    public void Figures_carry_the_skin_and_animation_names_the_game_uses(string figure, string prefix, int minSkins, bool firstWithoutNumber, string animations)
    {
        var data = Load(figure);
        foreach (var a in animations.Split(',')) Assert.NotNull(data.FindAnimation(a));
        Assert.True(data.Skins.Length >= minSkins, $"{figure} has {data.Skins.Length} skins");
        // Skin id n is named prefix + (n + 1), except that characters leave the number off for id 0.
        for (int id = 0; id < data.Skins.Length && minSkins > 0; id++)
        {
            string expected = prefix + (firstWithoutNumber && id == 0 ? "" : (id + 1).ToString());
            Assert.Equal(expected, data.Skins[id].Name);
        }
    }

    [Theory]
    [InlineData("boy", "boy_win")]
    [InlineData("girl", "girl_win")]
    public void Every_skin_has_a_seated_winner(string standing, string seated)
    {
        // Turns standing names into seated ones, "char2" into "char_win2". The sequences are then
        // compared whole, so a missing, extra or reordered skin fails too, and the same id picks
        // the same character in both figures.
        var a = Load(standing).Skins.Select(s => s.Name.Replace("char", "char_win").Replace("lady", "lady_win"));
        Assert.Equal(a, Load(seated).Skins.Select(s => s.Name));
    }

    /// <summary>
    /// The game plays "run" at time scale 2 while the character moves at roughly 1.5 to 3 units per second: a
    /// foot on the ground must sweep backwards at about that speed, or the character would seem to skate.
    /// </summary>
    [Theory]
    [InlineData("boy", "footF")]
    [InlineData("boy", "footB")]
    [InlineData("girl", "footF")]
    public void Run_cycle_feet_sweep_back_at_running_speed(string figure, string foot)
    {
        var data = Load(figure);
        var sk = new Skeleton(data);
        var state = new AnimationState(data) { DefaultMix = 0 };
        state.SetAnimation(0, "run", true).TimeScale = 2f;
        const float dt = 1f / 240f;
        var samples = new List<(float x, float y)>();
        for (int i = 0; i < 240; i++) // one real second: several cycles
        {
            // The first update adds no time, so sample 0 shows the very start of the cycle and
            // neighbouring samples lie exactly one dt apart.
            state.Update(i == 0 ? 0 : dt);
            state.Apply(sk);
            sk.UpdateWorldTransform();
            var p = sk.FindBone(foot)!.WorldPosition;
            samples.Add((p.X, p.Y));
        }
        // The lowest point the foot reaches serves as ground level, so the test needs no fixed
        // floor height.
        float ground = samples.Min(s => s.y);
        var stanceSpeeds = new List<float>();
        // A step counts as stance only when both of its samples lie within 0.012 of the ground,
        // which keeps the swing through the air out of the average.
        for (int i = 1; i < samples.Count; i++)
            if (samples[i].y < ground + 0.012f && samples[i - 1].y < ground + 0.012f)
                stanceSpeeds.Add((samples[i].x - samples[i - 1].x) / dt);
        // With too few stance steps the average would say little, and with none Average would
        // throw.
        Assert.True(stanceSpeeds.Count > 20, "the foot should rest on the ground for part of the cycle");
        // A planted foot moves towards negative x while the figure runs towards positive x, so the
        // sign is turned to get a running speed.
        float speed = -stanceSpeeds.Average();
        Assert.InRange(speed, 1.5f, 3f);
        // and the foot does leave the ground in between
        Assert.True(samples.Max(s => s.y) > ground + 0.08f);
    }

    [Fact]
    public void Prop_actions_end_where_the_game_expects()
    {
        // Each call builds a fresh skeleton and state and jumps to the given time in one update,
        // so the samples don't influence one another. As a single play, the animation holds its
        // last pose when the time lies past its end.
        static Skeleton Play(SkeletonData d, string anim, float seconds)
        {
            var sk = new Skeleton(d);
            var st = new AnimationState(d);
            st.SetAnimation(0, anim, false);
            st.Update(seconds);
            st.Apply(sk);
            sk.UpdateWorldTransform();
            return sk;
        }

        var door = Load("door");
        var gone = Play(door, "invisible", 5f);
        // A slot counts as gone either when hidden or when faded out, so the figure may use either
        // way.
        Assert.All(gone.Slots, s => Assert.True(!s.Visible || s.Color.A < 0.01f, $"door slot {s.Name} still shows"));
        Assert.All(Play(door, "invisible", 0f).Slots, s => Assert.True(s.Visible && s.Color.A > 0.99f));

        var button = Load("button");
        // Read without an UpdateWorldTransform call, so this relies on a new skeleton already
        // having the world positions of its setup pose.
        float up = new Skeleton(button).FindBone("cap")!.WorldPosition.Y;
        Assert.True(Play(button, "down", 5f).FindBone("cap")!.WorldPosition.Y < up - 0.05f, "the button stays pressed down");

        var spring = Load("spring");
        float rest = new Skeleton(spring).FindBone("top")!.WorldPosition.Y;
        // The two early times sample different phases of one action: the top is more than 0.1
        // below rest at 0.05 s and more than 0.05 above it at 0.16 s. Moving the keys in the
        // figure can break this even if the motion looks alike.
        Assert.True(Play(spring, "action", 0.05f).FindBone("top")!.WorldPosition.Y < rest - 0.1f, "the spring squashes first");
        Assert.True(Play(spring, "action", 0.16f).FindBone("top")!.WorldPosition.Y > rest + 0.05f, "then launches");
        Assert.Equal(rest, Play(spring, "action", 5f).FindBone("top")!.WorldPosition.Y, 3);
    }
}
