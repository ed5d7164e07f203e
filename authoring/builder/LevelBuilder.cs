using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;
using static Flushline.Authoring.Pieces;

namespace Flushline.Authoring;

/// <summary>
/// One level under construction: the ground line with the holes its parts cut and the steps it climbs, the parts,
/// the character and the toilet (the shared parts/player.json and parts/toilet.json), the start zone and the hint.
/// <see cref="Build"/> puts the objects in a fixed order: ground, parts (in the order added), extra objects, the
/// start zone, the character, the toilet, the hint and the tutorial hand.
/// </summary>
public sealed class LevelBuilder
{
    /// <summary>The usual ground line.</summary>
    public const double UsualGroundLine = -2.0;
    /// <summary>Floor of a pit that has none of its own (deep enough to lose what falls in).</summary>
    public const double DeepFloor = -7.5;

    private readonly SharedParts _shared;
    private readonly List<Part> _parts = new();
    private readonly List<GameObject> _extra = new();
    private readonly List<(double x, double top)> _steps = new();
    private readonly List<HintStep> _hint = new();
    private Box[] _zone = [];
    private int _zoneCount = 1;
    private float _zoneDelay = 0.5f;
    private double? _playerX, _toiletX;

    public LevelBuilder(SharedParts shared) { _shared = shared; }

    /// <summary>Height of the ground where the level starts (steps change it further on).</summary>
    public double GroundLine { get; set; } = UsualGroundLine;
    /// <summary>How far the ground reaches either side: past the widest screens.</summary>
    public double Left { get; set; } = -6.5;
    public double Right { get; set; } = 6.5;
    /// <summary>The countdown in seconds.</summary>
    public int MaxTime { get; set; } = 10;
    /// <summary>Whether the tutorial hand keeps showing the first swipe.</summary>
    public bool Tutorial { get; set; }

    /// <summary>The steps of the hint, in order.</summary>
    public IReadOnlyList<HintStep> HintSteps => _hint;

    /// <summary>Adds a part; its holes cut the ground and its objects follow the ground's.</summary>
    public T Add<T>(T part) where T : Part { _parts.Add(part); return part; }

    /// <summary>Adds a single object after the parts' objects.</summary>
    public GameObject Add(GameObject piece) { _extra.Add(piece); return piece; }

    /// <summary>From <paramref name="x"/> on, the ground line is at <paramref name="top"/> (a step up or down).</summary>
    public void StepAt(double x, double top) => _steps.Add((x, top));

    /// <summary>The ground line's height at <paramref name="x"/>.</summary>
    public double GroundAt(double x)
    {
        double top = GroundLine;
        foreach (var (sx, st) in _steps.OrderBy(s => s.x)) if (x >= sx - 1e-6) top = st;
        return top;
    }

    /// <summary>The character starts standing on the ground at <paramref name="x"/>.</summary>
    public void Character(double x) => _playerX = x;

    /// <summary>The toilet stands on the ground at <paramref name="x"/>.</summary>
    public void Toilet(double x) => _toiletX = x;

    /// <summary>The start zone: the run starts once <paramref name="count"/> bodies fell into these boxes, after <paramref name="delay"/> seconds.</summary>
    public void StartZone(IEnumerable<Box> boxes, int count = 1, float delay = 0.5f)
    {
        _zone = boxes.ToArray();
        _zoneCount = count;
        _zoneDelay = delay;
    }

    /// <summary>The run starts once the props of <paramref name="parts"/> came to rest (each part's rest boxes; <paramref name="count"/> bodies).</summary>
    public void StartWhenSolved(int count, params Part[] parts) => StartZone(parts.SelectMany(p => p.Rest), count);

    /// <summary>The run starts once the prop of <paramref name="part"/> came to rest.</summary>
    public void StartWhenSolved(Part part) => StartWhenSolved(1, part);

    /// <summary>The level's solution, step by step; a step without its own wait gets the usual one for its place.</summary>
    public void Hint(params HintStep[] steps) { _hint.Clear(); _hint.AddRange(steps); }

    /// <summary>The template tree of the level: a root named <paramref name="name"/> with its Level component.</summary>
    public GameObject Build(string name)
    {
        if (_playerX == null || _toiletX == null) throw new InvalidOperationException($"{name}: a level needs its character and its toilet");
        if (_hint.Count == 0) throw new InvalidOperationException($"{name}: a level needs a hint");
        var root = GameObject.CreateTemplate(name);
        var level = (Level)root.AddComponent(new Level { maxTime = MaxTime });
        void Adopt(GameObject go) => go.transform.SetParent(root.transform, worldPositionStays: false);

        foreach (var g in Ground()) Adopt(g);
        foreach (var p in _parts) foreach (var go in p.Objects) Adopt(go);
        foreach (var go in _extra) Adopt(go);
        Adopt(Pieces.StartZone("Start", _zone, _zoneCount, _zoneDelay));
        var player = _shared.Place("Player", "parts/player.json", new Pt(_playerX.Value, GroundAt(_playerX.Value)));
        var toilet = _shared.Place("Toilet", "parts/toilet.json", new Pt(_toiletX.Value, GroundAt(_toiletX.Value)));
        Adopt(player);
        Adopt(toilet);
        var hintObj = Object("Hint");
        var hint = (HintDrawing)hintObj.AddComponent(new HintDrawing());
        for (int i = 0; i < _hint.Count; i++) _hint[i].Action.AddTo(hint, (float)(_hint[i].Wait ?? HintStep.UsualWait(i)));
        Adopt(hintObj);
        level.player = player.GetComponent<Player>() ?? throw new InvalidOperationException("parts/player.json has no Player on its root");
        level.target = toilet.GetComponent<Target>() ?? throw new InvalidOperationException("parts/toilet.json has no Target on its root");
        level.hintObj = hintObj;
        if (Tutorial)
        {
            var tut = Object("Tutorial");
            tut.AddComponent(new TutorialHand { hint = hint });
            Adopt(tut);
            level.tutObj = tut;
        }
        return root;
    }

    /// <summary>Ground blocks between the holes (split where the ground steps), and the pit floors.</summary>
    private List<GameObject> Ground()
    {
        var output = new List<GameObject>();
        var holes = _parts.SelectMany(p => p.Holes).OrderBy(h => h.X0).ThenBy(h => h.X1).ToList();
        int stepNo = 0;
        void Run(string name, double x0, double x1)
        {
            var cuts = _steps.Select(s => s.x).Where(x => x > x0 + 1e-6 && x < x1 - 1e-6).Order().ToList();
            double from = x0;
            foreach (var c in cuts.Append(x1))
            {
                output.Add(Block(from == x0 ? name : $"Step{++stepNo}", from, c, GroundAt(from)));
                from = c;
            }
        }
        double x = Left;
        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (h.X0 > x + 1e-6) Run($"Ground{i + 1}", x, h.X0);
            output.Add(Block($"PitFloor{i + 1}", h.X0, h.X1, h.Floor ?? DeepFloor, grass: false));
            x = h.X1;
        }
        if (x < Right - 1e-6) Run($"Ground{holes.Count + 1}", x, Right);
        return output;
    }
}
