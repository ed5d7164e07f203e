/*
 * Runs the program's --print-record mode in process on a data folder and checks its JSON output,
 * its error text and its exit code. The record is first made through a DataHost, which is released
 * before Program.Run and made current again afterwards, so the order Release, Print, MakeCurrent
 * matters.
 */
using System.Text.Json;
using Flushline.Desktop;
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Data;

public class PrintRecordTests
{
    /// <summary>
    /// All of standard output must be one JSON document, or Parse throws. Clone detaches the
    /// element from its JsonDocument, so it can outlive this method.
    /// </summary>
    private static (int code, JsonElement json, string err) Print(string folder)
    {
        var (out_, err) = (new StringWriter(), new StringWriter());
        int code = Program.Run(["--print-record", "--data-dir", folder], out_, err, _ => null);
        return (code, JsonDocument.Parse(out_.ToString()).RootElement.Clone(), err.ToString());
    }

    [Fact]
    public void A_saved_record_is_printed_as_the_game_reads_it()
    {
        using var h = new DataHost();
        var u = new UserData();
        u.BuySkin(3, 1, true);
        u.BuyToilet(2, true);
        for (int i = 0; i < 17; i++) u.FinishCurrentLevel();
        h.Host.Release();

        var (code, json, _) = Print(h.Folder);
        h.Host.MakeCurrent();
        Assert.Equal(0, code);
        Assert.Equal("loaded", json.GetProperty("state").GetString());
        var record = json.GetProperty("record");
        Assert.Equal(17, record.GetProperty("currentLevelId").GetInt32());
        Assert.Equal([0, 2], record.GetProperty("boughtToilets").EnumerateArray().Select(e => e.GetInt32()));
        // Skin (3,1) prints as lady4, because names count from id + 1.
        Assert.Equal(["char", "lady4"], record.GetProperty("boughtSkins").EnumerateArray().Select(e => e.GetProperty("skin").GetString()));
        Assert.Equal(1, record.GetProperty("currentSkin").GetProperty("gender").GetInt32());
        Assert.Equal(2, record.GetProperty("currentToiletId").GetInt32());
    }

    [Fact]
    public void A_missing_or_damaged_save_is_reported_and_left_untouched()
    {
        using var h = new DataHost();
        h.Host.Release();
        var (code, json, err) = Print(h.Folder);
        Assert.Equal(0, code);
        Assert.Equal("missing", json.GetProperty("state").GetString());
        Assert.Contains("no save file", err);
        Assert.Equal(0, json.GetProperty("record").GetProperty("currentLevelId").GetInt32());

        // Four bytes that form no record: the exit code is now 1, while a missing file gave 0 and
        // a default record.
        File.WriteAllBytes(h.RecordFile, [0, 1, 2, 3]);
        (code, json, err) = Print(h.Folder);
        h.Host.MakeCurrent();
        Assert.Equal(1, code);
        Assert.Equal("unreadable", json.GetProperty("state").GetString());
        Assert.Contains(h.RecordFile, err.Replace('\\', '/'));
        Assert.Equal([0, 1, 2, 3], File.ReadAllBytes(h.RecordFile));
        // The pattern would also match a backup or renamed copy, so this shows that none was made.
        Assert.Equal(["user_data.voP"], Directory.GetFiles(h.Folder, "user_data*").Select(Path.GetFileName));
    }
}
