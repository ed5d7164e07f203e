using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Bench;

/// <summary>
/// Writes a player record whose next level is LEVEL into a data folder, as winning the levels before it would, so a
/// window run can reach that level from the menu's Play button as a player does (after the app-open ad).
/// </summary>
public static class RecordAtProbe
{
    // dotnet run -c Release --project bench -- record-at LEVEL DIR
    [Probe("record-at")]
    public static void Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], out int level) || level < 1)
        {
            Console.Error.WriteLine("usage: record-at LEVEL DIR  (LEVEL from 1: the level the menu's Play button starts)");
            Environment.ExitCode = 2;
            return;
        }
        Directory.CreateDirectory(args[1]);
        var host = new HeadlessHost();
        host.UseDataFolder(args[1]);
        host.MakeCurrent();
        try
        {
            var record = new UserData();
            for (int i = 1; i < level; i++) record.FinishCurrentLevel();
            record.Save();
            Console.WriteLine($"record at level {level} written to {SaveLoadSystem.RecordPath(UserData.Key, "")}");
        }
        finally { host.Release(); }
    }
}
