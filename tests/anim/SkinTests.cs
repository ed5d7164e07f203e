/*
 * Checks what a skin changes on a Skeleton: fill colours, the attachments of the setup pose, and
 * the attachment an animation's key resolves to. The tests switch skins by name on the fixture
 * figure and read the result back through GetAttachment and GetColor, which answer for the current
 * skin. A refused switch must leave both skin and pose alone.
 */
using Flushline.Engine;
using Flushline.Engine.Anim;

namespace Flushline.Tests.Anim;

public class SkinTests
{
    /// <summary>
    /// Goes from the slot to its current attachment and lets the skeleton resolve the first shape's
    /// fill, so the answer depends on the skin. The slot must exist and show something, or this
    /// throws.
    /// </summary>
    private static Color FillOf(Skeleton sk, string slot) =>
        sk.GetColor(sk.GetAttachment(sk.FindSlot(slot)!)!.Shapes[0].Fill);

    [Fact]
    public void Switching_skins_changes_colours_and_setup_attachments()
    {
        FigureFixture.HostWithLog();
        var sk = new Skeleton(FigureFixture.Load());
        Assert.Equal("default", sk.Skin.Name);
        Assert.Null(sk.GetAttachment(sk.FindSlot("hat")!));

        Assert.True(sk.SetSkin("blue"));
        Assert.Equal(Color.Hex("#0000ff"), FillOf(sk, "arm"));
        Assert.Equal("cap", sk.GetAttachment(sk.FindSlot("hat")!)!.Name);
        Assert.Equal(Color.Hex("#3366ff"), FillOf(sk, "hat")); // literal colours stay what they are in every skin

        Assert.True(sk.SetSkin("red"));
        Assert.Equal(Color.Hex("#ff0000"), FillOf(sk, "arm"));
        // The cap came with "blue" and must go with it: a switch also empties slots for which the
        // new skin has no setup attachment.
        Assert.Null(sk.GetAttachment(sk.FindSlot("hat")!));
    }

    [Fact]
    public void A_skin_substitutes_attachments_that_animations_key_by_their_common_name()
    {
        FigureFixture.HostWithLog();
        var data = FigureFixture.Load();
        var sk = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "wave", false);
        state.Update(0.95f);
        state.Apply(sk);
        Assert.Equal("closed", sk.GetAttachment(sk.FindSlot("face")!)!.Name);

        sk.SetSkin("winker");
        // Applied again without an update, so the time is still 0.95 s and the key still says
        // "closed"; only the skin can account for the different attachment.
        state.Apply(sk);
        Assert.Equal("wink", sk.GetAttachment(sk.FindSlot("face")!)!.Name);
    }

    [Fact]
    public void Unknown_skin_logs_a_line_and_leaves_the_figure_as_it_was()
    {
        var (_, lines) = FigureFixture.HostWithLog();
        var sk = new Skeleton(FigureFixture.Load());
        sk.SetSkin("blue");
        sk.FindSlot("face")!.AttachmentIndex = -1; // a pose in progress is kept too

        Assert.False(sk.SetSkin("green"));
        // The cast makes the null a string, so the call goes to the lookup by name. Null is
        // refused and logged like an unknown name.
        Assert.False(sk.SetSkin((string?)null));

        Assert.Equal("blue", sk.Skin.Name);
        Assert.Equal(Color.Hex("#0000ff"), FillOf(sk, "arm"));
        Assert.Equal(-1, sk.FindSlot("face")!.AttachmentIndex);
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Warning: figure 'fixture': no skin named 'green'; keeping 'blue'", lines[0]);
    }

    [Fact]
    public void Bounds_cover_every_skin_of_the_setup_pose()
    {
        // No skin is chosen here. The default skin wears no hat, yet the cap still widens the
        // bounds: 1 + 0.3 + 0.025 = 1.325.
        var data = FigureFixture.Load();
        // the cap of the blue skin sits on the hand at (1, 1) and reaches 0.3 beyond it, plus half an outline
        Assert.Equal(1.3f + 0.025f, data.Bounds.XMax, 3);
        Assert.Equal(-0.3f - 0.025f, data.Bounds.XMin, 3);
    }
}
