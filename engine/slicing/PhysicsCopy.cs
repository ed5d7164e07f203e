using System.Numerics;
using System.Reflection;

namespace Flushline.Engine.Slicing;

/// <summary>How a cut hands bodies' settings and joints on to the pieces.</summary>
internal static class PhysicsCopy
{
    /// <summary>Copies the tuning of a body (not its type or motion) to a piece's body.</summary>
    public static void CopyBodySettings(Rigidbody2D from, Rigidbody2D to)
    {
        to.gravityScale = from.gravityScale;
        to.linearDamping = from.linearDamping;
        to.angularDamping = from.angularDamping;
        to.collisionDetectionMode = from.collisionDetectionMode;
        to.sharedMaterial = from.sharedMaterial;
        to.constraints = from.constraints;
    }

    /// <summary>The joint's own anchor in its object's local space.</summary>
    public static Vector2 Anchor(Joint2D joint) => joint is AnchoredJoint2D a ? a.anchor : Vector2.Zero;

    /// <summary>Where the joint holds its connected body, in that body's object's local space.</summary>
    public static Vector2 ConnectedAnchor(Joint2D joint)
    {
        var cb = joint.connectedBody;
        if (joint is not AnchoredJoint2D a || cb == null) return Vector2.Zero;
        // An auto-configured anchor is only known once the joint was made; before that it sits under the own anchor.
        if (a.isActive || !a.autoConfigureConnectedAnchor) return a.connectedAnchor;
        return cb.transform.InverseTransformPoint(a.transform.TransformPoint(a.anchor));
    }

    private static readonly MethodInfo s_memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// A copy of <paramref name="joint"/> with every setting, on <paramref name="target"/> (a piece in the same local
    /// frame, so the anchors keep their meaning). Run-time state starts fresh, as in any copied component.
    /// </summary>
    public static Joint2D CloneJointOnto(Joint2D joint, GameObject target)
    {
        var copy = (Joint2D)s_memberwise.Invoke(joint, null)!;
#pragma warning disable SYSLIB0050 // [NonSerialized] marks run-time state, as everywhere in the engine
        for (var t = copy.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
#pragma warning restore SYSLIB0050
        copy.ResetEngineState();
        copy.gameObject = null!;
        target.AddComponent(copy);
        return copy;
    }
}
