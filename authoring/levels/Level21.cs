/*
 * Builds a chain set off by one cut: crate onto spring, spring into held ball, ball into pit,
 * which starts the run.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level21 : LevelDesign
{
    public override int Number => 21;
    public override string Idea => "The spring throws the crate into the held ball, and the ball drops into the pit ahead.";

    public override void Build(LevelBuilder level)
    {
        level.Add(new SpringPad("Spring", new Pt(-4.75, -2.0), force: new Pt(3.6, 5.4)));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, 0.4), 0.7, 0.7, ropeTop: 3.4));
        // The depth of 1.66 holds the ball (0.94 across) with the 0.7 crate on top, 0.02 short of
        // the brim.
        var ball = level.Add(new HeldBall("Ball", x0: -1.7, height: 0.9, radius: 0.47, width: 1.0, depth: 1.66));
        level.Character(-3.6);
        level.Toilet(4.0);
        level.StartWhenSolved(ball);
        level.Hint(crate.Cut);
    }
}
