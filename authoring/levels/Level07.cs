/*
 * Builds a level where one shelf-and-ball piece, standing between character and toilet, gives both
 * the start condition and the hint's only cut.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level07 : LevelDesign
{
    public override int Number => 7;
    public override string Idea => "The ball held back by a rope: cut it and the ball rolls off its shelf into the gap.";

    public override void Build(LevelBuilder level)
    {
        var ball = level.Add(new BallShelf("Ball", x0: 0.2));
        level.Character(-4.0);
        level.Toilet(4.0);
        level.StartWhenSolved(ball);
        level.Hint(ball.Cut);
    }
}
