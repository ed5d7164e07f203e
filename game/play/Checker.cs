/*
 * Counts checkCount down as new bodies enter the trigger; the entry that brings it to zero calls
 * GamePlay._Go, directly or through a delayed Invoke.
 */
using Flushline.Engine;

namespace Flushline.Game;

/// <summary>The level's start zone: once enough distinct bodies have fallen in, the level starts after a delay.</summary>
public class Checker : Component
{
    [Authored("Seconds between the last body falling in and the start", Min = 0, Max = 60)]
    public float delay = 0.5f;
    [Authored("Distinct bodies that must fall in before the level starts", Min = 0, Max = 100)]
    public int checkCount = 1;
    public List<Rigidbody2D> rbs = new();
    private bool _countedBodiless;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Zero means the count is used up, or was authored as zero; either way entries no longer
        // start the level.
        if (checkCount == 0) return;
        var body = other.attachedRigidbody;
        // Colliders without a rigidbody share a single count between them.
        if (body == null) { if (_countedBodiless) return; _countedBodiless = true; }
        else if (rbs.Contains(body)) return;
        rbs.Add(body);
        checkCount--;
        if (checkCount == 0)
        {
            if (delay > 0f) Invoke(nameof(run), delay);
            else run();
        }
    }

    /// <summary>
    /// Harmless if Cutter's own timed start came first, since _Go returns while playing.
    /// </summary>
    private void run() => GamePlay.instance?._Go();
}
