using System.Collections;
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// The stars of a win on the victory panel: the slots are always there, the stars this win earned pop into them one
/// after another, each with its chime; the caption says how the win compares with the level's par.
/// </summary>
public class VictoryStars : Component
{
    /// <summary>The earned star of each slot, left to right; hidden until its turn (each pops in with its own appear).</summary>
    public GameObject[] stars = Array.Empty<GameObject>();
    public AudioClip[] starClips = Array.Empty<AudioClip>();
    public Text caption;
    /// <summary>What holds the caption; hidden when there is nothing to say.</summary>
    public GameObject captionPill;
    public float firstDelay = 0.45f;
    public float interval = 0.35f;

    /// <summary>Stars shown so far in this opening of the panel.</summary>
    public int shown { get; private set; }

    protected override void OnEnable()
    {
        shown = 0;
        foreach (var s in stars) if (s != null) s.SetActive(false);
        var gp = GamePlay.instance;
        if (gp == null) return;
        // Opened without a win behind it (a tool showing the panel): empty slots and no caption.
        if (caption != null) caption.text = gp.lastStars > 0 ? CaptionFor(gp.actionsTaken, gp.lastPar, gp.lastStarsNewBest) : "";
        if (captionPill != null) captionPill.SetActive(gp.lastStars > 0);
        StartCoroutine(Reveal(Math.Min(gp.lastStars, stars.Length)));
    }

    private IEnumerator Reveal(int count)
    {
        yield return new WaitForSecondsRealtime(firstDelay);
        for (int i = 0; i < count; i++)
        {
            if (stars[i] != null) stars[i].SetActive(true);
            shown = i + 1;
            if (starClips.Length > 0) SoundManager.instance?.PlaySfx(starClips[Math.Min(i, starClips.Length - 1)], 0f, 0.8f);
            yield return new WaitForSecondsRealtime(interval);
        }
    }

    public static string CaptionFor(int actions, int par, bool newBest)
    {
        string moves = actions == 1 ? "1 move" : actions + " moves";
        string line = actions <= par ? $"{moves}: within par!" : $"{moves}, par {par}";
        return newBest ? line + "  New best!" : line;
    }
}
