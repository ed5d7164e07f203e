using Flushline.Engine.Slicing;

namespace Flushline.Authoring.Levels;

public sealed class Level10 : LevelDesign
{
    public override int Number => 10;
    public override string Idea => "The ice wall first: the block dropping through the trapdoor starts the run, and the wall stands just beyond it.";

    public override void Build(LevelBuilder level)
    {
        var wall = level.Add(new HangingWall("IceWall", x: 0.6, material: BreakableMaterial.Ice, beamHalf: 0.9));
        var trapdoor = level.Add(new Trapdoor("Trapdoor", x: -2.2));
        level.Character(-4.5);
        level.Toilet(4.0);
        // The block landing in its pit starts the run; the ice wall is close behind it, so it is cut first.
        level.StartWhenSolved(trapdoor);
        level.Hint(wall.Cut, trapdoor.CutLeft, trapdoor.CutRight);
    }
}
