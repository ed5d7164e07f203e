/*
 * Builds a level with two gaps in one run: the crate on the button raises the first one's floor
 * and starts the character, which fixes when it reaches the shuttle.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level34 : LevelDesign
{
    public override int Number => 34;
    public override string Idea => "Open the door with the weight, then press the button with the crate soon after, so the run brings you to the sliding bridge as it spans the gap.";

    public override void Build(LevelBuilder level)
    {
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.75, -2.0), x0: -1.5, width: 1.4, rise: 1.6, speed: 1.6));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, -0.9), 0.7, 0.7, ropeTop: 2.4));
        level.Add(new KeyDoor("Key", new Pt(-2.6, -0.5), doorX: 3.5));
        var weight = level.Add(new HangingCrate("Weight", new Pt(-2.6, 2.9), 0.6, 0.6, ropeTop: 4.6));
        level.Add(new Pit("Catch", x0: -3.05, width: 0.9, depth: 0.62));
        level.Add(new ShuttleBridge("Shuttle", x0: 0.8, gap: 1.4, length: 2.8, travel: 2.8, speed: 1.0));
        level.Character(-3.45);
        level.Toilet(4.6);
        level.StartZone([lift.Pressed], delay: 0f);
        // The weight goes first because its pit lies in the character's path; lengthening the 1.2
        // s wait delays the arrival at the shuttle's gap by as much.
        level.Hint(weight.Cut, crate.Cut.After(1.2));
    }
}
