using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class PrefsStoreTests
{
    /// <summary>Opens the store in a fresh host, with the log captured from the moment it opens.</summary>
    private static FilePrefsStore OpenAsGame(string path)
    {
        Bare.Host();
        var store = FilePrefsStore.Open(path);
        PlayerPrefs.Store = store;
        return store;
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_type_read_as_zero_or_empty()
    {
        using var dir = new TempDir();
        OpenAsGame(dir["prefs.json"]);
        Assert.Equal(0, PlayerPrefs.GetInt("Secore"));
        Assert.Equal("", PlayerPrefs.GetString("audio1"));
        PlayerPrefs.SetInt("Secore", 200);
        PlayerPrefs.SetString("audio1", "off");
        Assert.Equal("", PlayerPrefs.GetString("Secore"));
        Assert.Equal(0, PlayerPrefs.GetInt("audio1"));
        Assert.Equal(0, PlayerPrefs.GetInt("secore"));

        // A key written with the other type takes that type.
        PlayerPrefs.SetString("Secore", "lots");
        Assert.Equal(0, PlayerPrefs.GetInt("Secore"));
        Assert.Equal("lots", PlayerPrefs.GetString("Secore"));
    }

    [Fact]
    public void Every_write_is_on_disk_when_the_call_returns_and_survives_reopening()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        OpenAsGame(path);
        Assert.False(File.Exists(path));
        PlayerPrefs.SetInt("Secore", int.MinValue);
        PlayerPrefs.SetInt("Unlock", int.MaxValue);
        PlayerPrefs.SetString("audio1", "");
        PlayerPrefs.SetString("name", "Zoë \"the driver\" \\ 🚌\n");

        // A second process opening the file now sees every value.
        var other = FilePrefsStore.Open(path);
        Assert.Null(other.DamageReport);
        Assert.Equal(
            [("Secore", new PrefValue(int.MinValue, null)), ("Unlock", new PrefValue(int.MaxValue, null)),
             ("audio1", new PrefValue(0, "")), ("name", new PrefValue(0, "Zoë \"the driver\" \\ 🚌\n"))],
            other.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.Dir).Select(f => Path.GetFileName(f)).ToArray());
    }

    [Fact]
    public void The_file_is_created_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        OpenAsGame(path);
        PlayerPrefs.SetInt("Secore", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("not json", "{ \"Secore\": 200,")]
    [InlineData("not json", "")]
    [InlineData("wrong shape", "[1, 2, 3]")]
    [InlineData("wrong shape", "{ \"Secore\": { \"value\": 200 } }")]
    [InlineData("a float value", "{ \"Secore\": 200.5 }")]
    [InlineData("a value out of range", "{ \"Secore\": 4294967296 }")]
    [InlineData("a bool value", "{ \"audio1\": true }")]
    [InlineData("two documents", "{ \"Secore\": 1 } { \"Secore\": 2 }")]
    public void A_damaged_file_is_kept_aside_reported_and_the_store_starts_empty(string kind, string text)
    {
        using var dir = new TempDir();
        var path = dir.Write("prefs.json", text);
        var store = OpenAsGame(path);

        Assert.True(store.DamageReport != null, kind);
        Assert.Empty(store.Snapshot());
        Assert.Equal(0, PlayerPrefs.GetInt("Secore"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Dir));
        Assert.StartsWith("prefs.json.damaged-", Path.GetFileName(aside));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(path, store.DamageReport);
        Assert.Contains(aside, store.DamageReport);
        Assert.Contains(store.DamageReport, Debug.Lines);

        // Play goes on and saves afresh; the copy stays.
        PlayerPrefs.SetInt("Secore", 200);
        Assert.Equal(200, FilePrefsStore.Open(path).Snapshot().Single().Value.Int);
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void A_damaged_file_is_reported_in_the_log_on_screen_and_in_the_log_file_when_the_game_starts()
    {
        using var dir = new TempDir();
        var path = dir.Write("prefs.json", "{ \"Secore\": ");
        using var content = TempContent.Scenes(("Start", "[]"));
        var (code, _, _) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", path);
        Assert.Equal(0, code);
        Assert.True(Notice.Visible);
        Assert.Contains("kept aside", Notice.Text);
        var logFile = File.ReadAllText(dir["kerbside.log"]);
        Assert.Contains("prefs.json", logFile);
        Assert.Contains("damaged-", logFile);
        Assert.Single(Directory.GetFiles(dir.Dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Leftover_temporary_files_are_cleared_at_open_and_other_files_are_left_alone()
    {
        using var dir = new TempDir();
        var path = dir.Write("prefs.json", "{ \"Secore\": 400 }");
        dir.Write("prefs.json.tmp-1234-abcdef01", "{ \"Secore\": 9");
        dir.Write("prefs.json.tmp-99-00000000", "");
        dir.Write("other.json", "{}");
        var store = OpenAsGame(path);
        Assert.Equal(400, PlayerPrefs.GetInt("Secore"));
        Assert.Null(store.DamageReport);
        Assert.Equal(["other.json", "prefs.json"], Directory.GetFiles(dir.Dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_does_not_crash_and_is_reported()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Dir, "config");
        var path = Path.Combine(folder, "prefs.json");
        var store = OpenAsGame(path);
        PlayerPrefs.SetInt("Secore", 200);

        // The folder turns into a file: no process, root included, can write into it.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "");
        PlayerPrefs.SetInt("Secore", 400);
        Assert.Equal(400, PlayerPrefs.GetInt("Secore"));
        Assert.NotNull(store.LastWriteError);
        Assert.Contains(path, store.LastWriteError);
        Assert.Contains(Debug.Lines, l => l.Contains("could not save", StringComparison.Ordinal));
        Assert.True(Notice.Visible);

        // Once the folder is back, writing the same value again saves it.
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "{ \"Secore\": 200 }");
        PlayerPrefs.SetInt("Secore", 400);
        Assert.Null(store.LastWriteError);
        Assert.Equal(400, FilePrefsStore.Open(path).Snapshot().Single().Value.Int);
    }

    [Fact]
    public void A_write_into_a_read_only_folder_does_not_crash_and_is_reported()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Dir, "config");
        var store = OpenAsGame(Path.Combine(folder, "prefs.json"));
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWriteInto(folder)) return; // root ignores folder permissions; the test above covers this account
        PlayerPrefs.SetInt("Secore", 400);
        Assert.Equal(400, PlayerPrefs.GetInt("Secore"));
        Assert.NotNull(store.LastWriteError);
        Assert.Empty(Directory.GetFiles(folder));
    }

    private static bool CanWriteInto(string folder)
    {
        var probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
