using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Tests.Engine;

public class PrefsTests
{
    private static string TempDir() { var d = Path.Combine(Path.GetTempPath(), "flushline-tests", Guid.NewGuid().ToString("N")); Directory.CreateDirectory(d); return d; }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        var a = new PreferenceStore(file);
        a.SetInt("music", 1); a.SetFloat("TimeShowAds", 45.5f); a.SetString("lastTimeOpen", "12/22/2026 20:00:00");
        a.SetInt("gone", 3); a.DeleteKey("gone");
        var b = new PreferenceStore(file);
        Assert.Equal(1, b.GetInt("music"));
        Assert.Equal(45.5f, b.GetFloat("TimeShowAds"));
        Assert.Equal("12/22/2026 20:00:00", b.GetString("lastTimeOpen"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(7, b.GetInt("missing", 7));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, content);
        var lines = new List<string>();
        var log = new Logger { Sink = (l, m) => lines.Add($"{l}: {m}") };
        var store = new PreferenceStore(file, log);
        Assert.Empty(store.Keys);
        var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(lines);
        Assert.Contains(aside[0], lines[0]);
        store.SetInt("x", 1);
        Assert.Equal(1, new PreferenceStore(file).GetInt("x"));
    }
}
