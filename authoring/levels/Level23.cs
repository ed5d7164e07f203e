/*
 * Builds a chain from one cut: the spring's throw carries the crate past the key and on into the
 * pit.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level23 : LevelDesign
{
    public override int Number => 23;
    public override string Idea => "The spring throws the crate through the key: the door opens and the crate fills the pit.";

    public override void Build(LevelBuilder level)
    {
        level.Add(new SpringPad("Spring", new Pt(-4.75, -2.0)));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, 0.4), 0.8, 0.8, ropeTop: 3.4));
        level.Add(new KeyDoor("Key", new Pt(-3.25, -0.2), doorX: 1.6));
        var pit = level.Add(new Pit("Pit", x0: -2.2, width: 1.06, depth: 0.82));
        level.Character(-3.6);
        level.Toilet(4.0);
        // Only the pit is watched, not the door, so the crate has to take the key on its way
        // there.
        level.StartWhenSolved(pit);
        level.Hint(crate.Cut);
    }
}
