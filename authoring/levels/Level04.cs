namespace Flushline.Authoring.Levels;

public sealed class Level04 : LevelDesign
{
    public override int Number => 4;
    public override string Idea => "Two pits, two crates: the start zone waits for both crates, and one long level swipe through both ropes drops them together.";

    public override void Build(LevelBuilder level)
    {
        var a = level.Add(new CratePit("CrateA", x0: -1.9, hang: 2.3));
        var b = level.Add(new CratePit("CrateB", x0: 1.0, hang: 3.2, ropeTop: 4.6));
        level.Character(-4.2);
        level.Toilet(4.0);
        level.StartWhenSolved(2, a, b);
        // The ropes hang side by side between 1.26 and 3.9 high: a level swipe at 2.6, from right of B's rope to left
        // of A's, cuts both between the crates and their hooks.
        level.Hint(new Swipe(new Pt(1.88, 2.6), new Pt(-1.72, 2.6)));
    }
}
