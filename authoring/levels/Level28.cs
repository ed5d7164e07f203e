/*
 * Lays out a level in which the character runs right over a filled pit, past a pendulum and
 * through a door, the run beginning when the Starter crate drops behind it.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level28 : LevelDesign
{
    public override int Number => 28;
    public override string Idea => "First drop the weight through the key to open the door, then start the run so you pass the swinging weight while it rests.";

    public override void Build(LevelBuilder level)
    {
        var starter = level.Add(new CratePit("Starter", x0: -5.2, hang: 0.6, ropeTop: 2.5));
        level.Add(new KeyDoor("Key", new Pt(-2.6, -0.5), doorX: 3.3));
        var weight = level.Add(new HangingCrate("Weight", new Pt(-2.6, 2.9), 0.6, 0.6, ropeTop: 4.6));
        level.Add(new Pit("Catch", x0: -3.05, width: 0.9, depth: 0.62));
        level.Add(new SwingingWeight("Pendulum", new Pt(0.9, 1.2), chain: 2.5, weight: 0.45, swing: 160, swingDir: -1, curve: SwingingWeight.StrikeAndRest(0.2)));
        level.Character(-3.45);
        level.Toilet(4.6);
        level.StartZone([starter.Mouth], delay: 0f);
        // Both waits add up to the moment the run meets the pendulum at x 0.9, so changing either
        // one shifts the character against the swing.
        level.Hint(weight.Cut.After(2.8), starter.Cut.After(1.2));
    }
}
