/*
 * Builds a level where one crate does two jobs: its landing on the button raises the floor and
 * also releases the character.
 */
namespace Flushline.Authoring.Levels;

public sealed class Level27 : LevelDesign
{
    public override int Number => 27;
    public override string Idea => "The button lifts the floor and starts the run: press it with the crate just after the weight strikes, so you pass while it rests.";

    public override void Build(LevelBuilder level)
    {
        var lift = level.Add(new ButtonFloor("Button", new Pt(-4.75, -2.0), x0: -2.6, width: 1.6, rise: 1.6, speed: 1.6));
        var crate = level.Add(new HangingCrate("Crate", new Pt(-4.75, 0.3), 0.7, 0.7, ropeTop: 3.2));
        level.Add(new SwingingWeight("Pendulum", new Pt(1.6, 1.2), chain: 2.5, weight: 0.45, swing: 160, swingDir: -1, curve: SwingingWeight.StrikeAndRest(0.25)));
        level.Character(-4.0);
        level.Toilet(4.5);
        level.StartZone([lift.Pressed]);
        // Since the press starts the run, this wait sets the phase of the pendulum at which the
        // character sets off; changing positions on the road means timing it again.
        level.Hint(crate.Cut.After(0.4));
    }
}
