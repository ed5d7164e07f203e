using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Slicing;

namespace Flushline.Game;

/// <summary>
/// Reads the pointer every frame, draws the swipe while it is long enough and hands released swipes to the slicing
/// kit. Three cuts per level; after the last one the level starts on its own.
/// </summary>
public class Cutter : Component
{
    public LayerMask itemLM;
    public AudioClip[] cutClips = Array.Empty<AudioClip>();
    public float slideThickness = 0.1f;
    public PaintMode paintType = PaintMode.Cut;
    public LayerMask slideLM;
    public SliceStamp slideShape = SliceStamp.Round;
    public LineDrawer lineRenderer;
    public Text cutRemainText;
    public float minCut = 0.05f;

    public int cutRemain { get; private set; } = 3;
    public bool sliding { get; private set; }
    public Vector2 startPos, endPos, slideVector;
    public Checker checker { get; private set; }

    private bool _canCut;
    private bool canCut
    {
        get => _canCut;
        set
        {
            if (_canCut == value) return;
            _canCut = value;
            if (lineRenderer != null) lineRenderer.visible = value;
        }
    }

    protected override void Awake()
    {
        if (lineRenderer != null) lineRenderer.width = slideThickness;
    }

    public void Restart()
    {
        var level = GamePlay.instance.currentLevel;
        checker = level != null ? level.GetComponentInChildren<Checker>() : null;
        cutRemain = 3;
        cutRemainText.text = "3";
        // A start still pending from the last attempt (its third cut) must not start the fresh copy on its own.
        CancelInvoke(nameof(autoGo));
    }

    protected override void Update()
    {
        var gp = GamePlay.instance;
        if (gp == null || !gp.canCut || cutRemain == 0) return;

        if (Input.GetMouseButtonDown(0))
        {
            // A press on a draggable prop, or just beside one (a finger is wide), moves the prop instead of cutting.
            if (Extension.IsPointerOverUIObject() || Extension.ClickedTo2DCollider(itemLM) || DragPlatform.NearMiss(PointerWorld()) != null) return;
            startPos = PointerWorld();
            sliding = true;
        }
        else if (!sliding) return;

        if (Input.GetMouseButton(0))
        {
            endPos = PointerWorld();
            slideVector = endPos - startPos;
            canCut = slideVector.Length() >= minCut;
            if (lineRenderer != null) { lineRenderer.SetPosition(0, startPos); lineRenderer.SetPosition(1, endPos); }
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (gp.canCut && canCut) slide(startPos, endPos);
            canCut = false;
            sliding = false;
        }
    }

    private static Vector2 PointerWorld()
    {
        return Camera.main.ScreenToWorldPoint(Input.mousePosition);
    }

    private void slide(Vector2 from, Vector2 to)
    {
        var result = SpriteSlicer.Slice(paintType, from, to, slideThickness, slideShape, Color.White, slideLM);
        SoundManager.instance?.PlayRndSfx(cutClips);
        SoundManager.instance?.PlayCutSounds(result); // what the blade went through: wood, stone, ice, rope
        cutRemain--;
        GamePlay.instance?.CountAction();
        cutRemainText.text = cutRemain.ToString();
        if (cutRemain == 0)
        {
            // A template without a start zone starts one second after the last cut.
            float delay = (checker != null ? checker.delay : 0f) + 1f;
            Invoke(nameof(autoGo), delay);
        }
    }

    private void autoGo() => GamePlay.instance?._Go();
}
