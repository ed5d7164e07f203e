using System.Numerics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Content;

/// <summary>Which level file the level preview shows (the program's --level-file); without it, --level N names a shipped one.</summary>
public sealed class LevelFileRequest
{
    public string Path;
}

/// <summary>
/// The level preview for level makers: one level, its hint drawn and replayed through the pointer, the path of every
/// body traced while it plays, collider outlines on C, and a fresh load on R or as soon as the level file changes on
/// disk, so a level can be reshaped in an editor and seen again a second later. A file that does not load shows
/// its error and is watched until it does. The preview plays in a throwaway data folder, so the player's record
/// and settings stay as they were.
/// </summary>
public static class LevelPreviewScene
{
    public const string Name = "level-preview";

    [NamedScene(Name, "a level with its hint replayed and every body's path traced; C colliders, R reload (also when the file changes); --level N or --level-file FILE")]
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        var state = host.GetOrAddService(h => new PreviewState(h));
        state.File ??= FileToShow(host);
        state.Stamp = Stamp(state.File);

        Level template = null;
        try
        {
            if (state.File == null) throw new FileNotFoundException("no level to show: give --level N or --level-file FILE");
            if (!File.Exists(state.File)) throw new FileNotFoundException($"no level file '{state.File}'");
            var root = GameScene.LevelLoader(host.App.ContentPath).LoadFile(state.File);
            template = root.GetComponent<Level>() ?? throw new TemplateException(state.File, root.Name, "", "the root object has no Level component");
            state.Problem = null;
        }
        catch (Exception e) when (e is TemplateException or IOException or UnauthorizedAccessException)
        {
            state.Problem = e.Message;
        }

        LevelRig rig = null;
        if (template != null) rig = LevelRig.Build(scene, template, look: true);
        else
        {
            var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
            camObj.AddComponent<Camera>().backgroundColor = Color.Hex("#9ED8F5");
            new GameObject("Backdrop").AddComponent<Backdrop>();
        }
        var previewObj = new GameObject("Level Preview");
        var preview = previewObj.AddComponent<LevelPreview>();
        preview.state = state;
        preview.rig = rig;
        previewObj.AddComponent<BodyTraces>().preview = preview;
        var outlines = previewObj.AddComponent<ColliderOutlines>();
        outlines.visible = state.Colliders;
        preview.outlines = outlines;
    }

    /// <summary>The file of --level-file, else of --level N (a shipped template number), else level 1.</summary>
    private static string FileToShow(Host host)
    {
        if (host.GetService<LevelFileRequest>() is { Path: string path }) return Path.GetFullPath(path);
        int n = host.GetService<LaunchRequest>()?.Level ?? 1;
        var files = GameScene.LevelFiles(host.App.ContentPath);
        return n >= 1 && n <= files.Length ? files[n - 1] : Path.Combine(host.App.ContentPath, "levels", $"level{n:00}.json");
    }

    internal static DateTime Stamp(string file)
    {
        try { return file != null && File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }
}

/// <summary>What the preview keeps across its reloads: the file, when it last changed, the switches, the last load's problem.</summary>
public sealed class PreviewState
{
    public string File;
    public DateTime Stamp;
    public bool Colliders;
    public string Problem;
    /// <summary>How many times the level was loaded (the first load is 1).</summary>
    public int Loads;

    public PreviewState(Host host)
    {
        // The preview's games are not the player's: saves, stars and settings go to a folder of its own.
        if (Interlocked.Exchange(ref s_tidied, 1) == 0) RemoveLeftovers();
        host.UseDataFolder(Folder);
    }

    private const string Prefix = "flushline-preview-";

    /// <summary>The preview's own data folder for this process.</summary>
    public static string Folder => System.IO.Path.Combine(System.IO.Path.GetTempPath(), Prefix + Environment.ProcessId);

    private static int s_tidied;

    /// <summary>Removes the folders earlier previews left behind (their process is gone); once per process.</summary>
    private static void RemoveLeftovers()
    {
        try
        {
            foreach (var dir in Directory.GetDirectories(System.IO.Path.GetTempPath(), Prefix + "*"))
            {
                if (!int.TryParse(System.IO.Path.GetFileName(dir).AsSpan(Prefix.Length), out var pid) || pid == Environment.ProcessId) continue;
                try { using var _ = System.Diagnostics.Process.GetProcessById(pid); continue; } // still running
                catch (ArgumentException) { }
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Drives the preview: keys, the file watch, the reload, and the caption with the result.</summary>
public sealed class LevelPreview : Renderer
{
    /// <summary>Seconds between two looks at the level file's time stamp.</summary>
    public float watchEvery = 0.25f;
    public PreviewState state;
    public LevelRig rig;
    public ColliderOutlines outlines;

    private float _nextLook;
    private bool _reloading;

    public LevelPreview() { sortingOrder = 1000; }

    protected override void Start()
    {
        state.Loads++;
        if (rig == null) return;
        // The hint is the point of a preview: it shows from the start.
        if (rig.Template.hintObj != null) StartCoroutine(ShowHint());
    }

    private System.Collections.IEnumerator ShowHint()
    {
        while (rig.Copy == null) yield return null;
        if (rig.Copy.hintObj != null) rig.Copy.hintObj.SetActive(true);
    }

    protected override void Update()
    {
        var input = host.Input;
        if (input.GetKeyDown(Key.C))
        {
            state.Colliders = !state.Colliders;
            outlines.visible = state.Colliders;
        }
        if (input.GetKeyDown(Key.R)) Reload();
        if (Time.unscaledTime >= _nextLook)
        {
            _nextLook = Time.unscaledTime + watchEvery;
            if (LevelPreviewScene.Stamp(state.File) != state.Stamp) Reload();
        }
    }

    /// <summary>Loads the level file again and replays it (at the end of this frame).</summary>
    public void Reload()
    {
        if (_reloading) return;
        _reloading = true;
        host.Scenes.LoadScene(gameObject.scene.BuildIndex);
    }

    /// <summary>The caption's lines: the file, the state of the run, the keys.</summary>
    public string Caption()
    {
        var name = state.File != null ? System.IO.Path.GetFileName(state.File) : "no level";
        if (state.Problem != null) return $"{name}: cannot load\n{state.Problem}\nwatching the file; R to retry";
        string run;
        if (rig?.Auto.result != null) run = rig.Auto.result.Substring(rig.Auto.result.IndexOf(':') + 2);
        else if (rig?.Gp != null && rig.Gp.isPlaying) run = "running";
        else run = "replaying the hint";
        return $"{name} (load {state.Loads}): {run}\nC colliders {(state.Colliders ? "on" : "off")}   R reload (also on save)";
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var backend = ctx.Backend;
        var lines = Caption().Split('\n');
        float size = 40f, y = 24f;
        backend.FillRect(new Rect(0, 0, ctx.Width, 28f + lines.Length * (size + 8f)), Color.Hex("#2F3A4ACC"));
        foreach (var line in lines)
        {
            backend.DrawText(UiFonts.Heavy, line, new Vector2(24f, y), size, state.Problem != null ? Color.Hex("#FFB4A8") : Color.White);
            y += size + 8f;
        }
    }
}

/// <summary>The path every body of the level took while it played (ropes aside), one colour per body, as a line through its centre of mass.</summary>
public sealed class BodyTraces : Renderer
{
    public LevelPreview preview;
    /// <summary>A body has to move this far (units) for its trace to take a new point.</summary>
    public float step = 0.04f;
    public float width = 0.05f;

    private readonly Dictionary<Rigidbody2D, List<Vector2>> _paths = new();
    private readonly List<Rigidbody2D> _order = new();
    private readonly List<Rigidbody2D> _bodies = new();

    private static readonly Color[] Palette =
    {
        Color.Hex("#E63946"), Color.Hex("#1D70B8"), Color.Hex("#2A9D8F"), Color.Hex("#F4A261"), Color.Hex("#8E44AD"),
        Color.Hex("#D62E9C"), Color.Hex("#3D5A80"), Color.Hex("#6A994E"), Color.Hex("#BC6C25"), Color.Hex("#264653"),
    };

    public BodyTraces() { sortingOrder = 80; }

    /// <summary>Bodies traced so far, with the points of each.</summary>
    public IReadOnlyDictionary<Rigidbody2D, List<Vector2>> Paths => _paths;

    protected override void LateUpdate()
    {
        EngineObject.FindObjectsByType(_bodies);
        foreach (var rb in _bodies)
        {
            if (rb.bodyType == RigidbodyType2D.Static) continue;
            // A rope's links: a trace for each would bury the level under a fan of lines; the rope shows where it went.
            if (rb.GetComponent<Flushline.Engine.Slicing.BreakableSprite>() is { material: Flushline.Engine.Slicing.BreakableMaterial.Rope }) continue;
            var p = rb.worldCenterOfMass;
            if (!float.IsFinite(p.X + p.Y)) continue;
            if (!_paths.TryGetValue(rb, out var path)) { _paths[rb] = path = new List<Vector2> { p }; _order.Add(rb); continue; }
            if (Vector2.DistanceSquared(path[^1], p) >= step * step) path.Add(p);
        }
    }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = cam.WorldToSurface(ctx);
        float px = PixelScale(m) * width;
        var backend = ctx.Backend;
        Span<Vector2> seg = stackalloc Vector2[2];
        for (int i = 0; i < _order.Count; i++)
        {
            var path = _paths[_order[i]];
            if (path.Count < 2) continue;
            var c = Palette[i % Palette.Length].WithAlpha(0.85f);
            for (int k = 1; k < path.Count; k++)
                backend.DrawLine(Vector2.Transform(path[k - 1], m), Vector2.Transform(path[k], m), px, c);
            backend.FillCircle(Vector2.Transform(path[^1], m), px * 1.4f, c);
        }
    }
}

/// <summary>Every collider's outline: solid ones dark, triggers (start zones, goals) dashed-bright.</summary>
public sealed class ColliderOutlines : Renderer
{
    public Color solidColor = Color.Hex("#1B1B1B");
    public Color triggerColor = Color.Hex("#00E5FF");
    public float width = 0.035f;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Vector2> _points = new();

    public ColliderOutlines() { sortingOrder = 90; }

    public override void Draw(RenderContext ctx, Camera cam)
    {
        var m = cam.WorldToSurface(ctx);
        float px = MathF.Max(1.5f, PixelScale(m) * width);
        var backend = ctx.Backend;
        EngineObject.FindObjectsByType(_colliders);
        foreach (var col in _colliders)
        {
            var c = col.isTrigger ? triggerColor : solidColor;
            var t = col.transform;
            switch (col)
            {
                case CircleCollider2D circle:
                    backend.StrokeCircle(Vector2.Transform(t.TransformPoint(circle.offset), m), circle.radius * PixelScale(t.LocalToWorld * m), px, c);
                    break;
                case BoxCollider2D box:
                {
                    var h = box.size * 0.5f;
                    Outline(backend, m, t, [box.offset + new Vector2(-h.X, -h.Y), box.offset + new Vector2(h.X, -h.Y), box.offset + new Vector2(h.X, h.Y), box.offset + new Vector2(-h.X, h.Y)], true, px, c);
                    break;
                }
                case CapsuleCollider2D capsule:
                {
                    var h = capsule.size * 0.5f;
                    Outline(backend, m, t, [capsule.offset + new Vector2(-h.X, -h.Y), capsule.offset + new Vector2(h.X, -h.Y), capsule.offset + new Vector2(h.X, h.Y), capsule.offset + new Vector2(-h.X, h.Y)], true, px, c);
                    break;
                }
                case PolygonCollider2D poly:
                    for (int i = 0; i < poly.pathCount; i++) Outline(backend, m, t, poly.GetPath(i), true, px, c, poly.offset);
                    break;
                case EdgeCollider2D edge:
                    Outline(backend, m, t, edge.points, false, px, c, edge.offset);
                    break;
            }
        }
    }

    private void Outline(IRenderBackend backend, Matrix3x2 m, Transform t, Vector2[] local, bool closed, float px, Color c, Vector2 offset = default)
    {
        if (local.Length < 2) return;
        _points.Clear();
        foreach (var p in local) _points.Add(Vector2.Transform(t.TransformPoint(p + offset), m));
        backend.DrawPolyline(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points), closed, px, c);
    }
}
