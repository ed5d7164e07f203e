using System.Buffers.Binary;
using System.Security.Cryptography;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Authoring;

/// <summary>
/// One level opened as the desktop program opens it with --level N: a headless host on a fresh data folder whose
/// consent is already answered (so no form covers the screen and the pointer reaches the level), the given content
/// folder, and the game scene built from its prepared templates. With <c>hint</c> the AutoPlayer replays the
/// level's hint swipes through the pointer; without, it only opens the level. The host runs on the thread that
/// makes the run; several runs may go at once on different threads.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AutoPlayer Auto;
    /// <summary>Error lines the game logged while the level ran.</summary>
    public readonly List<string> Errors = new();
    private readonly string _data;

    /// <param name="contentPath">The content folder (levels/, settings/levels.json, figures, fonts).</param>
    /// <param name="level">The 1-based position in the level table (the game's level number).</param>
    /// <param name="hint">Replay the hint through the pointer.</param>
    public LevelRun(string contentPath, int level, bool hint)
    {
        _data = Path.Combine(Path.GetTempPath(), "flushline-levelrun", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "consent.json"), """{"answer":"agree","time":"2026-12-22T20:00:00Z"}""");
        Host = new HeadlessHost();
        try
        {
            Host.Log.Sink = (l, m) => { if (l == LogLevel.Error) lock (Errors) Errors.Add(m); };
            Host.UseDataFolder(_data);
            Host.App.ContentPath = contentPath;
            Host.SetService(new LaunchRequest { Level = level, AutoplayHint = hint, Report = _ => { } });
            var prepared = GameScene.Prepare(contentPath, null);
            if (prepared.Problems.Count > 0) throw new InvalidOperationException(string.Join("; ", prepared.Problems));
            Host.Scenes.Register(GameScene.BuildIndex, new SceneDefinition { Name = "game", Build = (scene, _) => GameScene.Build(scene, prepared) });
            Host.Scenes.Activate(GameScene.BuildIndex);
            Auto = EngineObject.FindFirstObjectByType<AutoPlayer>() ?? throw new InvalidOperationException("the game scene made no autoplayer");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public GamePlay Gp => GamePlay.instance;

    /// <summary>
    /// Steps frames of <paramref name="frame"/> seconds until the AutoPlayer has its result line (it gives up 30 s
    /// after the countdown would end); null when it gave none within a minute of game time. Longer frames are a
    /// slow player's window: the game clock follows the frames as it does for a player (several physics steps a frame,
    /// sparser pointer samples), not the autoplay's fixed-step clock, which would replay every rate alike.
    /// </summary>
    public string RunToResult(float frame = HeadlessHost.DefaultFrame)
    {
        Auto.fixedStepClock = false;
        Host.Time.LockedToFixedStep = false;
        return Host.RunUntil(() => Auto.result != null, 60f, frame) ? Auto.result : null;
    }

    /// <summary>
    /// Opens the level, waits half a second and starts the character without any cut; true when it reached the
    /// toilet. <paramref name="ended"/> tells whether the level ended at all (won or lost) within its time.
    /// </summary>
    public bool RunWithoutCut(out bool ended)
    {
        ended = false;
        if (!Host.RunUntil(() => Gp.currentLevel != null, 2f)) throw new InvalidOperationException("the level did not open");
        var level = Gp.currentLevel;
        Host.RunSeconds(0.5f);
        Gp._Go();
        ended = Host.RunUntil(() => !Gp.isPlaying, level.maxTime + 1f);
        return level.target.triggered;
    }

    /// <summary>
    /// A digest of where every body in the scene ended up: its object's path, position, rotation and velocities, bit
    /// for bit, in scene order. Two runs of the same swipes must give the same digest.
    /// </summary>
    public string BodyDigest(out int bodies)
    {
        var list = EngineObject.FindObjectsByType<Rigidbody2D>();
        bodies = list.Count;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var f = new byte[4];
        void Add(float v) { BinaryPrimitives.WriteSingleLittleEndian(f, v); sha.AppendData(f); }
        foreach (var rb in list)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(PathOf(rb.transform) + "|"));
            Add(rb.position.X); Add(rb.position.Y); Add(rb.rotation);
            Add(rb.velocity.X); Add(rb.velocity.Y); Add(rb.angularVelocity);
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    private static string PathOf(Transform t) => t.parent == null ? t.gameObject.Name : PathOf(t.parent) + "/" + t.gameObject.Name;

    public void Dispose()
    {
        Host.Dispose(); // ends its SDK callback thread too
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
