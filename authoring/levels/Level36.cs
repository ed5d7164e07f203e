/*
 * Builds a level solved by one swipe through two hanging crates and then one drag, with the deck
 * placed last because it alone starts the run.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level36 : LevelDesign
{
    public override int Number => 36;
    public override string Idea => "One slanted swipe through both hanging crates opens the door and raises the floor; then lay the deck, which starts the run.";

    public override void Build(LevelBuilder level)
    {
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.75, -2.0), x0: 1.8, width: 1.2, rise: 1.6, speed: 1.6));
        // Kept as points because the swipe is worked out from them: factors -0.24 and 1.22 carry
        // it past both centres, to about (-5.27, -0.32) and (-2.13, 3.47), the left end just
        // inside the play area's edge at -5.4.
        Pt crateAt = new(-4.75, 0.3), weightAt = new(-2.6, 2.9);
        level.Add(new HangingCrate("Crate", crateAt, 0.7, 0.7, ropeTop: 2.4));
        level.Add(new KeyDoor("Key", new Pt(-2.6, -0.5), doorX: 3.7));
        level.Add(new HangingCrate("Weight", weightAt, 0.6, 0.6, ropeTop: 4.6));
        level.Add(new Pit("Catch", x0: -3.05, width: 0.9, depth: 0.62));
        var deck = level.Add(new DragBridge("Deck", x0: -0.2, gap: 1.4, length: 1.6, range: 1.8));
        level.Character(-3.8);
        level.Toilet(4.7);
        level.StartZone([deck.Closed]);
        // Through the middle of both crates: the lower halves drop, one through the key, one onto the button.
        var both = new Swipe(Pt.Lerp(crateAt, weightAt, -0.24), Pt.Lerp(crateAt, weightAt, 1.22));
        level.Hint(both, deck.CloseOnMiddle());
    }
}
