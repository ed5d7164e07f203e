using Flushline.Content;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// The game on a headless host for the probes: a fresh data folder in which consent is already answered (so no form
/// covers the level and the services run as for a player who agreed), the given content and launch request.
/// </summary>
internal static class BenchGame
{
    public static HeadlessHost Host(string tag, string contentPath, LaunchRequest? launch)
    {
        var data = Path.Combine(Path.GetTempPath(), $"flushline-{tag}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "consent.json"), "{\"answer\":\"agree\",\"time\":\"2026-12-22T20:00:00Z\"}");
        var host = new HeadlessHost();
        host.Log.Enabled = false;
        host.UseDataFolder(data);
        host.App.ContentPath = contentPath;
        if (launch != null) host.SetService(launch);
        return host;
    }

    /// <summary>Registers the game scene built from <paramref name="prepared"/> and, unless told not to, opens it.</summary>
    public static void Show(HeadlessHost host, GameScene.Prepared prepared, bool open = true)
    {
        host.Scenes.Register(GameScene.BuildIndex, new SceneDefinition { Name = "game", Build = (scene, _) => GameScene.Build(scene, prepared) });
        if (open) host.Scenes.Activate(GameScene.BuildIndex);
    }
}
