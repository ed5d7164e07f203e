using System.Buffers.Binary;
using System.Security.Cryptography;
using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Levels;

/// <summary>
/// One shipped level opened as the desktop program opens it with --level N: a headless host on a fresh data folder
/// whose consent is already answered (so no form covers the screen and the pointer reaches the level), the content
/// folder beside the test binaries, and the game scene built from the prepared templates. With <c>hint</c> the
/// AutoPlayer replays the level's hint swipes through the pointer; without, it only opens the level.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AutoPlayer Auto;
    public readonly List<string> Errors = new();
    private readonly string _data;

    public static string ContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped level files in template order.</summary>
    public static string[] Files => GameScene.LevelFiles(ContentPath);

    /// <summary>Level numbers (1-based) of every shipped template, for theories.</summary>
    public static TheoryData<int> Numbers()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= Files.Length; i++) data.Add(i);
        return data;
    }

    public LevelRun(int level, bool hint)
    {
        _data = Path.Combine(Path.GetTempPath(), "flushline-tests", "levels", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "consent.json"), """{"answer":"agree","time":"2026-12-22T20:00:00Z"}""");
        Host = new HeadlessHost();
        Host.Log.Sink = (l, m) => { if (l == LogLevel.Error) lock (Errors) Errors.Add(m); };
        Host.UseDataFolder(_data);
        Host.App.ContentPath = ContentPath;
        Host.SetService(new LaunchRequest { Level = level, AutoplayHint = hint, Report = _ => { } });
        var prepared = GameScene.Prepare(ContentPath, null);
        Assert.Empty(prepared.Problems);
        Host.Scenes.Register(GameScene.BuildIndex, new SceneDefinition { Name = "game", Build = (scene, _) => GameScene.Build(scene, prepared) });
        Host.Scenes.Activate(GameScene.BuildIndex);
        Auto = EngineObject.FindFirstObjectByType<AutoPlayer>();
        Assert.NotNull(Auto);
    }

    public GamePlay Gp => GamePlay.instance;

    /// <summary>
    /// Steps frames of <paramref name="frame"/> seconds until the AutoPlayer has its result line (it gives up 30 s
    /// after the countdown would end). Longer frames are a slow window: several physics steps each, slower drags.
    /// </summary>
    public string RunToResult(float frame = HeadlessHost.DefaultFrame)
    {
        Assert.True(Host.RunUntil(() => Auto.result != null, 60f, frame), "the autoplay gave no result");
        return Auto.result;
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
        Host.Release();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
