namespace Flushline.Authoring.Levels;

public sealed class Level11 : LevelDesign
{
    public override int Number => 11;
    public override string Idea => "Crate, then bridge, then ball: the bridge would cover the crate's pit, and the ball fills the last gap.";

    public override void Build(LevelBuilder level)
    {
        var crate = level.Add(new CratePit("Crate", x0: -1.9, hang: 3.2, ropeTop: 4.2, cutAbove: 0.25));
        var bridge = level.Add(Drawbridge.FallingLeft("Bridge", x0: 0.0, anchor: (1.2, 3.6)));
        var ball = level.Add(new BallShelf("Ball", x0: 2.1, color: "#EF6F6C", shelfLength: 1.6, shelfY: LevelBuilder.UsualGroundLine + 2.2, reach: 1.2));
        level.MaxTime = 11;
        level.Character(-4.4);
        level.Toilet(4.7);
        level.StartWhenSolved(2, bridge, ball);
        level.Hint(crate.Cut, bridge.Cut.After(1.2), ball.Cut.After(0.4));
    }
}
