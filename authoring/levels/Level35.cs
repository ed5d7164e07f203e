/*
 * Builds a level with nothing to repair: shuttle and pendulum move on their own, and the starter
 * crate's cut is the only action.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level35 : LevelDesign
{
    public override int Number => 35;
    public override string Idea => "One cut at one moment: start the run so you cross on the sliding bridge and then pass the swinging weight while it rests.";

    public override void Build(LevelBuilder level)
    {
        var starter = level.Add(new CratePit("Starter", x0: -5.2, hang: 2.0));
        level.Add(new ShuttleBridge("Shuttle", x0: -2.2, gap: 1.4, length: 3.0, travel: 3.0, speed: 1.0));
        level.Add(new SwingingWeight("Pendulum", new Pt(2.4, 1.2), chain: 2.5, weight: 0.45, swing: 160, swingDir: -1, curve: SwingingWeight.StrikeAndRest(0.2)));
        level.Character(-3.8);
        level.Toilet(4.7);
        level.StartWhenSolved(starter);
        // This one wait has to suit both obstacles, so a change to either one's place or speed
        // means finding it again.
        level.Hint(starter.Cut.After(2.8));
    }
}
