namespace Flushline.Engine.Anim;

/// <summary>
/// A figure in the world: drawn by the world pass at its object's transform (figure units are world units) and
/// animated every frame by the scaled clock. Set its look with <c>skeleton.SetSkin(name)</c> and its motion with
/// <c>AnimationState.SetAnimation(0, name, loop)</c>; the returned track entry's <c>TimeScale</c> sets its speed.
/// </summary>
public class SkeletonAnimation : Renderer
{
    public override bool AnimatesOnItsOwn => true;

    /// <summary>The figure file's name in content/figures (used when no data is set in code).</summary>
    [Authored("Name of the figure file under content/figures")]
    public string figure = "";
    /// <summary>Skin put on when the figure is built; empty keeps the figure's default look.</summary>
    [Authored("Skin shown at the start (empty keeps the figure's default)")]
    public string initialSkinName = "";
    /// <summary>Animation started on track 0 when the figure is built; empty starts none.</summary>
    [Authored("Animation played at the start")]
    public string animationName = "";
    /// <summary>Whether the starting animation loops.</summary>
    [Authored("Whether the start animation loops")]
    public bool loop = true;
    /// <summary>Speed of this figure's animations (multiplies each track entry's own time scale).</summary>
    [Authored("Speed of the animations (1 is normal)", Min = 0, Max = 100)]
    public float timeScale = 1f;
    /// <summary>When true the figure animates on unscaled time.</summary>
    [Authored("Plays on the unscaled clock (keeps moving while the game is paused)")]
    public bool unscaledTime;

    // The figure's data is shared authored content; the live pose is rebuilt for copies.
    private SkeletonData? _data;
    [NonSerialized] private FigurePlayer? _player;

    /// <summary>The figure shown; setting it rebuilds the skeleton from the authored settings.</summary>
    public SkeletonData skeletonData
    {
        get => Player.Data;
        set { _data = value; _player = null; }
    }

    /// <summary>The live pose: bones, slots and skin.</summary>
    public Skeleton skeleton => Player.Skeleton;
    public Skeleton Skeleton => Player.Skeleton;
    /// <summary>The animation tracks.</summary>
    public AnimationState AnimationState => Player.State;
    public AnimationState state => Player.State;

    /// <summary>Whether the figure has been built from its settings.</summary>
    public bool valid => _player != null;

    private FigurePlayer Player => _player ??= Build();

    private FigurePlayer Build()
    {
        var data = FigurePlayer.Resolve(_data, figure, host, Name);
        _data = data;
        return new FigurePlayer(data, initialSkinName, animationName, loop);
    }

    /// <summary>Builds the skeleton from the settings now; with <paramref name="overwrite"/> a built one is replaced.</summary>
    public void Initialize(bool overwrite)
    {
        if (overwrite) _player = null;
        _ = Player;
    }

    // A figure added in code gets its data right after; build now only what is already named.
    protected override void Awake() { if (_data != null || !string.IsNullOrEmpty(figure)) _ = Player; }

    protected override void Update()
    {
        var h = host;
        if (h == null) return;
        float dt = unscaledTime ? h.Time.UnscaledDeltaTime : h.Time.DeltaTime;
        Player.Pose(dt * timeScale);
    }

    protected internal override void OnCloned(Component original, CloneContext context)
    {
        if (original is SkeletonAnimation o && o._player != null) _player = o._player.CloneState();
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var p = Player;
        if (p.Data.Slots.Length == 0) return;
        p.Drawer.Draw(ctx.Backend, p.Skeleton, LocalToSurface(ctx, cam), color);
    }
}
