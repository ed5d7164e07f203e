using System.Numerics;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Engine.Slicing;
using Flushline.Game;

namespace Flushline.Authoring.Solver;

/// <summary>How a played sequence ended.</summary>
public enum Ending
{
    /// <summary>The character reached the toilet.</summary>
    Won,
    /// <summary>Time ran out, the character got stuck or fell over.</summary>
    Lost,
    /// <summary>The run never started: no start zone filled and cuts were left.</summary>
    NeverStarted,
    /// <summary>An action did nothing (a swipe that cut nothing, a drag that moved nothing): not a sequence of its own.</summary>
    Idle,
    /// <summary>The level ended before an action could be played: the same as the shorter sequence.</summary>
    EndedEarly,
}

/// <summary>What one played sequence did.</summary>
public sealed class Outcome
{
    public Ending Ending;
    /// <summary>The loss's reason ("time ran out", "stuck", "fell over"), else null.</summary>
    public string Reason;
    /// <summary>Seconds from the level opening to its end (win or loss); the run's length when it never ended.</summary>
    public float EndTime;
    /// <summary>Seconds from the level opening to each played action's release.</summary>
    public List<float> ActionTimes = new();
    /// <summary>The parts each played action cut (template object names, sorted), one set per action.</summary>
    public List<string[]> Cuts = new();
}

/// <summary>Where a level comes from: a level file read through the game's loader (with the content folder's parts).</summary>
public sealed class LevelSource
{
    public string File { get; }
    public string ContentPath { get; }

    public LevelSource(string file, string contentPath)
    {
        File = Path.GetFullPath(file);
        ContentPath = Path.GetFullPath(contentPath);
    }

    /// <summary>Loads the template on the calling thread's current host; a bad file throws <see cref="TemplateException"/>.</summary>
    public Level Load()
    {
        var root = GameScene.LevelLoader(ContentPath).LoadFile(File);
        return root.GetComponent<Level>() ?? throw new TemplateException(File, root.Name, "", "the root object has no Level component");
    }
}

/// <summary>
/// Plays one sequence of actions on a fresh headless host of its own, with the level rig (the level copy, the play
/// controller, its cutter and the AutoPlayer, which plays the actions as the level's hint through the pointer),
/// and watches what each action cut and how the level ended. Runs on the calling thread; many may run at once.
/// </summary>
public static class Simulation
{
    /// <summary>Seconds the level may take to start after the last action before the run counts as never started.</summary>
    public const float StartGrace = 4f;
    /// <summary>With no action at all, the character is started this long after the level opened ("doing nothing").</summary>
    public const float IdleStart = 0.5f;

    public static Outcome Play(LevelSource source, IReadOnlyList<PlayerAction> actions, float frame = HeadlessHost.DefaultFrame)
    {
        var host = new HeadlessHost();
        try
        {
            host.Log.Enabled = false;
            var template = source.Load();
            var hint = template.hintObj != null ? template.hintObj.GetComponent<HintDrawing>() : null;
            if (hint == null) throw new TemplateException(source.File, template.gameObject.Name, "hintObj", "the level has no Hint object with a HintDrawing, which the actions are played through");
            var toHint = hint.transform.WorldToLocal;
            hint.cuts = actions.Select(a => a.ToHint(p => Vector2.Transform(p, toHint))).ToList();

            LevelRig rig = null;
            host.Scenes.Register(GameScene.BuildIndex, new SceneDefinition { Name = "level", Build = (scene, _) => rig = LevelRig.Build(scene, template) });
            host.Scenes.Activate(GameScene.BuildIndex);
            return Watch(host, rig, actions, frame);
        }
        finally { host.Dispose(); }
    }

    private static Outcome Watch(HeadlessHost host, LevelRig rig, IReadOnlyList<PlayerAction> actions, float frame)
    {
        var outcome = new Outcome();
        float opened = -1f;
        float planned = actions.Sum(a => a.Wait) + actions.Count * 0.5f;
        Snapshot before = null;
        int cutsLeft = 3;
        while (true)
        {
            host.Step(frame);
            float now = host.Time.Time;
            var gp = rig.Gp;
            if (opened < 0f)
            {
                if (rig.Copy == null)
                {
                    if (now > 5f) throw new InvalidOperationException("the level did not open");
                    continue;
                }
                opened = now;
            }
            float t = now - opened;

            // What the level looks like once the finger is down, to tell at the release what the action did.
            if (host.Input.PointerHeld && before == null) before = Parts();
            if (host.Input.PointerUp)
            {
                var after = Parts();
                int k = outcome.ActionTimes.Count;
                var kind = k < actions.Count ? actions[k].Kind : ActionKind.Swipe;
                // A swipe cuts on its release; one that started on a prop or stayed too short costs no cut and did nothing.
                var done = kind == ActionKind.Swipe && rig.Cutter.cutRemain == cutsLeft ? [] : Effect(kind, before ?? after, after);
                cutsLeft = rig.Cutter.cutRemain;
                before = null;
                outcome.ActionTimes.Add(t);
                outcome.Cuts.Add(done);
                if (done.Length == 0) return Stop(outcome, Ending.Idle, t);
            }

            if (rig.Ended)
            {
                if (outcome.ActionTimes.Count < actions.Count) return Stop(outcome, Ending.EndedEarly, t);
                outcome.Reason = gp.lossReason;
                return Stop(outcome, rig.Won ? Ending.Won : Ending.Lost, t);
            }
            if (actions.Count == 0 && !gp.isPlaying && t >= IdleStart) gp._Go();
            bool allPlayed = outcome.ActionTimes.Count >= actions.Count;
            if (!gp.isPlaying)
            {
                float last = outcome.ActionTimes.Count > 0 ? outcome.ActionTimes[^1] : 0f;
                if (allPlayed && t > last + StartGrace && cutsLeft > 0) return Stop(outcome, Ending.NeverStarted, t);
                if (t > planned + StartGrace + 2f) return Stop(outcome, allPlayed ? Ending.NeverStarted : Ending.Idle, t);
            }
            // The countdown ends every started run; this only guards against a level that never decides.
            if (t > planned + StartGrace + rig.Copy.maxTime + 5f) return Stop(outcome, Ending.Lost, t);
        }
    }

    private static Outcome Stop(Outcome o, Ending e, float t)
    {
        o.Ending = e;
        o.EndTime = t;
        if (e == Ending.Lost) o.Reason ??= "never decided";
        return o;
    }

    /// <summary>What an action can change: each template part's live pieces (how many, their area) by the part's name (pieces are named after it).</summary>
    private sealed class Snapshot
    {
        public readonly Dictionary<string, (int count, double area)> Pieces = new(StringComparer.Ordinal);
        /// <summary>Where each drag platform's body is, by the drag platform's object name.</summary>
        public readonly Dictionary<string, Vector2> Platforms = new(StringComparer.Ordinal);
    }

    private static Snapshot Parts()
    {
        var s = new Snapshot();
        foreach (var d in EngineObject.FindObjectsByType<DragPlatform>())
            if (d.platform != null) s.Platforms[d.gameObject.Name] = d.platform.position;
        foreach (var b in EngineObject.FindObjectsByType<BreakableSprite>())
        {
            var name = PartName(b.gameObject.Name);
            s.Pieces.TryGetValue(name, out var p);
            s.Pieces[name] = (p.count + 1, p.area + b.area);
        }
        return s;
    }

    /// <summary>The template part a piece came from: a piece is named after what it was cut from, plus " piece".</summary>
    public static string PartName(string name)
    {
        while (name.EndsWith(" piece", StringComparison.Ordinal)) name = name[..^" piece".Length];
        return name;
    }

    /// <summary>The parts a swipe cut or the platforms a drag moved ("drag NAME"), sorted, from the level before and after it.</summary>
    private static string[] Effect(ActionKind kind, Snapshot before, Snapshot after)
    {
        var cut = new List<string>();
        if (kind == ActionKind.Drag)
        {
            foreach (var (name, at) in before.Platforms)
                if (after.Platforms.TryGetValue(name, out var now) && Vector2.Distance(at, now) > 0.05f) cut.Add("drag " + name);
            cut.Sort(StringComparer.Ordinal);
            return cut.ToArray();
        }
        foreach (var (name, b) in before.Pieces)
        {
            after.Pieces.TryGetValue(name, out var a);
            if (a.count != b.count || a.area < b.area - 1e-4) cut.Add(name);
        }
        cut.Sort(StringComparer.Ordinal);
        return cut.ToArray();
    }
}
