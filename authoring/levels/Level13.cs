/*
 * Builds a timing level: a crate pit behind the character serves only as the starter, and the
 * hint's wait of 1.1 matches the run to the shuttle.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level13 : LevelDesign
{
    public override int Number => 13;
    public override string Idea => "The sliding bridge: a steel platform shuttles across the gap on its rail; start the run so you reach the gap while it spans it.";

    public override void Build(LevelBuilder level)
    {
        // The platform is 2.6 long over a 1.6 gap, which leaves 1.0 of overlap as timing slack.
        level.Add(new ShuttleBridge("Shuttle", x0: -0.6, gap: 1.6, length: 2.6, travel: 2.6, speed: 1.0));
        var go = level.Add(new CratePit("Starter", x0: -5.2, hang: 2.0));
        level.Character(-3.8);
        level.Toilet(4.5);
        level.StartWhenSolved(go);
        level.Hint(go.Cut.After(1.1));
    }
}
