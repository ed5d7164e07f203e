namespace Flushline.Engine.Anim;

/// <summary>
/// The live part of a figure component: the skeleton, its animation state and the drawer, built from the
/// component's authored settings the first time anything asks for them.
/// </summary>
internal sealed class FigurePlayer
{
    public readonly SkeletonData Data;
    public readonly Skeleton Skeleton;
    public readonly AnimationState State;
    public readonly FigureDrawer Drawer = new();

    public FigurePlayer(SkeletonData data, string? skin, string? animation, bool loop)
    {
        Data = data;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data);
        if (!string.IsNullOrEmpty(skin)) Skeleton.SetSkin(skin);
        if (!string.IsNullOrEmpty(animation)) State.SetAnimation(0, animation, loop);
        Pose(0f);
    }

    /// <summary>Advances the animations and poses the skeleton.</summary>
    public void Pose(float delta)
    {
        State.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    /// <summary>A player for a copy of a component: same figure, skin, and what plays on each track, at the same time.</summary>
    public FigurePlayer CloneState()
    {
        var copy = new FigurePlayer(Data, null, null, false);
        copy.Skeleton.SetSkin(Skeleton.Skin);
        copy.Skeleton.ScaleX = Skeleton.ScaleX; copy.Skeleton.ScaleY = Skeleton.ScaleY;
        copy.Skeleton.X = Skeleton.X; copy.Skeleton.Y = Skeleton.Y;
        copy.State.TimeScale = State.TimeScale;
        copy.State.DefaultMix = State.DefaultMix;
        for (int i = 0; i < 8; i++)
        {
            var e = State.GetCurrent(i);
            if (e?.Animation == null) continue;
            var c = copy.State.SetAnimation(i, e.Animation, e.Loop);
            c.TimeScale = e.TimeScale;
            c.TrackTime = e.TrackTime;
            c.MixDuration = e.MixDuration;
        }
        copy.Pose(0f);
        return copy;
    }

    /// <summary>Resolves the figure a component names: its data set in code, else the library of the host.</summary>
    public static SkeletonData Resolve(SkeletonData? assigned, string? figureName, Host? host, string owner)
    {
        if (assigned != null) return assigned;
        var h = host ?? Host.Current;
        if (string.IsNullOrEmpty(figureName))
        {
            (h?.Log ?? Log.Current).Warning($"figure on '{owner}': no figure named; it draws nothing");
            return SkeletonData.Empty("");
        }
        if (h == null) return SkeletonData.Empty(figureName);
        return FigureLibrary.For(h).Get(figureName);
    }
}
