namespace Flushline.Authoring.Levels;

public sealed class Level04 : LevelDesign
{
    public override int Number => 4;
    public override string Idea => "Two pits, two crates: the start zone waits for both crates.";

    public override void Build(LevelBuilder level)
    {
        var a = level.Add(new CratePit("CrateA", x0: -1.9, hang: 2.3));
        var b = level.Add(new CratePit("CrateB", x0: 1.0, hang: 3.2, ropeTop: 4.6));
        level.Character(-4.2);
        level.Toilet(4.0);
        level.StartWhenSolved(2, a, b);
        level.Hint(a.Cut, b.Cut);
    }
}
