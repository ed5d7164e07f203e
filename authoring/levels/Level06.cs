/*
 * Builds a level on one rope-hung bridge; the hint uses the piece's combined cut, so both ropes
 * cost a single swipe and go together.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level06 : LevelDesign
{
    public override int Number => 6;
    public override string Idea => "The hanging bridge: one swipe through both ropes and it falls flat; cut one and it swings down.";

    public override void Build(LevelBuilder level)
    {
        var bridge = level.Add(new HangingBridge("Bridge"));
        level.Character(-4.2);
        level.Toilet(4.0);
        level.StartWhenSolved(bridge);
        level.Hint(bridge.CutBoth);
    }
}
