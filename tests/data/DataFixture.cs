/*
 * Gives a data test its own headless host on a throwaway folder and gathers the host's log lines
 * in memory for assertions. Relaunch closes this host and opens another on the same folder. The
 * first DataHost stays the folder's owner, so it must be disposed last, as nested using
 * declarations do.
 */
using Flushline.Engine;

namespace Flushline.Tests.Data;

/// <summary>A headless host whose data folder is a fresh temporary folder, with its log lines captured.</summary>
public sealed class DataHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string Folder { get; }
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public DataHost(string folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "flushline-data-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Host.RethrowExceptions = true;
        Host.UseDataFolder(Folder);
        // Code that puts another sink here must itself add to Lines, or Warnings and Infos miss
        // what follows.
        Host.Log.Sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
    }

    public string RecordFile => Path.Combine(Folder, "user_data.voP");

    public IEnumerable<string> Warnings => Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text);
    public IEnumerable<string> Infos => Lines.Where(l => l.level == LogLevel.Info).Select(l => l.text);

    /// <summary>A second launch on the same data folder.</summary>
    public DataHost Relaunch() { Host.Dispose(); return new DataHost(Folder) { _ownsFolder = false }; }

    private bool _ownsFolder = true;

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
