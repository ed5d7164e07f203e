/*
 * Builds the scenes that the physics tests share and records what the engine reports in them.
 * Tests call NewHost first, then Box, Ball or Floor, which take no host argument and return the
 * collider, from which a test reaches the game object and the attached body. Log puts a ContactLog
 * on a collider's object, and the tests read its event strings after running the host.
 */
using System.Numerics;
using Flushline.Engine;

namespace Flushline.Tests.Physics;

/// <summary>Small scenes for the physics tests: a host, boxes, balls and a component that records callbacks.</summary>
internal static class PhysicsRig
{
    public const float Step = 1f / 60f;

    public static HeadlessHost NewHost() => new() { RethrowExceptions = true };

    public static PhysicsWorld2D World(Host host) => PhysicsWorld2D.Of(host);

    /// <summary>A box object; with a body type it gets a rigid body, without it the box is static.</summary>
    public static BoxCollider2D Box(string name, Vector2 position, Vector2 size, RigidbodyType2D? type = null, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        // With a null type no body is added, which leaves the collider static. The position is set
        // first, so body and collider are created in place rather than moved there.
        if (type is { } t) go.AddComponent<Rigidbody2D>().bodyType = t;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// Unlike Box, the default here is a dynamic body; a static ball needs an explicit null type.
    /// </summary>
    public static CircleCollider2D Ball(string name, Vector2 position, float radius, RigidbodyType2D? type = RigidbodyType2D.Dynamic, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        if (type is { } t) go.AddComponent<Rigidbody2D>().bodyType = t;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A wide static floor whose top is at y = 0.</summary>
    public static BoxCollider2D Floor(float width = 20f) => Box("Floor", new Vector2(0, -0.5f), new Vector2(width, 1f));

    /// <summary>
    /// Reuses a log already on the object, so asking twice does not record events twice.
    /// </summary>
    public static ContactLog Log(this Component c) => c.gameObject.GetComponent<ContactLog>() ?? c.gameObject.AddComponent<ContactLog>();
}

/// <summary>Records every contact and trigger callback as "Kind:OtherName".</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public Vector2 LastNormal;
    public Vector2 LastPoint;
    /// <summary>
    /// -1 means no collision callback has come yet, which differs from the 0 contacts of an exit.
    /// </summary>
    public int LastContactCount = -1;
    public Action<string, Collider2D>? OnEvent;

    private void Add(string kind, Collider2D other)
    {
        Events.Add(kind + ":" + other.Name);
        OnEvent?.Invoke(kind, other);
    }

    private void Record(Collision2D c)
    {
        LastContactCount = c.contactCount;
        // A callback without contacts keeps the normal and point of the last touch.
        if (c.contactCount > 0) { LastNormal = c.GetContact(0).normal; LastPoint = c.GetContact(0).point; }
    }

    /// <summary>
    /// Record runs before Add, so an OnEvent handler already sees this contact's values.
    /// </summary>
    protected override void OnCollisionEnter2D(Collision2D c) { Record(c); Add("CollisionEnter", c.collider); }
    protected override void OnCollisionStay2D(Collision2D c) { Record(c); Add("CollisionStay", c.collider); }
    protected override void OnCollisionExit2D(Collision2D c) { Record(c); Add("CollisionExit", c.collider); }
    protected override void OnTriggerEnter2D(Collider2D other) => Add("TriggerEnter", other);
    protected override void OnTriggerStay2D(Collider2D other) => Add("TriggerStay", other);
    protected override void OnTriggerExit2D(Collider2D other) => Add("TriggerExit", other);

    public int Count(string kindAndOther) => Events.Count(e => e == kindAndOther);

    /// <summary>The events without repeated stays, e.g. "TriggerEnter:A, TriggerStay:A, TriggerExit:A".</summary>
    public string Summary()
    {
        var outList = new List<string>();
        // Drops a stay only when it equals the entry just before it, so a repeated enter or exit
        // still shows up as an error in the result.
        foreach (var e in Events) if (outList.Count == 0 || outList[^1] != e || !e.Contains("Stay")) outList.Add(e);
        return string.Join(", ", outList);
    }
}
