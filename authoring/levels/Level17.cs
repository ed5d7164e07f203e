/*
 * Builds a level where one crate, dropped behind the character, works a floor further along the
 * road.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level17 : LevelDesign
{
    public override int Number => 17;
    public override string Idea => "The button raises the floor: drop the crate on the button and the floor of the pit rises to the ground.";

    public override void Build(LevelBuilder level)
    {
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.7, -2.0), x0: -0.8, width: 1.6, rise: 1.6, speed: 1.6));
        // Shares x -4.7 with the button so that it falls straight onto it; move the two together.
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.7, 0.2), 0.7, 0.7, ropeTop: 3.2));
        level.Character(-3.5);
        level.Toilet(4.0);
        // The run waits for the press, not for the floor to finish rising.
        level.StartZone([lift.Pressed]);
        level.Hint(crate.Cut);
    }
}
