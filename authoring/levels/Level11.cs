namespace Flushline.Authoring.Levels;

public sealed class Level11 : LevelDesign
{
    public override int Number => 11;
    public override string Idea => "Three ropes on one line: one long slanted swipe cuts the crate's, the bridge's and the ball's; the crate, falling faster, fills its pit before the bridge's end comes down over it, and the ball rolls into the gap beyond.";

    public override void Build(LevelBuilder level)
    {
        var crate = level.Add(new CratePit("Crate", x0: -1.9, hang: 3.2, ropeTop: 4.2, cutAbove: 0.25));
        var bridge = level.Add(Drawbridge.FallingLeft("Bridge", x0: 0.0, anchor: (1.2, 3.6)));
        var ball = level.Add(new BallShelf("Ball", x0: 2.1, color: "#EF6F6C", shelfLength: 1.6, shelfY: LevelBuilder.UsualGroundLine + 2.2, reach: 1.2));
        level.MaxTime = 11;
        level.Character(-4.4);
        level.Toilet(4.7);
        level.StartWhenSolved(2, bridge, ball);
        // The bridge's rope runs steeply between the other two, so any straight line from the crate's rope down to
        // the ball's tether crosses it as well: the hint's line joins the places where each of those is cut alone.
        level.Hint(Swipe.Joining(crate.Cut.Middle, ball.Cut.Middle));
    }
}
