using Flushline.Engine;

namespace Flushline.Game;

/// <summary>
/// Base of the scene-wide controllers. <c>instance</c> finds the first active <typeparamref name="T"/> across the
/// loaded scenes and caches it until that object is destroyed; it never creates one. The cache belongs to the host
/// running the frame, so two hosts (tests side by side) never see each other's controllers.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private sealed class Cache { public T _instance; }

    public static T instance
    {
        get
        {
            var host = Host.Require();
            var cache = host.GetOrAddService(static _ => new Cache());
            if (cache._instance == null || cache._instance.host != host)
                cache._instance = EngineObject.FindFirstObjectByType<T>();
            return cache._instance;
        }
    }

    /// <summary>Authoring-time check: names the controller's object so it stands out in the object list.</summary>
    public virtual void OnValidate() => gameObject.Name = typeof(T).Name + new string(' ', 33) + "[-]";
}
