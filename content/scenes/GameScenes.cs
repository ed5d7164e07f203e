using Flushline.Engine;

namespace Flushline.Content;

/// <summary>The scenes the game opens by build index; the desktop program registers them before the first frame.</summary>
public static class GameScenes
{
    /// <summary>Registers the game's scenes on <paramref name="host"/>: the loading scene (0) opens at launch, the game scene (1) follows.</summary>
    public static void Register(Host host)
    {
        host.Scenes.Register(LoadingScene.BuildIndex, LoadingScene.Definition());
        host.Scenes.Register(GameScene.BuildIndex, GameScene.Definition(host));
    }
}
