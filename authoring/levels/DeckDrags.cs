namespace Flushline.Authoring.Levels;

/// <summary>Hint drags of the combination levels.</summary>
internal static class DeckDrags
{
    /// <summary>
    /// The deck's closing drag pressed on the deck's middle line rather than near its top edge, so a finger a little
    /// above or below the drawn line still takes the deck.
    /// </summary>
    public static Drag CloseOnMiddle(this DragBridge deck)
    {
        var down = new Pt(0, -0.05);
        return deck.Close with { From = deck.Close.From + down, To = deck.Close.To + down };
    }
}
