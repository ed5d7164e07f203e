/*
 * Builds a level with two independent repairs, a spring-driven ball for the near pit and a dragged
 * deck for the far gap, both required before the run.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level30 : LevelDesign
{
    public override int Number => 30;
    public override string Idea => "Drag the deck over the far gap, and let the spring throw the crate into the held ball so the ball fills the near pit.";

    public override void Build(LevelBuilder level)
    {
        level.Add(new SpringPad("Spring", new Pt(-4.75, -2.0), force: new Pt(3.6, 5.4)));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, 0.4), 0.7, 0.7, ropeTop: 3.4));
        var ball = level.Add(new HeldBall("Ball", x0: -1.7, height: 0.9, radius: 0.47, width: 1.0, depth: 1.66));
        var deck = level.Add(new DragBridge("Deck", x0: 1.6, gap: 1.2, length: 1.8, range: 2.0));
        level.Character(-3.6);
        level.Toilet(4.5);
        // The zone takes the pieces' own conditions, so a closed deck and a ball at rest can be
        // counted together.
        level.StartZone([deck.Closed, ball.RestBox], count: 2);
        level.Hint(deck.CloseOnMiddle(), crate.Cut);
    }
}
