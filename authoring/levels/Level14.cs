/*
 * Builds a level where a falling crate is thrown right by a gear, and its arrival in the pit
 * starts the run.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level14 : LevelDesign
{
    public override int Number => 14;
    public override string Idea => "The turning gear: drop the crate on it and its teeth throw the crate into the pit.";

    public override void Build(LevelBuilder level)
    {
        level.Add(new TurningGear("Gear", new Pt(-0.7, 0.0), radius: 0.8, speed: -180));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-0.45, 2.4), 0.9, 0.9, ropeTop: 4.6));
        // The crate's diagonal (about 1.27) is under the width of 1.32, so it cannot wedge; its
        // 0.9 height nearly fills the 0.92 depth.
        var pit = level.Add(new Pit("Pit", x0: 1.6, width: 1.32, depth: 0.92));
        level.Character(-4.2);
        level.Toilet(4.0);
        level.StartWhenSolved(pit);
        level.Hint(crate.Cut);
    }
}
