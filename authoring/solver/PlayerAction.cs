using System.Globalization;
using System.Numerics;
using Flushline.Game;

namespace Flushline.Authoring.Solver;

/// <summary>What a player can do to a level: a swipe that cuts, or a drag of a drag platform.</summary>
public enum ActionKind { Swipe, Drag }

/// <summary>
/// One player action in world space, after a pause: a straight swipe from <see cref="From"/> to <see cref="To"/>,
/// or (for <see cref="ActionKind.Drag"/>) a press on a drag platform at <see cref="From"/> pulled to
/// <see cref="To"/>. <see cref="Aim"/> names the part or parts it was made for; what it really cut is only known
/// once it was played.
/// </summary>
public sealed record PlayerAction(ActionKind Kind, Vector2 From, Vector2 To, float Wait, string Aim, float Duration = 0f)
{
    /// <summary>An action of a level's hint (in world space), aimed at "hint N".</summary>
    public static PlayerAction Of(HintCut worldAction, int number) => new(worldAction.isDrag ? ActionKind.Drag : ActionKind.Swipe,
        worldAction.from, worldAction.to, worldAction.wait, "hint " + number, worldAction.isDrag ? worldAction.duration : 0f);

    /// <summary>The same action after another pause.</summary>
    public PlayerAction After(float wait) => this with { Wait = wait };

    /// <summary>As a swipe of a level's hint, in the space of the hint's object.</summary>
    public HintCut ToHint(Func<Vector2, Vector2> worldToHint) => Kind == ActionKind.Drag
        ? HintCut.Drag(worldToHint(From), worldToHint(To), Duration, Wait)
        : HintCut.Swipe(worldToHint(From), worldToHint(To), Wait);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{(Kind == ActionKind.Swipe ? "swipe" : "drag")} ({From.X:0.00}, {From.Y:0.00}) -> ({To.X:0.00}, {To.Y:0.00}) after {Wait:0.0#} s [{Aim}]");
}
