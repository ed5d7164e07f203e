/*
 * Builds a level whose run must cross a gap served by a shuttling bridge, so the moment the
 * Starter crate drops decides how that bridge stands when the character arrives.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level29 : LevelDesign
{
    public override int Number => 29;
    public override string Idea => "Open the door with the weight first, then start the run when the sliding bridge will span the gap as you reach it.";

    public override void Build(LevelBuilder level)
    {
        var starter = level.Add(new CratePit("Starter", x0: -5.2, hang: 0.6, ropeTop: 2.5));
        level.Add(new KeyDoor("Key", new Pt(-2.6, -0.5), doorX: 3.4));
        var weight = level.Add(new HangingCrate("Weight", new Pt(-2.6, 2.9), 0.6, 0.6, ropeTop: 4.6));
        // Centred under the key (-3.05 + 0.45 = -2.6), this pit lies in the character's way until
        // the 0.6 weight fills its 0.62 depth.
        level.Add(new Pit("Catch", x0: -3.05, width: 0.9, depth: 0.62));
        level.Add(new ShuttleBridge("Shuttle", x0: 0.4, gap: 1.6, length: 3.0, travel: 3.0, speed: 1.0));
        level.Character(-3.45);
        level.Toilet(4.6);
        level.StartZone([starter.Mouth], delay: 0f);
        level.Hint(weight.Cut, starter.Cut.After(1.2));
    }
}
