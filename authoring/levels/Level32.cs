/*
 * Builds a level with a deck to lay and a pendulum to pass, begun by a separate starter crate
 * behind the character.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level32 : LevelDesign
{
    public override int Number => 32;
    public override string Idea => "Lay the deck over the gap first, then start the run so you reach the swinging weight while it rests.";

    public override void Build(LevelBuilder level)
    {
        var starter = level.Add(new CratePit("Starter", x0: -5.2, hang: 2.0));
        var deck = level.Add(new DragBridge("Deck", x0: -0.8, gap: 1.6, length: 2.2, range: 2.4));
        level.Add(new SwingingWeight("Pendulum", new Pt(2.6, 1.2), chain: 2.5, weight: 0.45, swing: 160, swingDir: -1, curve: SwingingWeight.StrikeAndRest(0.25)));
        level.Character(-3.8);
        level.Toilet(4.7);
        // Nothing here waits for the deck: cutting the starter early sends the character off with
        // the gap still open.
        level.StartWhenSolved(starter);
        level.Hint(deck.CloseOnMiddle().After(1.4), starter.Cut.After(0.8));
    }
}
