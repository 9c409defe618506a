/*
 * Checks FilePrefsStore, the file behind PlayerPrefs: what it reads, when it saves, which paths it
 * refuses and how it reports trouble. Most tests make a TempDir, open the store through
 * OpenAsGame, write through the static PlayerPrefs and then look at the folder, the log or a
 * reopened store. An open store holds its file against a second Open, so a test must dispose the
 * first store before it opens the same path again. Two tests run the whole game through Bare.Run
 * instead, to see its exit code and messages.
 */
using Kerbside.Engine;

namespace Kerbside.Tests.Engine;

public class PrefsStoreTests
{
    /// <summary>Opens the store in a fresh host, with the log captured from the moment it opens.</summary>
    private static FilePrefsStore OpenAsGame(string path)
    {
        Bare.Start();
        var store = FilePrefsStore.Open(path);
        // PlayerPrefs is static, so from here its calls go to this file until another store is
        // set. Disposing the store is left to the caller.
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
        // A read with the wrong type gives that type's default and converts nothing: 200 does not
        // come back as "200", and "off" stays in place under audio1.
        Assert.Equal("", PlayerPrefs.GetString("Secore"));
        Assert.Equal(0, PlayerPrefs.GetInt("audio1"));
        // Keys differ by case, so "secore" is absent although "Secore" holds 200.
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
        // Opening an absent file does not create it; the first write does.
        Assert.False(File.Exists(path));
        // The values sit at the edges: both ends of the int range, an empty string that must not
        // turn into an absent key, and text with quotes, a backslash, a newline and a character
        // outside the 16-bit range.
        PlayerPrefs.SetInt("Secore", int.MinValue);
        PlayerPrefs.SetInt("Unlock", int.MaxValue);
        PlayerPrefs.SetString("audio1", "");
        PlayerPrefs.SetString("name", "Zoë \"the driver\" \\ 🚌\n");

        // The next copy of the game to open the file sees every value.
        ((FilePrefsStore)PlayerPrefs.Store).Dispose();
        using var other = FilePrefsStore.Open(path);
        Assert.Null(other.DamageReport);
        // A null string marks an int, so the empty audio1 stays a string and differs from the int
        // 0. Ordinal order puts the capitals first: Secore, Unlock, audio1, name.
        Assert.Equal(
            [("Secore", new PrefValue(int.MinValue, null)), ("Unlock", new PrefValue(int.MaxValue, null)),
             ("audio1", new PrefValue(0, "")), ("name", new PrefValue(0, "Zoë \"the driver\" \\ 🚌\n"))],
            other.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value)).ToArray());
        // Four saves have left no temporary file behind, only the lock next to the file.
        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFiles(dir.Dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void The_file_is_created_owner_only()
    {
        // Unix file modes are not supported on Windows, where reading one throws.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        OpenAsGame(path);
        PlayerPrefs.SetInt("Secore", 1);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// GetBytes adds no byte-order mark, so cases that want one spell out its three bytes.
    /// </summary>
    private static byte[] B(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins mixed pieces into one file: strings become UTF-8, byte arrays go in as they are, and
    /// anything else must be an int, taken as one raw byte. This is how the cases place bytes such
    /// as 0xFF that no string would encode to.
    /// </summary>
    private static byte[] B(params object[] parts) =>
        parts.SelectMany(p => p is string t ? B(t) : p is byte[] b ? b : [(byte)(int)p]).ToArray();

    /// <summary>File contents, what reads from them, and what does not.</summary>
    public static TheoryData<string, byte[], string, string> Files => new()
    {
        // name, bytes, keys kept ("key=value" joined by spaces, strings in quotes), keys that did not read
        { "clean", B("{ \"Secore\": 200, \"audio1\": \"off\" }"), "Secore=200 audio1=\"off\"", "" },
        { "byte-order mark", B(0xEF, 0xBB, 0xBF, "{ \"Secore\": 200 }"), "Secore=200", "" },
        { "a mark and blanks", B(0xEF, 0xBB, 0xBF, " \r\n\t{ \"Secore\": 200 }"), "Secore=200", "" },
        { "a bool", B("{ \"Secore\": 400, \"Buyed2\": true }"), "Secore=400", "Buyed2" },
        { "a fraction", B("{ \"Secore\": 10.0, \"Unlock\": 3 }"), "Unlock=3", "Secore" },
        { "an exponent", B("{ \"Secore\": 1e9, \"Unlock\": 3 }"), "Unlock=3", "Secore" },
        { "null", B("{ \"Buyed3\": null, \"Unlock\": 3 }"), "Unlock=3", "Buyed3" },
        { "past 32 bits", B("{ \"Secore\": 4294967296, \"Unlock\": 3 }"), "Unlock=3", "Secore" },
        { "an object and a list", B("{ \"Secore\": { \"v\": 1 }, \"Unlock\": 3, \"audio1\": [1] }"), "Unlock=3", "Secore audio1" },
        { "invalid UTF-8 in a value", B("{ \"audio1\": \"", 0xFF, 0xFE, "\", \"Unlock\": 3 }"), "Unlock=3", "audio1" },
        { "a lone surrogate in a value", B("{ \"audio1\": \"\\ud800\", \"Unlock\": 3 }"), "Unlock=3", "audio1" },
        { "invalid UTF-8 in a name", B("{ \"", 0xC3, "\": 1, \"Unlock\": 3 }"), "Unlock=3", "\uFFFD" },
        { "cut off after a number", B("{ \"Unlock\": 3, \"Secore\": 2"), "Unlock=3", "Secore" },
        { "cut off after a comma", B("{ \"Unlock\": 3, \"Secore\": 2000,"), "Secore=2000 Unlock=3", "" },
        { "data after its end", B("{ \"Unlock\": 3 } { \"Unlock\": 4 }"), "Unlock=3", "" },
        { "a list 64 deep, first", B("{ \"deep\": " + new string('[', 64) + new string(']', 64) + ", \"Secore\": 400, \"Unlock\": 3 }"), "Secore=400 Unlock=3", "deep" },
        { "an object 200 deep, between", B("{ \"Secore\": 400, \"deep\": " + string.Concat(Enumerable.Repeat("{\"a\": ", 200)) + "1" + new string('}', 200) + ", \"Unlock\": 3 }"),
            "Secore=400 Unlock=3", "deep" },
        { "a raw NUL in a string, first", B("{ \"audio1\": \"o", 0x00, "ff\", \"Unlock\": 3 }"), "Unlock=3", "audio1" },
        { "a raw control character in a string", B("{ \"Secore\": 400, \"audio1\": \"o", 0x01, "ff\", \"Unlock\": 3 }"), "Secore=400 Unlock=3", "audio1" },
        { "a raw tab in a string", B("{ \"audio1\": \"o\tff\", \"Unlock\": 3 }"), "Unlock=3", "audio1" },
        { "a bad escape in a string", B("{ \"audio1\": \"o\\qff\", \"Unlock\": 3, \"Buyed2\": 1 }"), "Buyed2=1 Unlock=3", "audio1" },
        { "a raw control character in a name", B("{ \"Sec", 0x01, "ore\": 400, \"Unlock\": 3 }"), "Unlock=3", "Sec\u0001ore" },
        { "no name in quotes", B("{ Secore: 400, \"Unlock\": 3 }"), "Unlock=3", "" },
        { "nothing readable after the brace", B("{ ", 0x00, 0xFF, 0x13, 0x80), "", "" },
    };

    /// <summary>
    /// A value is kept only if it is complete and fits. In the file cut off after "2", Secore is
    /// given up, since more digits may have followed; cut off after "2000," it is kept, since the
    /// comma ends the number. 4294967296 is one past what 32 bits hold and is reported as unread,
    /// not wrapped to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Every_key_that_reads_is_kept_and_a_damaged_file_is_kept_aside_and_named(string kind, byte[] bytes, string kept, string unread)
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        File.WriteAllBytes(path, bytes);
        var store = OpenAsGame(path);

        // Sorts by ordinal key and puts strings in quotes, so that the string "3" could not pass
        // for the number 3. The invariant culture keeps the digits and sign the same on every
        // machine.
        static string Show(IEnumerable<KeyValuePair<string, PrefValue>> values) => string.Join(" ",
            values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + (kv.Value.IsString ? $"\"{kv.Value.Str}\"" : kv.Value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(kept, Show(store.Snapshot()));
        // These keys are not sorted here, so the order in which the store lists them counts:
        // Secore before audio1 in the case with an object and a list.
        Assert.Equal(unread, string.Join(" ", store.UnreadKeys));
        // Damage alone does not stop saving, unlike a file that cannot be read.
        Assert.Null(store.NotSavingReason);
        var asides = Directory.GetFiles(dir.Dir, "prefs.json.damaged-*");
        // A byte-order mark and leading blanks are no damage: these three kinds must open with no
        // report and no copy.
        if (kind is "clean" or "byte-order mark" or "a mark and blanks")
        {
            Assert.Null(store.DamageReport);
            Assert.Empty(asides);
            return;
        }

        // The file as it was is kept, byte for byte, and the report says where and what did not read.
        var aside = Assert.Single(asides);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.NotNull(store.DamageReport);
        Assert.Contains(path, store.DamageReport);
        Assert.Contains(aside, store.DamageReport);
        // Some damaged files have no unread key to name, such as the one with data after its end;
        // they still need a report and a copy.
        foreach (var key in store.UnreadKeys) Assert.Contains($"\"{key}\"", store.DamageReport);
        Assert.Contains(store.DamageReport, Debug.Lines);
        // Only the case with nothing readable after the brace keeps no key, so it alone expects
        // StartedEmpty to be true.
        Assert.Equal(kept.Length == 0, store.StartedEmpty);

        // What read is on disk already, and play saves on top of it; the copy stays.
        store.Dispose();
        using (var again = FilePrefsStore.Open(path))
        {
            Assert.Null(again.DamageReport);
            Assert.Equal(kept, Show(again.Snapshot()));
        }
        // Opened through PlayerPrefs this time, to show that an ordinary save works on the
        // repaired file, whether Secore was among the kept keys or not.
        store = OpenAsGame(path);
        PlayerPrefs.SetInt("Secore", 200);
        store.Dispose();
        using (var last = FilePrefsStore.Open(path)) Assert.Equal(200, last.Snapshot().Single(kv => kv.Key == "Secore").Value.Int);
        Assert.True(File.Exists(aside));
    }

    /// <summary>Files that are not the game's: someone's text, a list, bytes, nothing.</summary>
    public static TheoryData<string, byte[], string> NotPreferenceFiles => new()
    {
        { "an account list", B("root:x:0:0:root:/root:/bin/bash\nbin:x:1:1::/:/sbin/nologin\n"), "does not begin with \"{\"" },
        { "an account list, through a link", B("root:x:0:0:root:/root:/bin/bash\n"), "does not begin with \"{\"" },
        { "a shell's start-up file", B("export PATH=$PATH:~/bin\nalias ll='ls -l'\n"), "does not begin with \"{\"" },
        { "a JSON list", B("[1, 2, 3]"), "does not begin with \"{\"" },
        { "binary", B(0x00, 0xFF, 0x13, 0x80, "{"), "does not begin with \"{\"" },
        { "empty", B(""), "it is empty" },
        { "blanks", B(0xEF, 0xBB, 0xBF, " \n\n"), "nothing but blanks" },
    };

    /// <summary>
    /// Refusal differs from damage: a damaged file at least begins with a brace after any mark and
    /// blanks, and is copied aside and rewritten. These files do not, so they may belong to someone
    /// else and must keep every byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPreferenceFiles))]
    public void A_file_that_is_not_a_preference_file_is_refused_with_exit_2_left_as_it_is_and_nothing_is_made_beside_it(string kind, byte[] bytes, string words)
    {
        using var content = TempContent.Scenes(("Start", "[]"));
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["etc"]);
        Directory.CreateDirectory(dir["game"]);
        // The file only borrows a system file's name and lies inside the temporary folder.
        var file = Path.Combine(dir["etc"], "passwd");
        File.WriteAllBytes(file, bytes);
        var given = file;
        if (kind.EndsWith("through a link", StringComparison.Ordinal))
        {
            // The link sits in a different folder from its target, so a file made beside either
            // one would be noticed.
            given = Path.Combine(dir["game"], "prefs.json");
            File.CreateSymbolicLink(given, file);
        }
        // Lists all levels, so a lock, a temporary file, a copy or a log in any of the folders
        // makes the two lists differ. The first list is taken after the link is made.
        string[] Entries() => Directory.GetFileSystemEntries(dir.Dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var before = Entries();

        var (code, _, stderr) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", given);
        Assert.Equal(2, code);
        Assert.Contains(words, stderr);
        Assert.Contains($"preference file {given}", stderr);
        Assert.Contains("is not a preference file", stderr);
        // Through a link, the message has to name both the path that was given and the file it
        // leads to.
        if (given != file) Assert.Contains($"a link to {file}", stderr);
        Assert.Equal(before, Entries());
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is_and_nothing_is_saved_over_it()
    {
        // The test takes away read permission through Unix modes, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.Write("prefs.json", "{ \"Secore\": 4000 }");
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            if (CanRead(path)) return; // root reads it anyway
            var store = OpenAsGame(path);
            // Opening does not throw here: the game goes on without saving, and the reason is both
            // kept on the store and logged.
            Assert.NotNull(store.NotSavingReason);
            Assert.Contains(path, store.NotSavingReason);
            Assert.Contains(store.NotSavingReason, Debug.Lines);
            PlayerPrefs.SetInt("Secore", 200);
            // The new value lives in memory for this session, while the file must still say 4000
            // at the end.
            Assert.Equal(200, PlayerPrefs.GetInt("Secore"));
            store.Dispose();
        }
        finally
        {
            // Permission comes back even when an assertion fails; without it the text could not be
            // read below.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal("{ \"Secore\": 4000 }", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir.Dir, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// Tries a real read, since the mode bits do not tell what a privileged account may do. Only a
    /// denied access counts as no; any other error is thrown.
    /// </summary>
    private static bool CanRead(string path)
    {
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Things that are not a preference file, made in a temporary folder; null when the system cannot make one.</summary>
    private static string? Make(TempDir dir, string what)
    {
        // Most cases build something at this path; the others return a path of their own, and a
        // few of those make nothing on disk.
        var path = dir["prefs.json"];
        switch (what)
        {
            case "empty path": return "";
            case "the root": return "/";
            case "a folder": Directory.CreateDirectory(path); return path;
            case "a path ending in a slash": return dir.Dir + Path.DirectorySeparatorChar;
            case "a device": return OperatingSystem.IsLinux() ? "/dev/null" : null;
            case "a named pipe": return Fifo.Make(path) ? path : null;
            case "a link to a folder":
                File.CreateSymbolicLink(path, dir.Dir);
                return path;
            case "a dangling link":
                File.CreateSymbolicLink(path, dir["nowhere.json"]);
                return path;
            case "a link in a loop":
                // Each link points at the other, so following them never reaches a file.
                File.CreateSymbolicLink(path, dir["loop.json"]);
                File.CreateSymbolicLink(dir["loop.json"], path);
                return path;
            // 256 ASCII letters are 256 bytes, one more than the file system takes.
            case "a name past the file system's 255 bytes": return dir[new string('n', 256)];
            case "a name with no room for the files beside it":
                // This letter takes two bytes in UTF-8. With the limit of 224 bytes that the
                // refusal names, 224 / 2 + 1 = 113 letters make 226 bytes: too long for the store,
                // yet within the file system's 255. It also shows that bytes are counted, not
                // characters.
                return dir[new string('\u00e9', FilePrefsStore.MaxNameBytes / 2 + 1)];
            case "a file under a file":
                dir.Write("plain", "");
                return Path.Combine(dir["plain"], "prefs.json");
        }
        // A misspelt case name throws, because returning null would make the test pass without
        // checking anything.
        throw new ArgumentException(what);
    }

    [Fact]
    public void The_default_place_is_a_folder_named_by_the_app_in_the_config_folder()
    {
        var path = FilePrefsStore.DefaultPath("some-app");
        Assert.Equal("prefs.json", Path.GetFileName(path));
        Assert.Equal("some-app", Path.GetFileName(Path.GetDirectoryName(path)));
        // Going up two levels from each path drops the file and the app's folder. What is left
        // must be the same for both apps, so only the app's own folder tells them apart.
        Assert.Equal(Path.GetDirectoryName(Path.GetDirectoryName(path)), Path.GetDirectoryName(Path.GetDirectoryName(FilePrefsStore.DefaultPath("other"))));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(" padded")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("two/folders")]
    [InlineData("two\\folders")]
    public void An_app_name_that_is_no_plain_folder_name_is_refused(string name)
    {
        // Both kinds of slash are refused on every system, and so are the dot names, which would
        // lead out of the app's own folder or nowhere new. The message quotes the name, which
        // makes blanks visible.
        var e = Assert.Throws<ArgumentException>(() => FilePrefsStore.DefaultPath(name));
        Assert.Contains($"\"{name}\" is not a plain folder name", e.Message);
    }

    [Theory]
    [InlineData("empty path", "the path is empty")]
    [InlineData("the root", "names a folder")]
    [InlineData("a folder", "is a folder, not a file")]
    [InlineData("a path ending in a slash", "names a folder")]
    [InlineData("a device", "is a device, not a file")]
    [InlineData("a named pipe", "is a named pipe, not a file")]
    [InlineData("a link to a folder", "is a symbolic link to a folder")]
    [InlineData("a dangling link", "does not exist")]
    [InlineData("a link in a loop", "is a symbolic link that cannot be followed")]
    [InlineData("a file under a file", "cannot make its folder")]
    [InlineData("a name past the file system's 255 bytes", "its name is 256 bytes long")]
    [InlineData("a name with no room for the files beside it", "bytes long; it can be 224 at most")]
    public void Anything_but_a_file_or_nothing_is_refused_and_left_untouched(string what, string words)
    {
        using var dir = new TempDir();
        var path = Make(dir, what);
        // The system cannot make this kind of thing, so there is nothing to check.
        if (path == null) return;
        var before = Directory.GetFileSystemEntries(dir.Dir).Order(StringComparer.Ordinal).ToArray();
        // The kind is noted before opening and compared afterwards, because a list of names alone
        // would not show a link or a pipe replaced by a plain file of the same name. The empty
        // path has no kind to ask for.
        var kind = path.Length > 0 ? PathKinds.Of(path) : PathKind.Absent;

        var e = Assert.Throws<PrefsFileException>(() => FilePrefsStore.Open(path));
        Assert.Contains(words, e.Message);
        // The length check leaves out two cases: GetFullPath throws on an empty path, and the root
        // has nothing left once its slash is trimmed. For the rest, the message must hold the full
        // path without a closing slash.
        if (path.Length > 1) Assert.Contains(Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar), e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Dir).Order(StringComparer.Ordinal).ToArray());
        if (path.Length > 0) Assert.Equal(kind, PathKinds.Of(path));
    }

    [Fact]
    public void The_longest_name_allowed_holds_progress_and_its_damaged_copies()
    {
        using var dir = new TempDir();
        // 224 / 2 = 112 two-byte letters fill the limit exactly. The bool makes the file damaged,
        // so opening it must also fit the longer name of the copy into the same folder.
        var path = dir.Write(new string('\u00e9', FilePrefsStore.MaxNameBytes / 2), "{ \"Secore\": 400, \"Buyed2\": true }");
        var store = OpenAsGame(path);
        Assert.Null(store.NotSavingReason);
        Assert.Single(Directory.GetFiles(dir.Dir, "*.damaged-*"));
        PlayerPrefs.SetInt("Secore", 600);
        // The save has to work at this length too, along with the names of the files it needs
        // beside the target.
        Assert.Null(store.LastWriteError);
        store.Dispose();
        using var again = FilePrefsStore.Open(path);
        Assert.Equal(600, again.Snapshot().Single(kv => kv.Key == "Secore").Value.Int);
    }

    [Fact]
    public void A_link_to_a_file_is_followed_and_stays_a_link()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["real"]);
        var target = Path.Combine(dir["real"], "prefs.json");
        File.WriteAllText(target, "{ \"Secore\": 400 }");
        var link = dir["prefs.json"];
        File.CreateSymbolicLink(link, target);

        var store = OpenAsGame(link);
        // The store works on the resolved target, not on the link it was given.
        Assert.Equal(target, store.FilePath);
        PlayerPrefs.SetInt("Secore", 600);
        store.Dispose();
        // A save puts a new file at the name it writes to. Done at the link's own name, that would
        // turn the link into a plain file and leave the target at 400.
        Assert.Equal(PathKind.Link, PathKinds.Of(link));
        Assert.Contains("600", File.ReadAllText(target));
    }

    [Fact]
    public void One_copy_of_the_game_holds_a_file_at_a_time_and_lets_it_go_when_it_ends()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        var first = OpenAsGame(path);
        PlayerPrefs.SetInt("Buyed3", 1);

        // The second Open comes from the same process, so the hold must work inside one process as
        // well as between two.
        var e = Assert.Throws<PrefsFileException>(() => FilePrefsStore.Open(path));
        Assert.Contains("in use by another copy of the game", e.Message);
        Assert.Contains(path, e.Message);

        first.Dispose();
        using var second = FilePrefsStore.Open(path);
        Assert.True(second.TryGet("Buyed3", out var bought) && bought.Int == 1);
    }

    /// <summary>
    /// The C library's hard link call: it gives an existing file a second name, and both names then
    /// reach the same file with neither being a link to follow. It returns 0 on success. The paths
    /// are passed as UTF-8.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string existing,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [Fact]
    public void Another_name_for_the_same_file_is_refused_while_a_copy_holds_it_and_after_its_saves()
    {
        // The call above is bound to libc, and this test is kept to Linux.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var path = dir.Write("prefs.json", "{ \"Secore\": 400 }");
        var other = dir["other.json"];
        Assert.Equal(0, link(path, other));
        var first = OpenAsGame(path);

        // The two names share no path, so a hold based on the name alone would let this one
        // through.
        var e = Assert.Throws<PrefsFileException>(() => FilePrefsStore.Open(other));
        Assert.Contains("in use by another copy of the game", e.Message);
        Assert.Contains(other, e.Message);
        // A save puts a new file at the name; the other name still reaches the one this copy read.
        PlayerPrefs.SetInt("Secore", 600);
        // Both files are held after the save: the one first read, now reached only as other.json,
        // and the new one at prefs.json. Letting go of the old one would allow a second copy of
        // the game to start on it.
        Assert.Throws<PrefsFileException>(() => FilePrefsStore.Open(other));
        Assert.Throws<PrefsFileException>(() => FilePrefsStore.Open(path));
        // The file the save put there is held as well: a name made for it now is refused too.
        var third = dir["third.json"];
        Assert.Equal(0, link(path, third));
        Assert.Throws<PrefsFileException>(() => FilePrefsStore.Open(third));

        first.Dispose();
        using var second = FilePrefsStore.Open(other);
        // The old file was never written to, so under its other name it still opens as a whole,
        // undamaged file once the first store is gone.
        Assert.Null(second.DamageReport);
    }

    [Fact]
    public void A_damaged_file_is_reported_in_the_log_on_screen_and_in_the_log_file_when_the_game_starts()
    {
        using var dir = new TempDir();
        // The text ends before the value, so there is a brace to recognise the file by but nothing
        // to keep.
        var path = dir.Write("prefs.json", "{ \"Secore\": ");
        using var content = TempContent.Scenes(("Start", "[]"));
        var (code, _, _) = Bare.Run("--headless", "--frames", "1", "--content", content.Dir, "--prefs", path);
        // Damage does not stop the game, while a file that is not a preference file ends it with
        // exit code 2.
        Assert.Equal(0, code);
        Assert.True(Notice.Visible);
        Assert.Contains("kept aside", Notice.Text);
        // The log file lies in the folder of the preference file.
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
        // Two leftovers, one half written and one empty: their content plays no part, only the
        // name after "prefs.json.tmp-". Neither may be read in place of the real file, which holds
        // 400.
        dir.Write("prefs.json.tmp-1234-abcdef01", "{ \"Secore\": 9");
        dir.Write("prefs.json.tmp-99-00000000", "");
        dir.Write("other.json", "{}");
        var store = OpenAsGame(path);
        Assert.Equal(400, PlayerPrefs.GetInt("Secore"));
        Assert.Null(store.DamageReport);
        Assert.Equal(["other.json", "prefs.json", "prefs.json.lock"], Directory.GetFiles(dir.Dir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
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
        // A failed save keeps the value in memory, so play goes on with 400.
        Assert.Equal(400, PlayerPrefs.GetInt("Secore"));
        Assert.NotNull(store.LastWriteError);
        Assert.Contains(path, store.LastWriteError);
        Assert.Contains(Debug.Lines, l => l.Contains("could not save", StringComparison.Ordinal));
        Assert.True(Notice.Visible);
        // Named once: the system's own message quotes the path too, which made the notice wrap at 4:3.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(Notice.Text, System.Text.RegularExpressions.Regex.Escape(path)));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(store.LastWriteError, System.Text.RegularExpressions.Regex.Escape(path)));
        // The player is told about the preference file, not about the temporary name used while
        // saving.
        Assert.DoesNotContain(".tmp-", Notice.Text);
        Assert.DoesNotContain(".tmp-", store.LastWriteError);

        // Once the folder is back, writing the same value again saves it.
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "{ \"Secore\": 200 }");
        PlayerPrefs.SetInt("Secore", 400);
        Assert.Null(store.LastWriteError);
        store.Dispose();
        using var reopened = FilePrefsStore.Open(path);
        // Single also checks that Secore is the only key in the file.
        Assert.Equal(400, reopened.Snapshot().Single().Value.Int);
    }

    [Fact]
    public void A_write_into_a_read_only_folder_does_not_crash_and_is_reported()
    {
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Dir, "config");
        // Opening makes the missing folder; the mode could not be set on it below otherwise.
        var store = OpenAsGame(Path.Combine(folder, "prefs.json"));
        if (OperatingSystem.IsWindows()) return;
        // Read and execute without write: the folder can still be entered and listed, but no file
        // can be made or removed in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWriteInto(folder)) return; // root ignores folder permissions; the test above covers this account
        PlayerPrefs.SetInt("Secore", 400);
        Assert.Equal(400, PlayerPrefs.GetInt("Secore"));
        Assert.NotNull(store.LastWriteError);
        // Nothing could have been removed from the folder since it became read-only, so this also
        // shows that opening an absent file leaves no file there.
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Makes and deletes a real file, for the same reason as CanRead: the account decides, not the
    /// mode bits.
    /// </summary>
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
