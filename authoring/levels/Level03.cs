/*
 * Builds a level with a single hanging wall across the road; the start zone waits on the wall
 * itself, and the hint takes its swipe from the same piece.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level03 : LevelDesign
{
    public override int Number => 3;
    public override string Idea => "The hanging wall: cut the stone above head height and its lower part drops into the slot below.";

    public override void Build(LevelBuilder level)
    {
        var wall = level.Add(new HangingWall("Wall", x: 0.0));
        level.Character(-4.0);
        level.Toilet(3.9);
        level.StartWhenSolved(wall);
        level.Hint(wall.Cut);
        level.Tutorial = true;
    }
}
