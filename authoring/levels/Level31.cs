/*
 * Builds a level where one crate on a button both raises the floor and starts the run, so the
 * door's weight has to be cut before it.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level31 : LevelDesign
{
    public override int Number => 31;
    public override string Idea => "A door and a pit on one road: drop the weight through the key first, then the crate on the button, which starts the run at once.";

    public override void Build(LevelBuilder level)
    {
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.75, -2.0), x0: 0.0, width: 1.6, rise: 1.6, speed: 1.6));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, -0.9), 0.7, 0.7, ropeTop: 2.4));
        level.Add(new KeyDoor("Key", new Pt(-2.6, -0.5), doorX: 2.9));
        var weight = level.Add(new HangingCrate("Weight", new Pt(-2.6, 2.9), 0.6, 0.6, ropeTop: 4.6));
        level.Add(new Pit("Catch", x0: -3.05, width: 0.9, depth: 0.62));
        level.Character(-3.45);
        level.Toilet(4.4);
        // With no delay the character leaves as the button goes down, and the floor at x 0.0 has
        // to rise while it covers the 3.45 units from its start.
        level.StartZone([lift.Pressed], delay: 0f);
        level.Hint(weight.Cut, crate.Cut);
    }
}
