namespace Flushline.Engine;

/// <summary>
/// Marks a component field or property that a level or part file may set. The text is a one-line description of
/// what the value does; the level reference and the level schema are written from these marks.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class AuthoredAttribute(string description) : Attribute
{
    public string Description { get; } = description;
}
