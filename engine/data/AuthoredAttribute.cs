namespace Flushline.Engine;

/// <summary>
/// Marks a component field or property that a level or part file may set. The text is a one-line description of
/// what the value does; the level reference and the level schema are written from these marks.
/// <para>Every number a file gives for the member (each coordinate of a vector, each item of a list) must lie in
/// <see cref="Min"/>..<see cref="Max"/>; a mark that names no range allows ±<see cref="DefaultLimit"/>, which is far
/// beyond any level yet small enough that the physics and the drawing stay sound.</para>
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class AuthoredAttribute(string description) : Attribute
{
    /// <summary>The bound on every number of a file where a mark names none (positions, sizes, forces, ...).</summary>
    public const double DefaultLimit = 5000;

    public string Description { get; } = description;

    /// <summary>Smallest number the member accepts (sizes, radii, densities and times say 0).</summary>
    public double Min { get; set; } = -DefaultLimit;

    /// <summary>Largest number the member accepts.</summary>
    public double Max { get; set; } = DefaultLimit;

    /// <summary>The default range, for the numbers no mark governs (an object's position, rotation, scale and depth).</summary>
    public static readonly AuthoredAttribute Default = new("");

    /// <summary>Whether <paramref name="value"/> is finite and in range.</summary>
    public bool Accepts(double value) => double.IsFinite(value) && value >= Min && value <= Max;

    /// <summary>The range as a reader would say it ("from 0 to 5000").</summary>
    public string RangeText => $"from {Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
