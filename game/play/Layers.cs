using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The game's physics layers and which of them meet.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 6;
    public const int Breakable = 7;
    public const int Item = 8;
    public const int Player = 9;
    public const int Goal = 10;
    public const int Zone = 11;
    public const int Prop = 12;
    public const int Decor = 13;
    /// <summary>The triggers of buttons, springs and keys: only the character and loose things set them off.</summary>
    public const int Trigger = 14;
    /// <summary>Ropes and their links: cut like breakables, they drape over ground and props but never hold up the character, start a run or press a button.</summary>
    public const int Rope = 15;
    /// <summary>The layers a swipe cuts.</summary>
    public const int Cuttable = (1 << Breakable) | (1 << Rope);

    public static readonly (int layer, string name)[] Names =
    {
        (Ground, "Ground"), (Breakable, "Breakable"), (Item, "Item"), (Player, "Player"), (Goal, "Goal"),
        (Zone, "Zone"), (Prop, "Prop"), (Decor, "Decor"), (Trigger, "Trigger"), (Rope, "Rope"),
    };

    /// <summary>Layer index by name, for level files ("Ground", "Breakable", ...); -1 when unknown.</summary>
    public static int ByName(string name)
    {
        foreach (var (layer, n) in Names) if (n == name) return layer;
        return name switch { "Default" => Default, _ => int.TryParse(name, out var i) && i is >= 0 and < 32 ? i : -1 };
    }

    /// <summary>Names the layers on the host and sets the collision matrix: start zones see props, not the character; decor meets nothing.</summary>
    public static void Configure(Host host)
    {
        var names = LayerNames.Of(host);
        foreach (var (layer, name) in Names) names.Set(layer, name);
        Physics2D.IgnoreLayerCollision(Zone, Player);
        Physics2D.IgnoreLayerCollision(Zone, Ground);
        Physics2D.IgnoreLayerCollision(Zone, Goal);
        for (int i = 0; i < 32; i++) Physics2D.IgnoreLayerCollision(Decor, i);
        // A rope's links do not tangle with each other or with other ropes.
        foreach (var other in new[] { Player, Goal, Zone, Rope }) Physics2D.IgnoreLayerCollision(Rope, other);
        // Ground, the props' own parts (on Ground or Item) and other zones never press a button or take a key.
        for (int i = 0; i < 32; i++)
            if (i is not (Player or Prop or Breakable)) Physics2D.IgnoreLayerCollision(Trigger, i);
    }
}
