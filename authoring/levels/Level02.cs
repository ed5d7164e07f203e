/*
 * Builds a level with one crate over a pit; the piece returned by Add drives both the start zone
 * and the hint, so moving x0 needs no other change.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level02 : LevelDesign
{
    public override int Number => 2;
    public override string Idea => "The crate on a rope: cut it and the crate drops into the pit, flush with the floor.";

    public override void Build(LevelBuilder level)
    {
        var crate = level.Add(new CratePit("Crate", x0: 0.0));
        level.Character(-4.0);
        level.Toilet(3.9);
        level.StartWhenSolved(crate);
        level.Hint(crate.Cut);
        level.Tutorial = true;
    }
}
