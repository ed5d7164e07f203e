/*
 * Builds a level that joins a held-ball pit to a sliding bridge: the ball's landing starts the
 * run, so the moment of the cut decides where the platform is on arrival.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level26 : LevelDesign
{
    public override int Number => 26;
    public override string Idea => "Knock the held ball into its pit at the right moment: the run starts as it lands and meets the sliding bridge spanning the gap.";

    public override void Build(LevelBuilder level)
    {
        var ball = level.Add(new HeldBall("Ball", x0: -3.2, height: 1.5, radius: 0.47, width: 1.0, depth: 1.46));
        // Hangs over the middle of the ball's pit, which spans -3.2 to -2.2.
        var crate = level.Add(new HangingCrate("Crate", new Pt(-2.7, 2.9), 0.9, 0.5, ropeTop: 4.6));
        level.Add(new ShuttleBridge("Shuttle", x0: -0.4, gap: 1.6, length: 2.6, travel: 2.6, speed: 1.0));
        level.Character(-4.4);
        level.Toilet(4.5);
        level.StartWhenSolved(ball);
        level.Hint(crate.Cut.After(0.4));
    }
}
