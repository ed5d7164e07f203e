using System.Diagnostics;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Data;

/// <summary>
/// Entry point of the test assembly, so a test can run it as a child process that it kills (the test runner itself
/// never calls it). "save-loop DIR" saves the player record in DIR over and over, printing a line after each save;
/// "stars-loop DIR" does the same with the stars file.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-loop") return SaveLoop(args[1]);
        if (args.Length == 2 && args[0] == "stars-loop") return LevelStarsTests.StarsLoop(args[1]);
        Console.Error.WriteLine("usage: save-loop DIR | stars-loop DIR");
        return 2;
    }

    private static int SaveLoop(string folder)
    {
        var host = new HeadlessHost();
        host.App.PersistentDataPath = folder;
        var record = GameManager.ReadUserData().data;
        for (int i = 0; ; i++)
        {
            record.FinishCurrentLevel();
            if (i % 3 == 0) record.BuySkin(i % 40, i % 2, true);
            if (i % 5 == 0) record.BuyToilet(i % 30, true);
            Console.Out.WriteLine(record.currentLevelId);
            Console.Out.Flush();
        }
    }

    /// <summary>Starts the test assembly as a child process with <paramref name="args"/>, its output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}

public class KilledSaveTests
{
    [Fact]
    public void A_process_killed_while_it_saves_always_leaves_a_record_that_loads()
    {
        using var h = new DataHost();
        var rng = new Random(20240611);
        int lastLevel = 0;
        for (int round = 0; round < 6; round++)
        {
            using var child = ChildProcess.Start("save-loop", h.Folder);
            try
            {
                // Let it save a random number of times, then kill it somewhere inside a later save.
                int saves = rng.Next(1, 80);
                for (int i = 0; i < saves; i++)
                {
                    var line = child.StandardOutput.ReadLineAsync();
                    Assert.True(line.Wait(TimeSpan.FromSeconds(60)), "the child process did not save in time");
                    if (line.Result == null) Assert.Fail("the child process stopped: " + child.StandardError.ReadToEnd());
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }

            var (data, state, problem) = GameManager.ReadUserData();
            Assert.True(state == RecordState.Loaded, $"round {round}: {state} {problem}");
            // a kill inside a write leaves its temporary file; the next start of the game removes it
            Assert.Equal(data.currentLevelId, GameManager.LoadUserData(h.Host.Log).currentLevelId);
            Assert.Empty(Directory.GetFiles(h.Folder, "*.tmp"));
            Assert.True(data.currentLevelId > lastLevel, "each run goes on from the record the last one left");
            lastLevel = data.currentLevelId;
        }
    }
}
