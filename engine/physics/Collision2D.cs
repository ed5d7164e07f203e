using System.Numerics;

namespace Flushline.Engine;

/// <summary>
/// One solid contact as seen from the receiving collider. The physics world reuses a single instance for every
/// callback, so keep the values you need, not the object.
/// </summary>
public sealed class Collision2D
{
    internal ContactPoint2D[] Points = Array.Empty<ContactPoint2D>();
    internal int PointStart, PointCount;
    internal bool FlipNormal;

    /// <summary>The collider on the other side.</summary>
    public Collider2D collider { get; internal set; } = null!;
    /// <summary>The receiving collider (the one on the object that gets the callback).</summary>
    public Collider2D otherCollider { get; internal set; } = null!;
    /// <summary>The body of the collider on the other side (null for a collider without one).</summary>
    public Rigidbody2D? rigidbody { get; internal set; }
    /// <summary>The body of the receiving collider.</summary>
    public Rigidbody2D? otherRigidbody { get; internal set; }
    /// <summary>The object of the collider on the other side.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The transform of the collider on the other side.</summary>
    public Transform transform => collider.transform;
    /// <summary>Velocity of the other body relative to the receiving one, at their centres of mass.</summary>
    public Vector2 relativeVelocity { get; internal set; }
    /// <summary>Whether the contact takes part in the solver (false for contacts with no physical response).</summary>
    public bool enabled { get; internal set; } = true;
    /// <summary>Number of contact points (0 in exit callbacks).</summary>
    public int contactCount => PointCount;

    /// <summary>Contact point <paramref name="index"/>; its normal points from the other collider towards the receiving one.</summary>
    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(index));
        var p = Points[PointStart + index];
        return FlipNormal ? p.Flipped() : p;
    }

    /// <summary>Copies the contact points into <paramref name="contacts"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint2D[] contacts)
    {
        int n = Math.Min(contacts.Length, PointCount);
        for (int i = 0; i < n; i++) contacts[i] = GetContact(i);
        return n;
    }

    /// <summary>Replaces the list's content with the contact points; returns their number.</summary>
    public int GetContacts(List<ContactPoint2D> contacts)
    {
        contacts.Clear();
        for (int i = 0; i < PointCount; i++) contacts.Add(GetContact(i));
        return PointCount;
    }
}

/// <summary>One point of a solid contact.</summary>
public struct ContactPoint2D
{
    /// <summary>World position of the point.</summary>
    public Vector2 point;
    /// <summary>Unit normal pointing from the other collider towards the receiving one.</summary>
    public Vector2 normal;
    /// <summary>Impulse the solver applied along the normal in the last step.</summary>
    public float normalImpulse;
    /// <summary>Impulse the solver applied along the surface in the last step.</summary>
    public float tangentImpulse;
    /// <summary>Velocity of the other body relative to the receiving one at this point.</summary>
    public Vector2 relativeVelocity;
    /// <summary>The collider on the other side.</summary>
    public Collider2D collider;
    /// <summary>The receiving collider.</summary>
    public Collider2D otherCollider;

    /// <summary>The body of the collider on the other side.</summary>
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    /// <summary>The body of the receiving collider.</summary>
    public readonly Rigidbody2D? otherRigidbody => otherCollider?.attachedRigidbody;

    internal readonly ContactPoint2D Flipped() => new()
    {
        point = point, normal = -normal, normalImpulse = normalImpulse, tangentImpulse = tangentImpulse,
        relativeVelocity = -relativeVelocity, collider = otherCollider, otherCollider = collider,
    };
}
