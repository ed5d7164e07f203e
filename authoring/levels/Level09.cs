namespace Flushline.Authoring.Levels;

public sealed class Level09 : LevelDesign
{
    public override int Number => 9;
    public override string Idea => "Three cuts: the crate fills its pit, the wall drops into its slot, and the bridge, cut last, starts the run.";

    public override void Build(LevelBuilder level)
    {
        var crate = level.Add(new CratePit("Crate", x0: -3.6));
        var wall = level.Add(new HangingWall("Wall", x: -1.4, beamHalf: 0.8));
        var bridge = level.Add(Drawbridge.FallingRight("Bridge", x0: 0.2));
        level.Character(-4.7);
        level.Toilet(4.4);
        // The bridge coming down starts the run, so it is the one to cut last.
        level.StartWhenSolved(bridge);
        level.Hint(crate.Cut, wall.Cut, bridge.Cut);
    }
}
