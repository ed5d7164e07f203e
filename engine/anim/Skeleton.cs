using System.Numerics;

namespace Flushline.Engine.Anim;

/// <summary>A bone of a live skeleton: its current local pose and the world transform derived from it.</summary>
public sealed class Bone
{
    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    /// <summary>Bone space to skeleton space (y up), valid after <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 World;

    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; SetToSetupPose(); }

    public string Name => Data.Name;

    public void SetToSetupPose() { X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY; }

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 WorldPosition => new(World.M31, World.M32);

    /// <summary>The bone's rotation in skeleton space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(World.M12, World.M11) * Mathf.Rad2Deg;
}

/// <summary>A slot of a live skeleton: the attachment it shows, whether it is visible, and its tint.</summary>
public sealed class Slot
{
    public SlotData Data { get; }
    public Bone Bone { get; }
    /// <summary>The attachment by its common name (before the skin's substitutions); -1 for none.</summary>
    public int AttachmentIndex;
    public bool Visible;
    public Color Color;

    internal Slot(SlotData data, Bone bone) { Data = data; Bone = bone; Color = data.Color; Visible = data.Visible; AttachmentIndex = data.Attachment; }

    public string Name => Data.Name;
}

/// <summary>
/// A live pose of a figure: bones, slots and the skin in use. Animations write into the bones and slots through
/// <see cref="AnimationState.Apply"/>; <see cref="UpdateWorldTransform"/> then derives every bone's transform.
/// </summary>
public sealed class Skeleton
{
    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>The skin in use; the figure's default skin until another is set.</summary>
    public SkinData Skin { get; private set; }
    /// <summary>Offset and scale of the whole figure (a negative <see cref="ScaleX"/> mirrors it).</summary>
    public float X, Y, ScaleX = 1f, ScaleY = 1f;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent >= 0 ? Bones[bd.Parent] : null);
        }
        Slots = new Slot[data.Slots.Length];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone]);
        Skin = data.DefaultSkin;
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    /// <summary>
    /// Puts on the skin of that name and shows its setup attachments and colours. An unknown name writes a warning
    /// and leaves the figure as it was; the result says whether the skin changed.
    /// </summary>
    public bool SetSkin(string? skinName)
    {
        var skin = skinName == null ? null : Data.FindSkin(skinName);
        if (skin == null)
        {
            Log.Warning($"figure '{Data.Name}': no skin named '{skinName}'; keeping '{Skin.Name}'");
            return false;
        }
        SetSkin(skin);
        return true;
    }

    /// <summary>Puts on a skin of this figure and shows its setup attachments and colours.</summary>
    public void SetSkin(SkinData skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        Skin = skin;
        SetSlotsToSetupPose();
    }

    public bool HasSkin(string name) => Data.FindSkin(name) != null;

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    public void SetBonesToSetupPose() { foreach (var b in Bones) b.SetToSetupPose(); }

    /// <summary>Resets every slot to the attachment, visibility and tint of the setup pose under the current skin.</summary>
    public void SetSlotsToSetupPose()
    {
        var setup = Skin.SlotAttachments;
        for (int i = 0; i < Slots.Length; i++)
        {
            var s = Slots[i];
            s.AttachmentIndex = i < setup.Length ? setup[i] : s.Data.Attachment;
            s.Visible = s.Data.Visible;
            s.Color = s.Data.Color;
        }
    }

    /// <summary>Derives each bone's transform from its local pose, parents first.</summary>
    public void UpdateWorldTransform()
    {
        var root = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateTranslation(X, Y);
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            var (s, c) = MathF.SinCos(b.Rotation * Mathf.Deg2Rad);
            // scale, then rotate, then translate (row vectors)
            var local = new Matrix3x2(c * b.ScaleX, s * b.ScaleX, -s * b.ScaleY, c * b.ScaleY, b.X, b.Y);
            b.World = local * (b.Parent != null ? b.Parent.World : root);
        }
    }

    /// <summary>What the slot draws now, after the skin's substitutions; null when nothing.</summary>
    public AttachmentData? GetAttachment(Slot slot)
    {
        int idx = slot.AttachmentIndex;
        if (idx < 0) return null;
        var replace = Skin.Replace;
        if (idx < replace.Length) idx = replace[idx];
        return idx >= 0 ? Data.Attachments[idx] : null;
    }

    /// <summary>The colour of a palette entry under the current skin.</summary>
    public Color GetColor(int paletteIndex) => Skin.Colors[paletteIndex];

    public Bone? FindBone(string name) { foreach (var b in Bones) if (b.Data.Name == name) return b; return null; }
    public Slot? FindSlot(string name) { foreach (var s in Slots) if (s.Data.Name == name) return s; return null; }

    /// <summary>Shows an attachment by name in a slot (null hides it); false when either name is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot == null) return false;
        if (attachmentName == null) { slot.AttachmentIndex = -1; return true; }
        var a = Data.FindAttachment(attachmentName);
        if (a == null) return false;
        slot.AttachmentIndex = a.Index;
        return true;
    }
}
