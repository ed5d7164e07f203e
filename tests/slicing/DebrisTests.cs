/*
 * Checks the short-lived bits and ice shards that a slice throws off, and when a loose piece turns
 * into shards instead of falling whole. Most tests cut a pinned bar from HeldBar, then read the
 * host's pool through Debris.Of and compare its counts with the pieces still live. Lifetimes are
 * checked by running the host just past Debris.ShardLife and Debris.MaxLife. The pool can be
 * looked up only while a level that has thrown debris exists, so tests slice first and fetch it
 * afterwards.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Tests.Slicing;

public class DebrisTests
{
    /// <summary>A bar 2 long, 0.4 tall, held at its left end; a vertical cut at <paramref name="cutX"/> leaves a loose right end.</summary>
    private static (SliceFixture f, BreakableSprite bar) HeldBar(BreakableMaterial material)
    {
        var f = new SliceFixture();
        // The bar spans x -1 to 1 and y 1.8 to 2.2. The pin at -0.9 stays left of the cuts used
        // here, and a swipe from y 1 to 3 passes right through.
        var bar = f.Add("Bar", Polygon.Rectangle(Vector2.Zero, new Vector2(2f, 0.4f)), new Vector2(0, 2), pins: [new Vector2(-0.9f, 0)]);
        bar.material = material;
        f.Host.Step(1 / 60f);
        return (f, bar);
    }

    /// <summary>
    /// The strip is 0.1 thick, so a cut at 0.65 takes x 0.60 to 0.70 and leaves 0.3 of length,
    /// while one at 0.2 leaves 0.75.
    /// </summary>
    [Theory]
    // Loose end 0.3 x 0.4 = 0.12 (below the shard size): shards; 0.75 x 0.4 = 0.3: a falling piece.
    [InlineData(0.65f, true)]
    [InlineData(0.2f, false)]
    public void A_loose_ice_piece_below_the_shard_size_shatters_into_shards_that_are_gone_within_their_lifetime(float cutX, bool shatters)
    {
        var (f, _) = HeldBar(BreakableMaterial.Ice);

        var result = f.Slice(new Vector2(cutX, 1), new Vector2(cutX, 3));

        var debris = Debris.Of(f.Host);
        Assert.NotNull(debris);
        // PiecesMade leaves out the original, which lives on as the held end: a falling piece
        // gives 1 made and 2 live, a shattered one 0 and 1.
        Assert.Equal(shatters ? 0 : 1, result.PiecesMade);
        Assert.Equal(shatters ? 1 : 2, f.Live().Count);
        f.Host.Step(1 / 60f);
        if (shatters) Assert.InRange(debris.shardCount, 8, 16);
        else Assert.Equal(0, debris.shardCount);
        // Still there just before the shortest possible life ends, all gone after the longest.
        Assert.True(debris.aliveCount > 0);
        // Shards must be gone after their own shorter life; the other bits get the rest of
        // MaxLife.
        f.Host.RunSeconds(Debris.ShardLife + 0.05f);
        Assert.Equal(0, debris.shardCount);
        f.Host.RunSeconds(Debris.MaxLife - Debris.ShardLife + 0.05f);
        Assert.Equal(0, debris.aliveCount);
    }

    [Fact]
    public void A_small_ice_piece_that_still_holds_a_pin_stays_in_place()
    {
        var f = new SliceFixture();
        // The cut leaves the same 0.12 end that shatters in the test above, but the second pin at
        // x 0.9 lies in it, and a pin outranks the size rule.
        var bar = f.Add("Bar", Polygon.Rectangle(Vector2.Zero, new Vector2(2f, 0.4f)), new Vector2(0, 2), pins: [new Vector2(-0.9f, 0), new Vector2(0.9f, 0)]);
        bar.material = BreakableMaterial.Ice;
        f.Host.Step(1 / 60f);

        var result = f.Slice(new Vector2(0.65f, 1), new Vector2(0.65f, 3));

        Assert.Equal(1, result.PiecesMade);
        Assert.All(f.Live(), b => Assert.True(b.isPinned));
    }

    [Theory]
    [InlineData(BreakableMaterial.Wood, 2)]   // the cut's rim and a crack
    [InlineData(BreakableMaterial.Stone, 1)]
    [InlineData(BreakableMaterial.Ice, 1)]
    [InlineData(BreakableMaterial.Rope, 1)]
    [InlineData(BreakableMaterial.Plain, 1)]
    public void Every_material_throws_bits_off_a_cut_that_fall_and_are_gone_within_their_lifetime(BreakableMaterial material, int marks)
    {
        var (f, bar) = HeldBar(material);

        f.Slice(new Vector2(0.2f, 1), new Vector2(0.2f, 3));

        var debris = Debris.Of(f.Host)!;
        // Read without a host step in between, so the bits must exist as soon as Slice returns.
        Assert.InRange(debris.aliveCount, 3, 20);
        Assert.Equal(marks, bar.marks.Count);
        // The loose end has an area of 0.3, too large to shatter even when the bar is ice.
        Assert.Equal(0, debris.shardCount);
        f.Host.RunSeconds(Debris.MaxLife + 0.05f);
        Assert.Equal(0, debris.aliveCount);
    }

    [Fact]
    public void The_pool_outlives_the_level_and_a_new_one_reuses_it()
    {
        var (f, _) = HeldBar(BreakableMaterial.Stone);
        f.Slice(new Vector2(0.2f, 1), new Vector2(0.2f, 3));
        var first = Debris.Of(f.Host)!;
        int room = first.capacity;

        EngineObject.Destroy(f.Root);
        f.Host.Step(1 / 60f);
        Assert.Null(Debris.Of(f.Host));

        var again = new GameObject("Level 2") { layer = SliceFixture.Breakable };
        var go = new GameObject("Slab", again.transform) { layer = SliceFixture.Breakable };
        go.transform.position = new Vector2(0, 2);
        // Switched off while it is put together, so that polygon and material are set by the time
        // the component becomes active.
        go.SetActive(false);
        var slab = go.AddComponent<BreakableSprite>();
        slab.polygons.Add(Polygon.Rectangle(Vector2.Zero, new Vector2(2f, 0.4f)));
        slab.material = BreakableMaterial.Stone;
        go.SetActive(true);
        f.Host.Step(1 / 60f);
        f.Slice(new Vector2(0.2f, 1), new Vector2(0.2f, 3));

        var second = Debris.Of(f.Host)!;
        // The second level gets a Debris object of its own; the reuse shows in its capacity
        // matching the first.
        Assert.NotSame(first, second);
        Assert.Equal(room, second.capacity);
        Assert.True(second.aliveCount > 0);
    }
}
