namespace Flushline.Authoring;

/// <summary>
/// Names a maintainer command of the level tools (<c>dotnet run --project tools -- NAME ...</c>). The marked class
/// has <c>public static int Run(string[] args)</c>, which gets the words after the name and returns the exit code.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class ToolCommandAttribute(string name, string summary) : Attribute
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
}
