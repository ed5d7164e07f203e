namespace Flushline.Authoring.Levels;

public sealed class Level09 : LevelDesign
{
    public override int Number => 9;
    public override string Idea => "Three cuts in two swipes: the wall first, then one level swipe through the crate's rope and the bridge's; the crate fills its pit and the bridge, down last, starts the run.";

    public override void Build(LevelBuilder level)
    {
        var crate = level.Add(new CratePit("Crate", x0: -3.6));
        var wall = level.Add(new HangingWall("Wall", x: -1.4, beamHalf: 0.8));
        var bridge = level.Add(Drawbridge.FallingRight("Bridge", x0: 0.2));
        level.Character(-4.7);
        level.Toilet(4.4);
        // The bridge coming down starts the run, so its rope is cut last: both ropes pass 1.92 high, the crate's
        // above its crate and the bridge's above the wall's beam, so one level swipe there takes the two.
        level.StartWhenSolved(bridge);
        var ropes = new Swipe(new Pt(0.81, 1.92), new Pt(-3.42, 1.92));
        level.Hint(wall.Cut, ropes.After(0.4));
    }
}
