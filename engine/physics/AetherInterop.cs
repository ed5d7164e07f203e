using System.Numerics;
using System.Runtime.CompilerServices;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Flushline.Engine;

/// <summary>Conversions between the engine's vectors and Aether's own vector type.</summary>
internal static class AetherInterop
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>A rigid pose (rotation then translation) as a matrix, without scale.</summary>
    public static Matrix3x2 Pose(Vector2 position, float degrees) =>
        Matrix3x2.CreateRotation(degrees * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(position);
}
