/*
 * Builds a level with two separate repairs, a dragged deck and a button-raised floor, joined only
 * by the start zone.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level24 : LevelDesign
{
    public override int Number => 24;
    public override string Idea => "Two gaps, two fixes: drag the deck over the first and drop the crate on the button that lifts the second floor.";

    public override void Build(LevelBuilder level)
    {
        var deck = level.Add(new DragBridge("Deck", x0: -2.4, gap: 1.6, length: 2.2, range: 2.4));
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.75, -2.0), x0: 1.2, width: 1.6, rise: 1.6, speed: 1.6));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, 0.3), 0.7, 0.7, ropeTop: 3.2));
        level.Character(-4.0);
        level.Toilet(4.3);
        // With a count of 2 the zone needs the deck closed and the button pressed, so the player
        // may do them in either order.
        level.StartZone([deck.Closed, lift.Pressed], count: 2);
        level.Hint(crate.Cut, deck.CloseOnMiddle());
    }
}
