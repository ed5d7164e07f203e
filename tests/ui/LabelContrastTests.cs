using Flushline.Engine;
using Flushline.Tests.Play;

namespace Flushline.Tests.Ui;

/// <summary>Every label of the game scene's panels reads against the fill it sits on: dark on light, light on dark, or ringed with an outline that does.</summary>
public class LabelContrastTests
{
    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>The contrast ratio of two colours (1 for the same, 21 for black on white).</summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    // Large, heavy text reads from 3:1.
    private const float Readable = 3f;

    [Fact]
    public void Every_label_on_a_button_badge_or_ribbon_reads_against_its_fill()
    {
        using var rig = new PlayRig();
        rig.Host.RunFrames(5);
        var labels = rig.Host.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Text>(true)).ToList();
        Assert.True(labels.Count > 30, $"only {labels.Count} labels found");
        var faults = new List<string>();
        int checkedOnFills = 0;
        foreach (var label in labels)
        {
            // The fill behind a label: the nearest opaque image it sits in.
            Image fill = null;
            for (var t = label.transform.parent; t != null && fill == null; t = t.parent)
                if (t.gameObject.GetComponent<Image>() is { } img && img.color.A >= 0.9f) fill = img;
            if (fill == null || string.IsNullOrWhiteSpace(label.text) || label.color.A < 0.9f) continue;
            checkedOnFills++;
            if (Contrast(label.color, fill.color) >= Readable) continue;
            bool ringed = label.outlineWidth >= 2f && label.outlineColor.A >= 0.9f
                && Contrast(label.outlineColor, fill.color) >= Readable && Contrast(label.outlineColor, label.color) >= Readable;
            if (!ringed) faults.Add($"'{label.text}' ({label.gameObject.Name}) {label.color} on {fill.gameObject.Name} {fill.color}: {Contrast(label.color, fill.color):0.0}:1");
        }
        Assert.True(checkedOnFills > 30, $"only {checkedOnFills} labels sit on a fill");
        Assert.True(faults.Count == 0, "hard to read:\n" + string.Join("\n", faults));
    }
}
