/*
 * Builds a level around one falling drawbridge between character and toilet; the same piece
 * supplies the start condition and the hint's cut, so both follow its position.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level01 : LevelDesign
{
    public override int Number => 1;
    public override string Idea => "The drawbridge: one cut of its rope and the bridge falls across the gap.";

    public override void Build(LevelBuilder level)
    {
        var bridge = level.Add(Drawbridge.FallingRight("Bridge", x0: -1.0));
        level.Character(-4.0);
        level.Toilet(3.9);
        level.StartWhenSolved(bridge);
        level.Hint(bridge.Cut);
        level.Tutorial = true;
    }
}
