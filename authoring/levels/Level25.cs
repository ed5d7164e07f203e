namespace Flushline.Authoring.Levels;

public sealed class Level25 : LevelDesign
{
    public override int Number => 25;
    public override string Idea => "Drag the deck over the near gap, then drop the crate on the gear, which throws it into the far pit.";

    public override void Build(LevelBuilder level)
    {
        var deck = level.Add(new DragBridge("Deck", x0: -2.6, gap: 1.4, length: 2.0, range: 2.2));
        level.Add(new TurningGear("Gear", new Pt(0.2, 0.0), radius: 0.8, speed: -180));
        // The crate's diagonal (1.13) is less than the pit's width, so however the gear throws it, it cannot wedge
        // across the pit at a slant: it always settles flat and fills the pit to just below the floor.
        var crate = level.Add(new HangingCrate("Crate", new Pt(0.45, 2.4), 0.8, 0.8, ropeTop: 4.6));
        var pit = level.Add(new Pit("Pit", x0: 2.55, width: 1.2, depth: 0.82));
        level.Character(-4.4);
        level.Toilet(4.6);
        level.StartZone([deck.Closed, pit.Bottom], count: 2);
        level.Hint(deck.CloseOnMiddle(), crate.Cut);
    }
}
