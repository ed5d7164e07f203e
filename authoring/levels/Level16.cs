/*
 * Builds a level solved by a drag instead of a cut; the start zone waits for the deck's closed
 * state.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level16 : LevelDesign
{
    public override int Number => 16;
    public override string Idea => "Drag the steel deck along its track until it spans the gap.";

    public override void Build(LevelBuilder level)
    {
        // At 2.2 long, the deck has 0.6 more than the 1.6 gap to rest on.
        var bridge = level.Add(new DragBridge("Deck", x0: -0.6, gap: 1.6, length: 2.2, range: 2.4));
        level.Character(-4.4);
        level.Toilet(4.0);
        level.StartZone([bridge.Closed]);
        level.Hint(bridge.Close.After(0.6));
        level.Tutorial = true;
    }
}
