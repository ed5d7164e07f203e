/*
 * Builds the small physics scenes in which the mechanism tests step props frame by frame. A test
 * first creates the rig, which sets up the host, layers, camera and pointer events, then places
 * bodies and props with the static builders, and advances time through Run or Host.Step. The
 * builders are handed no host, so tests create the rig before calling them. Disposing the rig
 * releases its host.
 */
using System.Numerics;
using Flushline.Engine;
using Flushline.Engine.Anim;
using Flushline.Game;

namespace Flushline.Tests.Mechanisms;

/// <summary>
/// Small scenes for the props: a headless host with the game's layers and figures, a main camera that passes the
/// pointer to colliders on the Item layer (as the game scene's does), and builders for bodies and props.
/// </summary>
internal sealed class MechanismRig : IDisposable
{
    public const float Step = 1f / 60f;
    public readonly HeadlessHost Host;
    public readonly Camera Cam;

    public MechanismRig()
    {
        Host = new HeadlessHost { RethrowExceptions = true };
        Host.App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");
        Layers.Configure(Host);
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        Cam = camObj.AddComponent<Camera>();
        // The mask holds one bit per layer, so shifting 1 by the layer's index selects that layer
        // alone.
        camObj.AddComponent<Physics2DRaycaster>().eventMask = 1 << Layers.Item;
        EventSystem.Of(Host);
    }

    public void Dispose() => Host.Release();

    public void Run(float seconds, float dt = Step) => Host.RunSeconds(seconds, dt);

    /// <summary>
    /// The position is the centre of the box in world space, even with a parent, because it is set
    /// after parenting. A box 0.4 high centred at y = -0.2 therefore has its top at 0.
    /// </summary>
    public static Rigidbody2D Body(string name, Vector2 position, Vector2 size, RigidbodyType2D type, int layer = Layers.Ground,
        float friction = 0.6f, Transform parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.friction = friction;
        return rb;
    }

    public static Rigidbody2D Ball(string name, Vector2 position, float radius, RigidbodyType2D type, int layer = Layers.Prop)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return rb;
    }

    /// <summary>A static floor whose top is at <paramref name="top"/>.</summary>
    public static void Floor(float top = 0f, float width = 30f)
    {
        var go = new GameObject("Floor") { layer = Layers.Ground };
        // The box is 1 high and centred on its object, so the centre lies half a unit below the
        // wanted top: a top of -0.75 puts it at -1.25.
        go.transform.position = new Vector2(0, top - 0.5f);
        go.AddComponent<BoxCollider2D>().size = new Vector2(width, 1f);
    }

    public static BoxCollider2D Box(string name, Vector2 position, Vector2 size, int layer = Layers.Ground)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        return box;
    }

    /// <summary>A trigger box on the Trigger layer carrying <typeparamref name="T"/>.</summary>
    public static T TriggerProp<T>(string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name) { layer = Layers.Trigger };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        // The prop is added last, when its trigger box is already in place. Callers set its fields
        // after this returns, on an object that is already active.
        return go.AddComponent<T>();
    }

    public static SkeletonAnimation Figure(string name, string figure, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.figure = figure;
        anim.loop = false;
        return anim;
    }

    public Vector2 Screen(Vector2 world) => Cam.WorldToScreenPoint(world);
}
