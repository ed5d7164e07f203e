/*
 * Builds a timing level: the starter crate sits behind the character, away from the road, and the
 * hint's wait of 0.5 sets when the run meets the pendulum's rest.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level15 : LevelDesign
{
    public override int Number => 15;
    public override string Idea => "The swinging weight strikes twice, then rests: start the run so you pass under it while it rests.";

    public override void Build(LevelBuilder level)
    {
        level.Add(new SwingingWeight("Pendulum", new Pt(0.6, 1.2), chain: 2.5, weight: 0.45, swing: 160, swingDir: -1, curve: SwingingWeight.StrikeAndRest(0.2)));
        var go = level.Add(new CratePit("Starter", x0: -5.2, hang: 2.0));
        level.Character(-3.8);
        level.Toilet(4.5);
        level.StartWhenSolved(go);
        level.Hint(go.Cut.After(0.5));
    }
}
