using System.Text;
using System.Text.Json;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Desktop;

/// <summary>
/// The --print-record maintenance option: prints the player record of a data folder as JSON, read exactly as the
/// game reads it at start-up, for players' support. It changes nothing: a damaged save stays where it is.
/// </summary>
public static class PrintRecord
{
    /// <summary>Prints the record; returns 0 when the save was read or there is none, 1 when it cannot be read.</summary>
    public static int Run(string dataFolder, TextWriter stdout, TextWriter stderr)
    {
        var host = new HeadlessHost();
        try
        {
            host.App.PersistentDataPath = dataFolder;
            var path = SaveLoadSystem.RecordPath(UserData.Key, "");
            var (data, state, problem) = GameManager.ReadUserData();
            stdout.WriteLine(ToJson(path, data, state, problem));
            switch (state)
            {
                case RecordState.Missing:
                    stderr.WriteLine($"Flushline: no save file at {path}: the game starts a new player's record (shown)");
                    return 0;
                case RecordState.Unreadable:
                    stderr.WriteLine($"Flushline: the save file {path} cannot be read ({problem}); the game would keep it aside and start the new record shown");
                    return 1;
                default:
                    return 0;
            }
        }
        finally { host.Release(); }
    }

    public static string ToJson(string path, UserData data, RecordState state, string problem)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("file", path);
            w.WriteString("state", state switch { RecordState.Loaded => "loaded", RecordState.Missing => "missing", _ => "unreadable" });
            if (problem != null) w.WriteString("problem", problem);
            w.WriteStartObject("record");
            w.WriteNumber("currentLevelId", data.currentLevelId);
            w.WriteStartArray("boughtSkins");
            foreach (var s in data.boughtSkins) WriteSkin(w, null, s);
            w.WriteEndArray();
            w.WriteStartArray("boughtToilets");
            foreach (var t in data.boughtToilets) w.WriteNumberValue(t);
            w.WriteEndArray();
            WriteSkin(w, "currentSkin", data.currentSkin);
            w.WriteNumber("currentToiletId", data.currentToiletId);
            WriteSkin(w, "currentUnlockSkin", data.currentUnlockSkin);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteSkin(Utf8JsonWriter w, string name, Skin s)
    {
        if (name != null) w.WriteStartObject(name); else w.WriteStartObject();
        w.WriteNumber("gender", s.gender);
        w.WriteNumber("id", s.id);
        w.WriteString("skin", s.SkinName);
        w.WriteEndObject();
    }
}
