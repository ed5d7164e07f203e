/*
 * Builds a level from a crate pit, a drawbridge falling left and a shelved ball, solved by two
 * swipes with a short wait between them.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level11 : LevelDesign
{
    public override int Number => 11;
    public override string Idea => "The ball first, then one level swipe through the crate's rope and the bridge's: the crate, falling faster, fills its pit before the bridge's end comes down over it.";

    public override void Build(LevelBuilder level)
    {
        var crate = level.Add(new CratePit("Crate", x0: -1.9, hang: 3.2, ropeTop: 4.2, cutAbove: 0.25));
        var bridge = level.Add(Drawbridge.FallingLeft("Bridge", x0: 0.0, anchor: (1.2, 3.6)));
        var ball = level.Add(new BallShelf("Ball", x0: 2.1, color: "#EF6F6C", shelfLength: 1.6, shelfY: LevelBuilder.UsualGroundLine + 2.2, reach: 1.2));
        level.MaxTime = 11;
        level.Character(-4.4);
        level.Toilet(4.7);
        // The crate is not among the pieces the start waits for: only the bridge and the ball
        // count, and both are needed.
        level.StartWhenSolved(2, bridge, ball);
        // Both ropes pass 2.52 high, the crate's over its crate and the bridge's on its way down to the plank.
        var ropes = new Swipe(new Pt(3.15, 2.52), new Pt(-1.72, 2.52));
        // The swipe runs right to left and so meets the bridge's rope first; the crate still has
        // to win the fall.
        level.Hint(ball.Cut, ropes.After(0.4));
    }
}
