using System.Collections;
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>What the program was asked to do at launch: start at a level, and maybe play it by itself.</summary>
public sealed class LaunchRequest
{
    /// <summary>1-based level to start at; null starts at the menu.</summary>
    public int? Level;
    /// <summary>Replay the level's hint swipes through the pointer and report the result.</summary>
    public bool AutoplayHint;
    /// <summary>Where the result line goes.</summary>
    public Action<string> Report = Console.WriteLine;
    /// <summary>Seconds the result stays on screen before the program quits (0 without a window).</summary>
    public float LingerSeconds;
}

/// <summary>
/// Plays a level by itself: opens it from the menu, replays its hint's swipes and drags through the same pointer path a
/// player uses (press, move, release, in screen pixels), waits for the end and reports "level N: won in S s" or
/// "level N: lost (reason)", then asks the program to quit.
/// </summary>
public class AutoPlayer : Component
{
    public int level = 1;
    public bool replayHint = true;
    /// <summary>Frames a swipe is dragged over.</summary>
    public int dragFrames = 8;
    public Action<string> report = Console.WriteLine;
    public bool quitWhenDone = true;
    /// <summary>Seconds to keep showing the result panel before quitting.</summary>
    public float lingerSeconds;
    /// <summary>
    /// Replay on the fixed-step clock (each frame one physics step of game time), so that a busy window's uneven frames
    /// replay the hint as a steady one does. Off, the game clock follows the frames as it does for a player: the lint
    /// replays at steady slow frame rates that way, to see the hint win in a slow player's window.
    /// </summary>
    public bool fixedStepClock = true;

    /// <summary>The result line, once the level ended.</summary>
    public string result { get; private set; }

    protected override void Start()
    {
        // The replay runs on the fixed-step clock: each frame is one physics step of game time, so a busy machine's
        // uneven or stalled frames neither shift an action against the physics nor drop time between the actions.
        host.Time.LockedToFixedStep = replayHint && fixedStepClock;
        StartCoroutine(Play());
    }

    protected override void OnDestroy() { if (replayHint && fixedStepClock && host is { } h) h.Time.LockedToFixedStep = false; }

    private IEnumerator Play()
    {
        var gp = GamePlay.instance;
        // Let the menu open as usual, then start the level the way the play button does.
        yield return new WaitUntil(() => gp.mainUI != null && gp.mainUI.activeSelf);
        yield return null;
        gp.mainUI.SetActive(false);
        gp.PlayLevel(level - 1);
        var levelCopy = gp.currentLevel;
        if (levelCopy == null) { Finish($"level {level}: lost ({(gp.TemplateUnreadable(level - 1) ? "its level file could not be read" : "no such level")})"); yield break; }
        float loadedAt = Time.time;
        if (!replayHint) yield break;

        var hint = levelCopy.hintObj != null ? levelCopy.hintObj.GetComponent<HintDrawing>() : null;
        if (hint == null) { Finish($"level {level}: lost (the level has no hint)"); yield break; }

        var input = host.Input;
        input.Scripted = true;
        try
        {
            foreach (var action in hint.WorldActions())
            {
                if (action.wait > 0f) yield return new WaitForSeconds(action.wait);
                if (!gp.canCut || Ended(gp)) break;
                var cam = Camera.main;
                var a = cam.WorldToScreenPoint(action.from);
                var b = cam.WorldToScreenPoint(action.to);
                // Something on screen (a form, an ad, a panel) would swallow the action: wait for
                // it to go, as a player would, and give up with the reason when it stays.
                float coveredUntil = Time.unscaledTime + 30f;
                while (EventSystem.current.IsPointerOverUIObject(a) && Time.unscaledTime < coveredUntil)
                {
                    // A full-screen ad (the app-open ad of a start) is closed once it offers its close control, as a player does.
                    // (Only the SDKs the host has: asking must not install them in a run that has none.)
                    if (host.GetService<Flushline.Engine.Sdk.SdkSet>()?.Screen.Fullscreen is { CanClose: true, Format: not Flushline.Engine.Sdk.AdFormat.Rewarded } ad) ad.RequestClose();
                    yield return null;
                }
                if (EventSystem.current.IsPointerOverUIObject(a))
                {
                    Finish($"level {level}: lost (something on screen covers the swipe, such as a form or a panel nobody closed)");
                    yield break;
                }
                input.SetPointer(a, true);
                yield return null;
                if (action.isDrag)
                {
                    // A drag keeps to its timing whatever the frame rate: the finger is where the path says at each frame's time.
                    float pressedAt = Time.time;
                    while (Time.time - pressedAt < action.duration)
                    {
                        float f = action.duration > 0f ? (Time.time - pressedAt) / action.duration : 1f;
                        input.SetPointer(cam.WorldToScreenPoint(action.PointAt(f)), true);
                        yield return null;
                    }
                    input.SetPointer(b, true);
                    yield return null;
                }
                else
                    for (int i = 1; i <= dragFrames; i++)
                    {
                        input.SetPointer(Vector2.Lerp(a, b, i / (float)dragFrames), true);
                        yield return null;
                    }
                input.SetPointer(b, false);
                yield return null;
            }
        }
        finally { input.Scripted = false; }

        float limit = loadedAt + levelCopy.maxTime + 30f;
        yield return new WaitUntil(() => Ended(gp) || Time.time > limit);
        if (levelCopy.target != null && levelCopy.target.triggered)
            Finish(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"level {level}: won in {Time.time - loadedAt:0.0} s"));
        else if (!Ended(gp))
            Finish($"level {level}: lost (it never started or ended within {levelCopy.maxTime + 30f:0} s)");
        else
            Finish($"level {level}: lost ({gp.lossReason})");
    }

    private static bool Ended(GamePlay gp) =>
        (gp.currentLevel != null && gp.currentLevel.target != null && gp.currentLevel.target.triggered) || gp.lossReason != null;

    private void Finish(string line)
    {
        result = line;
        host.Time.LockedToFixedStep = false;
        report?.Invoke(line);
        if (!quitWhenDone) return;
        int code = line.Contains(": won", StringComparison.Ordinal) ? 0 : 3;
        if (lingerSeconds > 0f) StartCoroutine(QuitLater(code));
        else Application.Quit(code);
    }

    private IEnumerator QuitLater(int code)
    {
        yield return new WaitForSecondsRealtime(lingerSeconds);
        Application.Quit(code);
    }
}
