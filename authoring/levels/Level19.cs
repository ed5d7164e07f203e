/*
 * Builds a level where a weight falls through a key into a catch pit, and the pit, not the door,
 * starts the run.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level19 : LevelDesign
{
    public override int Number => 19;
    public override string Idea => "The locked door: drop the ball through the key and the door opens.";

    public override void Build(LevelBuilder level)
    {
        level.Add(new KeyDoor("Key", new Pt(-4.7, -0.4), doorX: 1.8));
        var ball = level.Add(new HangingCrate("Weight", new Pt(-4.7, 1.3), 0.6, 0.6, ropeTop: 3.6));
        // Spans -5.15 to -4.25, centred on the x of -4.7 that key and weight share; shift all
        // three together.
        var pit = level.Add(new Pit("Catch", x0: -5.15, width: 0.9, depth: 0.62));
        level.Character(-3.6);
        level.Toilet(4.0);
        level.StartWhenSolved(pit);
        level.Hint(ball.Cut);
    }
}
