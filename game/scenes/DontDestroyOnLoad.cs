using Flushline.Engine;

namespace Flushline.Game;

/// <summary>Keeps its scene object (and the tree it roots) alive across scene loads.</summary>
public class DontDestroyOnLoad : Component
{
    protected override void Awake() => EngineObject.DontDestroyOnLoad(gameObject);
}
