namespace Flushline.Authoring.Levels;

public sealed class Level08 : LevelDesign
{
    public override int Number => 8;
    public override string Idea => "Crate first, then the bridge: lowered too early, the bridge covers the pit the crate must fill.";

    public override void Build(LevelBuilder level)
    {
        // A wide crate in a wide pit: the bridge's end, over the pit's right edge, leaves more open pit than the
        // character can cross. The bridge leans far, so it is down before a crate cut with it (or just after it) lands.
        var crate = level.Add(new CratePit("Crate", x0: -2.2, hang: 3.2, size: 1.2, width: 1.3, ropeTop: 3.2, cutAbove: 0.25));
        var bridge = level.Add(Drawbridge.FallingLeft("Bridge", x0: 0.0, tilt: 30.0));
        level.Character(-4.4);
        level.Toilet(4.3);
        // The level starts once the bridge is down (it lands across the ground between the pits).
        level.StartWhenSolved(bridge);
        level.Hint(crate.Cut, bridge.Cut.After(1.2));
    }
}
