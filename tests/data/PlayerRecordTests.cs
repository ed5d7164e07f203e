/*
 * Checks the player's record and the file store beneath it against a temporary data folder
 * provided by DataHost. The first class changes a UserData through its operations, then looks at
 * its fields and at whether the record file appeared, since an operation that changes something
 * saves the record itself. The second class calls SaveLoadSystem directly: binary records in .voP
 * files, plain texts in .txt files, and clearing. Every test that touches files creates its
 * DataHost first.
 */
using Flushline.Engine;
using Flushline.Game;

namespace Flushline.Tests.Data;

public class PlayerRecordTests
{
    [Fact]
    public void A_fresh_record_owns_and_uses_the_first_skin_and_toilet_at_level_index_0()
    {
        using var h = new DataHost();
        var u = new UserData();
        Assert.Equal(0, u.currentLevelId);
        Assert.Equal([new Skin(0, 0)], u.boughtSkins);
        Assert.Equal([0], u.boughtToilets);
        Assert.Equal((new Skin(0, 0), 0, new Skin(0, 0)), (u.currentSkin, u.currentToiletId, u.currentUnlockSkin));
        Assert.False(File.Exists(h.RecordFile), "a new record is written on its first change only");
    }

    /// <summary>
    /// The set-up in the test below leaves skins (0,0) and (2,0) owned with (2,0) in use, toilets 0
    /// and 4 owned with 4 in use, and the level at 1. Each row is chosen against that state: toilet
    /// 4 is a repeat, toilet 6 is new, and PrevLevel has room to go down.
    /// </summary>
    public static TheoryData<string, Action<UserData>, bool> Operations => new()
    {
        // name, operation on a record set up as below, whether it writes the file
        { "BuySkin of a new skin", u => u.BuySkin(3, 1, true), true },
        { "BuySkin of an owned skin, even with instantUse", u => u.BuySkin(2, 0, true), false },
        { "UseSkin of the skin in use", u => u.UseSkin(2, 0), false },
        { "UseSkin of the same id in the other family", u => u.UseSkin(2, 1), true },
        { "BuyToilet of an owned toilet", u => u.BuyToilet(4, true), false },
        { "BuyToilet of a new toilet", u => u.BuyToilet(6, false), true },
        { "UseToilet of the toilet in use", u => u.UseToilet(4), false },
        { "UseToilet of another toilet", u => u.UseToilet(0), true },
        { "FinishCurrentLevel", u => u.FinishCurrentLevel(), true },
        { "PrevLevel above 0", u => u.PrevLevel(), true },
        { "PlayFromBegining", u => u.PlayFromBegining(), true },
        { "SetCurrentUnlockSkin with the same skin", u => u.SetCurrentUnlockSkin(u.currentUnlockSkin), true },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_writes_the_file_exactly_when_the_design_says(string name, Action<UserData> operation, bool writes)
    {
        using var h = new DataHost();
        var u = new UserData();
        u.BuySkin(2, 0, true);
        u.BuyToilet(4, true);
        u.FinishCurrentLevel();
        // The set-up has already written the file, so it is removed here; if it exists afterwards,
        // the operation under test wrote it.
        File.Delete(h.RecordFile);
        operation(u);
        Assert.True(writes == File.Exists(h.RecordFile), name);
        // Reading the file back shows that the save came after the change: FinishCurrentLevel must
        // have stored 2, and PrevLevel 0.
        if (writes) Assert.Equal(u.currentLevelId, SaveLoadSystem.Load<UserData>("user_data", "").currentLevelId);
    }

    [Fact]
    public void Buying_and_using_change_exactly_what_they_name()
    {
        using var h = new DataHost();
        var u = new UserData();
        u.BuySkin(3, 1, true);
        Assert.Equal([new Skin(0, 0), new Skin(3, 1)], u.boughtSkins);
        Assert.Equal(new Skin(3, 1), u.currentSkin);
        // Buying an owned skin again adds no duplicate, so the count stays at 2.
        u.BuySkin(3, 1, true);
        Assert.Equal(2, u.boughtSkins.Count);
        // Without instantUse the skin joins the end of the list, and the one in use stays (3,1).
        u.BuySkin(2, 0, false);
        Assert.Equal(new Skin(3, 1), u.currentSkin);
        Assert.Equal(new Skin(2, 0), u.boughtSkins[^1]);
        u.UseSkin(3, 0); // not owned: the record does not check
        Assert.Equal(new Skin(3, 0), u.currentSkin);
        u.BuyToilet(7, true);
        // The repeat neither adds a second 7 nor takes toilet 7 out of use.
        u.BuyToilet(7, false);
        Assert.Equal([0, 7], u.boughtToilets);
        Assert.Equal(7, u.currentToiletId);
    }

    [Fact]
    public void Level_navigation_never_goes_below_0()
    {
        using var h = new DataHost();
        var u = new UserData();
        // At level 0 PrevLevel changes nothing, and so writes no file either.
        u.PrevLevel();
        Assert.Equal(0, u.currentLevelId);
        Assert.False(File.Exists(h.RecordFile));
        // Five finished levels lead to 5, and one step back gives 4.
        for (int i = 0; i < 5; i++) u.FinishCurrentLevel();
        u.PrevLevel();
        Assert.Equal(4, u.currentLevelId);
        u.PlayFromBegining();
        Assert.Equal(0, u.currentLevelId);
    }

    [Fact]
    public void Skins_compare_by_both_fields_and_name_themselves_for_the_animation_runtime()
    {
        Assert.True(new Skin(0, 1) == new Skin(0, 1));
        Assert.True(new Skin(0, 1) != new Skin(1, 0));
        Assert.True(new Skin(0, 1).Equals((object)new Skin(0, 1)));
        Assert.False(new Skin(0, 1).Equals(null));
        Assert.False(new Skin(0, 1).Equals((object)1));
        Assert.Equal(new Skin(4, 1).GetHashCode(), new Skin(4, 1).GetHashCode());
        Assert.Equal("Skin", new Skin(5, 1).ToString());
        Assert.Equal((1, 3), (new Skin(3, 1).gender, new Skin(3, 1).id)); // constructed as (id, gender)
        // The prefix follows gender (0 is char, 1 is lady) and the number is id + 1, left out for
        // id 0: (4,1) gives lady5. Win names follow the same rule after _win, whereas toilet names
        // keep the number even for id 0, hence skin1.
        Assert.Equal("char", new Skin(0, 0).SkinName);
        Assert.Equal("char2", new Skin(1, 0).SkinName);
        Assert.Equal("lady5", new Skin(4, 1).SkinName);
        Assert.Equal("lady_win3", new Skin(2, 1).WinSkinName);
        Assert.Equal("char_win", new Skin(0, 0).WinSkinName);
        Assert.Equal("skin1", Skin.ToiletSkinName(0));
    }

    [Fact]
    public void A_failed_write_is_reported_and_the_record_keeps_its_change()
    {
        using var h = new DataHost();
        var u = new UserData();
        Directory.CreateDirectory(h.RecordFile); // a folder where the file belongs: every write fails
        u.FinishCurrentLevel();
        Assert.Equal(1, u.currentLevelId);
        // The error reaches the log rather than the caller: FinishCurrentLevel returned normally,
        // and the level in memory is already 1.
        Assert.Contains(h.Lines, l => l.level == LogLevel.Error && l.text.Contains("could not be written") && l.text.Contains(h.Host.App.PersistentDataPath));
        Directory.Delete(h.RecordFile);
        // With the path free again, the next change saves the whole record, so the file holds 2
        // and the level from the failed write is not lost.
        u.FinishCurrentLevel();
        Assert.Equal(2, SaveLoadSystem.Load<UserData>("user_data", "").currentLevelId);
    }
}

public class SaveLoadSystemTests
{
    [Serializable]
    public sealed class Note { public string text; }

    [Fact]
    public void Files_lie_under_the_data_folder_joined_with_a_slash()
    {
        using var h = new DataHost();
        var root = h.Host.App.PersistentDataPath;
        SaveLoadSystem.Save(new Note { text = "a" }, "a", "");
        Assert.True(File.Exists(Path.Combine(root, "a.voP")));
        Assert.Equal(root + "/a.voP", SaveLoadSystem.RecordPath("a", ""));
        // An empty folder argument puts the file in the root itself. The same key under "sub" is
        // then a separate file, so both can exist side by side.
        Assert.False(Directory.Exists(Path.Combine(root, "sub")));
        SaveLoadSystem.Save(new Note { text = "b" }, "a", "sub");
        Assert.True(File.Exists(Path.Combine(root, "sub", "a.voP")));
        Assert.Equal("b", SaveLoadSystem.Load<Note>("a", "sub").text);
        Assert.True(SaveLoadSystem.HasKey("a", "sub"));
        SaveLoadSystem.Delete("a", "sub");
        Assert.False(SaveLoadSystem.HasKey("a", "sub"));
        SaveLoadSystem.Delete("a", "sub"); // nothing there: nothing happens
    }

    [Fact]
    public void Loading_a_missing_key_gives_null_and_names_the_full_path()
    {
        using var h = new DataHost();
        Assert.Null(SaveLoadSystem.Load<Note>("nothing", ""));
        // The root and the key are joined with a slash on every platform, so the expected text is
        // built by hand and not with Path.Combine.
        Assert.Contains("save file not found in " + h.Host.App.PersistentDataPath + "/nothing.voP", h.Infos);
        Assert.Null(SaveLoadSystem.Load<Note>("nothing", "deeper"));
        Assert.False(Directory.Exists(Path.Combine(h.Folder, "deeper")), "loading never creates the folder");
    }

    [Fact]
    public void Texts_are_written_and_read_whole_and_reading_creates_the_folder()
    {
        using var h = new DataHost();
        // Unlike Load, LoadText creates the folder even when there is nothing to read, and still
        // returns null.
        Assert.Null(SaveLoadSystem.LoadText("t", "texts"));
        Assert.True(Directory.Exists(Path.Combine(h.Folder, "texts")));
        SaveLoadSystem.SaveText("first line\nsecond", "t", "texts");
        // The second text is shorter than the first, so anything left of the old content would
        // show up in the read below.
        SaveLoadSystem.SaveText("short", "t", "texts");
        Assert.Equal("short", SaveLoadSystem.LoadText("t", "texts"));
        Assert.True(File.Exists(Path.Combine(h.Folder, "texts", "t.txt")));
    }

    [Fact]
    public void Clear_removes_every_file_folder_and_preference()
    {
        using var h = new DataHost();
        SaveLoadSystem.Save(new Note(), "a", "");
        // A file two folders down checks that Clear removes nested folders with their content, not
        // just empty ones.
        SaveLoadSystem.SaveText("x", "b", "sub/deep");
        h.Host.Prefs.SetInt("music", 1);
        SaveLoadSystem.Clear();
        Assert.Empty(Directory.GetDirectories(h.Folder));
        // prefs.json is let through because the preference store may keep its file; what counts is
        // that the key is gone, which the next line checks.
        Assert.DoesNotContain(Directory.GetFiles(h.Folder), f => !f.EndsWith("prefs.json"));
        Assert.False(h.Host.Prefs.HasKey("music"));
    }
}
