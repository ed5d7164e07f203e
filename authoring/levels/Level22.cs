/*
 * Builds a chain that runs backwards from the road: the gear, left of the character, sends the
 * crate further left to the button, whose press starts the run.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level22 : LevelDesign
{
    public override int Number => 22;
    public override string Idea => "The gear turns the wrong way for the pit: it throws the crate back onto the button, and the button raises the floor.";

    public override void Build(LevelBuilder level)
    {
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.9, -2.0), x0: 0.2, width: 1.6, rise: 1.6, speed: 1.6));
        level.Add(new TurningGear("Gear", new Pt(-3.3, 0.6), radius: 0.8, speed: 120));
        // A post at the far end stops the thrown crate over the button.
        level.Add(Pieces.Slab("Post", -5.8, -5.35, -2.0, -0.4));
        // Hangs 0.2 left of the gear's centre, on the side it must be thrown to; the gear's
        // positive speed goes with that direction.
        var crate = level.Add(new HangingCrate("Crate", new Pt(-3.5, 2.9), 0.7, 0.7, ropeTop: 4.6));
        level.Character(-2.2);
        level.Toilet(4.2);
        level.StartZone([lift.Pressed]);
        level.Hint(crate.Cut);
    }
}
