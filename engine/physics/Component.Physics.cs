using System.Collections.Concurrent;
using System.Reflection;

namespace Flushline.Engine;

// Contact, trigger and joint callbacks. The physics world calls them at the end of each fixed step, after the
// bodies moved, on every component of the collider's object and of its body's object (when that differs),
// disabled components included, so that a callback can enable behaviour in response to a contact.
public abstract partial class Component
{
    /// <summary>A solid contact began between a collider of this object and another collider.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>A solid contact went on through another step (not sent while both bodies sleep).</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>A solid contact ended (also when either collider was disabled or destroyed).</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>A trigger overlap began; <paramref name="other"/> is the collider on the other side.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>A trigger overlap went on through another step (not sent while both bodies sleep).</summary>
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    /// <summary>A trigger overlap ended (also when either collider was disabled or destroyed).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>A joint on this object broke under a force or torque above its limit.</summary>
    protected virtual void OnJointBreak2D(Joint2D joint) { }

    // The world calls the callbacks through these, so that subclasses in any assembly override them as plain
    // protected methods, like the lifecycle methods.
    internal void RaiseCollisionEnter2D(Collision2D c) => OnCollisionEnter2D(c);
    internal void RaiseCollisionStay2D(Collision2D c) => OnCollisionStay2D(c);
    internal void RaiseCollisionExit2D(Collision2D c) => OnCollisionExit2D(c);
    internal void RaiseTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
    internal void RaiseTriggerStay2D(Collider2D other) => OnTriggerStay2D(other);
    internal void RaiseTriggerExit2D(Collider2D other) => OnTriggerExit2D(other);
    internal void RaiseJointBreak2D(Joint2D joint) => OnJointBreak2D(joint);

    private int _physicsCallbacks = -1;

    /// <summary>Which physics callbacks this component's type overrides (looked up once per type).</summary>
    internal PhysicsCallbacks PhysicsCallbacks
    {
        get
        {
            if (_physicsCallbacks < 0) _physicsCallbacks = (int)PhysicsCallbacksOf(GetType());
            return (PhysicsCallbacks)_physicsCallbacks;
        }
    }

    private static readonly ConcurrentDictionary<Type, PhysicsCallbacks> s_physicsCallbacks = new();

    internal static PhysicsCallbacks PhysicsCallbacksOf(Type t) => s_physicsCallbacks.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        PhysicsCallbacks m = 0;
        bool Overrides(string name, Type arg) => type.GetMethod(name, flags, new[] { arg })?.DeclaringType != typeof(Component);
        if (Overrides(nameof(OnCollisionEnter2D), typeof(Collision2D))) m |= PhysicsCallbacks.CollisionEnter;
        if (Overrides(nameof(OnCollisionStay2D), typeof(Collision2D))) m |= PhysicsCallbacks.CollisionStay;
        if (Overrides(nameof(OnCollisionExit2D), typeof(Collision2D))) m |= PhysicsCallbacks.CollisionExit;
        if (Overrides(nameof(OnTriggerEnter2D), typeof(Collider2D))) m |= PhysicsCallbacks.TriggerEnter;
        if (Overrides(nameof(OnTriggerStay2D), typeof(Collider2D))) m |= PhysicsCallbacks.TriggerStay;
        if (Overrides(nameof(OnTriggerExit2D), typeof(Collider2D))) m |= PhysicsCallbacks.TriggerExit;
        if (Overrides(nameof(OnJointBreak2D), typeof(Joint2D))) m |= PhysicsCallbacks.JointBreak;
        return m;
    });
}

/// <summary>The physics callbacks a component type implements.</summary>
[Flags]
internal enum PhysicsCallbacks
{
    None = 0,
    CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32,
    JointBreak = 64,
}
