using Flushline.Engine.Slicing;

namespace Flushline.Game;

/// <summary>
/// The stable names of the sounds that go with the puzzle's actions. The sound manager plays them by name (see its
/// <c>Play…</c> calls); the content makes one clip per name. A name never changes once levels or code use it.
/// </summary>
public static class SfxNames
{
    public const string CutWood = "cut_wood";
    public const string CutStone = "cut_stone";
    public const string CutIce = "cut_ice";
    public const string CutRope = "cut_rope";
    public const string RopeSnap = "rope_snap";
    public const string IceShatter = "ice_shatter";
    public const string ImpactWood = "impact_wood";
    public const string ImpactStone = "impact_stone";
    public const string ImpactIce = "impact_ice";
    /// <summary>Anything that is not wood, stone or ice (a plain block, a loose rope end).</summary>
    public const string ImpactSoft = "impact_soft";
    public const string ImpactBall = "impact_ball";
    /// <summary>The countdown's ticks at three and two seconds left.</summary>
    public const string CountdownTick = "countdown_tick";
    /// <summary>The countdown's tick at one second left: higher, a double knock.</summary>
    public const string CountdownTickLast = "countdown_tick_last";
    public const string Spring = "spring";
    public const string Button = "button";
    public const string DoorOpen = "door_open";
    public const string KeyPickup = "key_pickup";
    public const string BallRelease = "ball_release";
    /// <summary>Loop: plays while any gear turns.</summary>
    public const string GearHum = "gear_hum";
    /// <summary>Loop: plays while any moving platform travels.</summary>
    public const string PlatformHum = "platform_hum";

    /// <summary>Every name, in a fixed order.</summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        CutWood, CutStone, CutIce, CutRope, RopeSnap, IceShatter, ImpactWood, ImpactStone, ImpactIce, ImpactSoft,
        ImpactBall, CountdownTick, CountdownTickLast, Spring, Button, DoorOpen, KeyPickup, BallRelease, GearHum, PlatformHum,
    };

    /// <summary>The names that are loops, held while a machine runs (<see cref="SoundManager.HoldLoop"/>) rather than played once.</summary>
    public static IReadOnlyList<string> Loops { get; } = new[] { GearHum, PlatformHum };

    /// <summary>The sound of a cut through <paramref name="material"/>, or null for a plain breakable (the blade's swish says it all).</summary>
    public static string Cut(BreakableMaterial material) => material switch
    {
        BreakableMaterial.Wood => CutWood,
        BreakableMaterial.Stone => CutStone,
        BreakableMaterial.Ice => CutIce,
        BreakableMaterial.Rope => CutRope,
        _ => null,
    };

    /// <summary>The sound of a piece of <paramref name="material"/> landing.</summary>
    public static string Impact(BreakableMaterial material) => material switch
    {
        BreakableMaterial.Wood => ImpactWood,
        BreakableMaterial.Stone => ImpactStone,
        BreakableMaterial.Ice => ImpactIce,
        _ => ImpactSoft,
    };
}
