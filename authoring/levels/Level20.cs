/*
 * Builds a level where a cut crate knocks a held ball loose and follows it into the pit.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level20 : LevelDesign
{
    public override int Number => 20;
    public override string Idea => "The held ball drops when something hits it: drop the crate on it and both fill the pit.";

    public override void Build(LevelBuilder level)
    {
        // Ball (0.94 across) and crate (0.5 high) stack to 1.44 in a depth of 1.46. The pit's
        // middle is x 0.3, where the crate hangs.
        var ball = level.Add(new HeldBall("Ball", x0: -0.2, height: 1.4, radius: 0.47, width: 1.0, depth: 1.46));
        var crate = level.Add(new HangingCrate("Crate", new Pt(0.3, 2.8), 0.9, 0.5, ropeTop: 4.6));
        level.Character(-4.2);
        level.Toilet(4.0);
        level.StartWhenSolved(ball);
        level.Hint(crate.Cut);
    }
}
