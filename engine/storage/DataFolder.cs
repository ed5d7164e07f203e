namespace Flushline.Engine.Storage;

/// <summary>Finds the per-user folder where saves and settings live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "FLUSHLINE_DATA_DIR";
    public const string FolderName = "Flushline";

    /// <summary>
    /// The data folder: an explicit override (the --data-dir option) first, then FLUSHLINE_DATA_DIR, then the
    /// platform's place (XDG data home on Linux, the application-data folder elsewhere).
    /// </summary>
    public static string Resolve(string? overridePath = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
            var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", FolderName);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", FolderName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName);
    }
}
