using Flushline.Engine;

namespace Flushline.Content;

/// <summary>The scenes the game opens by build index; the desktop program registers them before the first frame.</summary>
public static class GameScenes
{
    /// <summary>Registers the game's scenes on <paramref name="host"/>: build index 0 opens at launch.</summary>
    public static void Register(Host host)
    {
        // Until the loading and game scenes exist, launch opens the physics demo.
        host.Scenes.Register(0, new SceneDefinition { Name = "demo", Build = (scene, _) => DemoScene.Build(scene) });
    }
}
