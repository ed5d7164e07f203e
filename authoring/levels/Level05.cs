/*
 * Builds a level with one trapdoor piece whose two cuts form a two-action hint, left first, within
 * the three cuts a player has.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level05 : LevelDesign
{
    public override int Number => 5;
    public override string Idea => "The trapdoor: two cuts drop the middle of the plank with the stone block into the pit beneath.";

    public override void Build(LevelBuilder level)
    {
        var trapdoor = level.Add(new Trapdoor("Trapdoor", x: 0.0));
        level.Character(-4.0);
        level.Toilet(3.9);
        level.StartWhenSolved(trapdoor);
        level.Hint(trapdoor.CutLeft, trapdoor.CutRight);
    }
}
