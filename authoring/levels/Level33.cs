/*
 * Builds a level that joins a weight-opened door, a dragged deck and a pendulum in one run, which
 * the Starter crate sets off once the other two actions are done.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level33 : LevelDesign
{
    public override int Number => 33;
    public override string Idea => "Three things: open the door with the weight first, lay the deck before you reach it, and start the run timed to the swinging weight's rest.";

    public override void Build(LevelBuilder level)
    {
        var starter = level.Add(new CratePit("Starter", x0: -5.2, hang: 0.6, ropeTop: 2.5));
        level.Add(new KeyDoor("Key", new Pt(-2.6, -0.5), doorX: 4.0));
        var weight = level.Add(new HangingCrate("Weight", new Pt(-2.6, 2.9), 0.6, 0.6, ropeTop: 4.6));
        level.Add(new Pit("Catch", x0: -3.05, width: 0.9, depth: 0.62));
        // Centred, the 1.6 deck rests only 0.1 on each side of the 1.4 gap, so lying further off
        // the middle than that it leaves part open.
        var deck = level.Add(new DragBridge("Deck", x0: -0.2, gap: 1.4, length: 1.6, range: 1.8));
        level.Add(new SwingingWeight("Pendulum", new Pt(2.4, 1.2), chain: 2.5, weight: 0.45, swing: 160, swingDir: -1, curve: SwingingWeight.StrikeAndRest(0.25)));
        level.Character(-3.45);
        level.Toilet(4.8);
        level.StartZone([starter.Mouth], delay: 0f);
        level.Hint(weight.Cut, deck.CloseOnMiddle(), starter.Cut.After(1.7));
    }
}
