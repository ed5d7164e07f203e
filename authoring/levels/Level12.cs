namespace Flushline.Authoring.Levels;

public sealed class Level12 : LevelDesign
{
    public override int Number => 12;
    public override string Idea => "Four things to cut and three swipes: one level swipe takes the crate's rope and the wall together; the trapdoor, last, starts the run.";

    public override void Build(LevelBuilder level)
    {
        const double gy = LevelBuilder.UsualGroundLine;
        const double crateX0 = -3.4, wallX = -1.6;
        var wall = new HangingWall("Wall", x: wallX, beamHalf: 0.7);
        // The crate hangs low over its pit, so its rope passes the wall's cutting height: one level swipe takes both.
        level.Add(new CratePit("Crate", x0: crateX0, hang: 0.35, cutAbove: wall.CutY - (gy + 0.35 + 0.96)));
        level.Add(wall);
        var trapdoor = level.Add(new Trapdoor("Trapdoor", x: 1.4));
        level.Character(-4.7);
        level.Toilet(4.2);
        level.StartWhenSolved(trapdoor);
        // From left of the crate's pit to right of the wall, falling a little: through the rope and the wall at cutting height.
        var both = new Swipe(new Pt(crateX0 - 0.2, wall.CutY + 0.04), new Pt(wallX + 0.6, wall.CutY - 0.04));
        level.Hint(both, trapdoor.CutLeft.After(0.8), trapdoor.CutRight);
    }
}
