using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Vexel.Tests.Prefs;

/// <summary>The store over real files in a temporary folder; named pipes, links and locked folders make these Linux tests.</summary>
[Collection(nameof(EngineStatics))]
[SupportedOSPlatform("linux")]
public sealed class FilePrefsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ProcessScope _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private string PrefsPath => _folder.File(FilePrefsStore.DefaultFileName);

    private FilePrefsStore Open() => new(PrefsPath);

    public static TheoryData<float> Floats =>
        [0f, -0f, 1.5f, -2.25e-7f, float.Epsilon, float.MaxValue, float.MinValue, 1f / 3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Theory]
    [MemberData(nameof(Floats))]
    public void A_reopened_store_reads_every_float_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Save();

        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Open().GetFloat("f", 99f)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("line one\nline two\r\n")]
    [InlineData("quotes \" and \\ back\\slash, {\"json\":1}")]
    [InlineData("nul \0 tab \t bell \a")]
    [InlineData("héllo wörld, 日本語, 🎮")]
    [InlineData("VexelPrefs 1 0 abc\n")]
    public void A_reopened_store_reads_every_string_unchanged(string value)
    {
        var store = Open();
        store.SetString(value, value);
        store.SetString("k", value);
        store.Save();

        var reopened = Open();
        Assert.Equal(value, reopened.GetString("k", "default"));
        Assert.Equal(value, reopened.GetString(value, "default"));
    }

    [Fact]
    public void A_reopened_store_reads_what_was_saved_and_nothing_unsaved()
    {
        var store = Open();
        store.SetInt("int", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("float", 0.1f);
        store.SetString("string", "s");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();
        store.SetInt("unsaved", 1);

        var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("int", 0));
        Assert.Equal(int.MaxValue, reopened.GetInt("max", 0));
        Assert.Equal(0.1f, reopened.GetFloat("float", 0f));
        Assert.Equal("s", reopened.GetString("string", ""));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("unsaved"));
        Assert.Empty(_log.LogSink.Entries);
    }

    [Fact]
    public void A_value_of_another_type_reads_as_the_default_before_and_after_reopening()
    {
        var store = Open();
        store.SetInt("i", 4);
        store.SetFloat("f", 2f);
        store.SetString("s", "5");
        store.SetString("replaced", "text");
        store.SetInt("replaced", 8);
        store.Save();

        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal("d", s.GetString("i", "d"));
            Assert.Equal(-1f, s.GetFloat("i", -1f));
            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(-1f, s.GetFloat("s", -1f));
            Assert.Equal(8, s.GetInt("replaced", 0));
            Assert.Equal("d", s.GetString("replaced", "d"));
        }
    }

    [Fact]
    public void A_lone_surrogate_is_refused_and_never_reaches_the_file()
    {
        var store = Open();
        store.SetString("k", "kept");
        store.SetString("k", "a\uD800");
        store.SetInt("\uDC00", 1);
        store.Save();

        var reopened = Open();
        Assert.Equal("kept", reopened.GetString("k", ""));
        Assert.Equal(["k"], reopened.Values.Keys);
        Assert.Equal(2, _log.LogSink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_save_with_nothing_changed_since_the_load_or_the_last_save_serialises_nothing()
    {
        var store = Open();
        for (var i = 0; i < 10_000; i++)
        {
            store.SetInt("key" + i, i);
        }

        store.Save();
        store.Save();
        var reopened = Open();

        foreach (var unchanged in new[] { reopened, store })
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            unchanged.Save();
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
        }
    }

    [Fact]
    public void A_save_with_nothing_changed_writes_the_file_again_when_it_went_missing()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        File.Delete(PrefsPath);

        store.Save();

        Assert.Equal(1, Open().GetInt("a", 0));
    }

    [Fact]
    public void Delete_all_then_save_leaves_an_empty_store()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.Save();
        store.DeleteAll();
        store.Save();

        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Empty(reopened.Values);
    }

    [Fact]
    public void The_file_is_a_checked_header_line_and_a_json_body()
    {
        var store = Open();
        store.SetString("s", "x\ny");
        store.SetInt("i", 1);
        store.SetFloat("f", 0.5f);
        store.SetFloat("n", float.NaN);
        store.Save();

        var text = File.ReadAllText(PrefsPath);
        const string body = """{"int":{"i":1},"float":{"f":0.5,"n":"NaN"},"string":{"s":"x\ny"}}""";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        Assert.Equal($"VexelPrefs 1 {body.Length} {hash}\n{body}", text);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut short", bytes => bytes[..^1] },
        { "cut inside the header", bytes => bytes[..5] },
        { "one body byte changed", bytes => Flip(bytes, bytes.Length - 3) },
        { "one header byte changed", bytes => Flip(bytes, 11) },
        { "empty", _ => [] },
        { "not our format", _ => Encoding.UTF8.GetBytes("{\"int\":{\"a\":1}}\n") },
        { "a newer version", bytes => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("VexelPrefs 1 ", "VexelPrefs 2 ", StringComparison.Ordinal)) },
        { "a checked body of the wrong shape", _ => Framed("""{"int":{"a":"text"}}""") },
        { "a checked body that is no JSON", _ => Framed("""{"int":""") },
        { "a checked body with a lone surrogate in a value", _ => Framed("""{"string":{"k":"\ud800"}}""") },
        { "a checked body with a lone surrogate in a key", _ => Framed("""{"int":{"\udc00":1}}""") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_logged_and_never_overwritten(string damage, Func<byte[], byte[]> change)
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        var damaged = change(File.ReadAllBytes(PrefsPath));
        File.WriteAllBytes(PrefsPath, damaged);

        var reopened = Open();

        Assert.False(reopened.HasKey("a"), damage);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path));
        Assert.Matches(new Regex(@"prefs\.dat\.corrupt-\d{8}-\d{6}-\d{3}$"), aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var line = Assert.Single(_log.LogSink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("moved aside: " + aside, line.Message);

        reopened.SetInt("b", 2);
        reopened.Save();
        Assert.Equal(2, Open().GetInt("b", 0));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    public static TheoryData<string, Action<string>, string> InTheWay => new()
    {
        { "a named pipe", path => Assert.Equal(0, MakeFifo(path, 0b110_000_000)), "not a regular file" },
        { "a file one byte over the size limit", path => Sparse(path, FilePrefsStore.MaxFileBytes + 1), "larger than" },
        { "a file over 2 GB", path => Sparse(path, 3L << 30), "larger than" },
        { "a dangling symbolic link", path => File.CreateSymbolicLink(path, path + ".gone"), "a broken link" },
        { "a directory", path => File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "inside"), "x"), "a directory" },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public async Task An_unusable_entry_in_place_of_the_file_is_moved_aside_at_open_and_saving_goes_on(string entry, Action<string> make, string problem)
    {
        make(PrefsPath);

        FilePrefsStore store;
        var opening = Task.Run(Open);
        try
        {
            store = await opening.WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException)
        {
            using (new FileStream(PrefsPath, FileMode.Open, FileAccess.Write))
            {
                // Gives the blocked reader a writer and an end of file, so the test ends.
            }

            await opening;
            throw new Xunit.Sdk.XunitException("opening blocked on " + entry);
        }

        Assert.Empty(store.Values);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path));
        Assert.Matches(new Regex(@"prefs\.dat\.corrupt-\d{8}-\d{6}-\d{3}$"), aside);
        var line = Assert.Single(_log.LogSink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(problem, line.Message);
        Assert.EndsWith("moved aside: " + aside, line.Message);
        if (entry == "a directory")
        {
            Assert.Equal("x", File.ReadAllText(Path.Combine(aside, "inside")));
        }

        store.SetInt("b", 2);
        store.Save();
        Assert.Equal(2, Open().GetInt("b", 0));
        Assert.Single(_log.LogSink.Entries);
    }

    private static readonly Dictionary<string, (Action<string> Make, string Taken)> s_atTempName = new()
    {
        ["a directory"] = (path => File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "inside"), "x"), "a directory"),
        ["a named pipe"] = (path => Assert.Equal(0, MakeFifo(path, 0b110_000_000)), "something that is not a file"),
        ["a dangling symbolic link"] = (path => File.CreateSymbolicLink(path, path + ".gone"), "something that is not a file"),
        ["a symbolic link to a file elsewhere"] = (path => File.CreateSymbolicLink(path, ElsewhereFile(path)), "something that is not a file"),
    };

    public static TheoryData<string, bool> AtTempName
    {
        get
        {
            var cases = new TheoryData<string, bool>();
            foreach (var entry in s_atTempName.Keys)
            {
                cases.Add(entry, true);
                cases.Add(entry, false);
            }

            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(AtTempName))]
    public async Task Whatever_stands_at_the_temporary_name_is_moved_aside_and_saving_goes_on(string entry, bool beforeOpening)
    {
        var (make, taken) = s_atTempName[entry];
        var temp = PrefsPath + ".tmp";
        if (beforeOpening)
        {
            make(temp);
        }

        var store = Open();
        if (!beforeOpening)
        {
            make(temp);
        }

        store.SetInt("b", 2);
        var saving = Task.Run(store.Save);
        try
        {
            await saving.WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException)
        {
            using (new FileStream(temp, FileMode.Open, FileAccess.Read))
            {
                // Gives the blocked writer a reader, so the test ends.
            }

            await saving;
            throw new Xunit.Sdk.XunitException("saving blocked on " + entry);
        }

        Assert.Equal(2, Open().GetInt("b", 0));
        Assert.False(IsLink(PrefsPath), "the file is no link");
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "prefs.dat.tmp*"));
        Assert.Matches(new Regex(@"prefs\.dat\.tmp\.corrupt-\d{8}-\d{6}-\d{3}$"), aside);
        var line = Assert.Single(_log.LogSink.Entries);
        Assert.Equal((LogLevel.Error, "Prefs temporary name taken by " + taken + ", moved aside: " + aside), (line.Level, line.Message));
        if (entry == "a directory")
        {
            Assert.Equal("x", File.ReadAllText(Path.Combine(aside, "inside")));
        }

        if (entry == "a symbolic link to a file elsewhere")
        {
            Assert.Equal("not prefs", File.ReadAllText(ElsewhereFile(temp)));
        }
    }

    /// <summary>A file outside the store's folder for a link to point at, written when first asked for.</summary>
    private static string ElsewhereFile(string path)
    {
        var elsewhere = Path.Combine(Path.GetDirectoryName(path)!, "elsewhere", "other.txt");
        if (!File.Exists(elsewhere))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
            File.WriteAllText(elsewhere, "not prefs");
        }

        return elsewhere;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_kept_until_it_can_and_then_saving_goes_on()
    {
        File.WriteAllText(PrefsPath, "junk");
        FilePrefsStore store;
        using (new LockedFolder(_folder.Path))
        {
            store = Open();
            store.SetInt("b", 2);
            store.Save();
        }

        Assert.Equal("junk", File.ReadAllText(PrefsPath));
        Assert.Equal(2, _log.LogSink.Entries.Count(e => e.Message.Contains("not moved aside", StringComparison.Ordinal)));

        store.Save();

        Assert.Equal(2, Open().GetInt("b", 0));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        Assert.Equal("junk", File.ReadAllText(aside));
        Assert.EndsWith("moved aside: " + aside, _log.LogSink.Entries[^1].Message);
    }

    [Fact]
    public void A_save_that_would_pass_the_size_limit_keeps_the_last_file()
    {
        var store = new FilePrefsStore(PrefsPath, maxFileBytes: 200);
        store.SetString("s", "short");
        store.Save();
        store.SetString("s", new string('x', 200));
        store.Save();

        Assert.Equal("short", new FilePrefsStore(PrefsPath, maxFileBytes: 200).GetString("s", ""));
        var line = Assert.Single(_log.LogSink.Entries);
        Assert.Equal("Prefs not saved, they would be larger than 200 bytes and unreadable: " + PrefsPath, line.Message);
    }

    [Theory]
    [InlineData(200, "(length ")]
    [InlineData(201, "(larger than 200 bytes)")]
    public void A_file_up_to_the_size_limit_is_read_and_a_larger_one_is_not(long length, string problem)
    {
        var store = Open();
        store.SetString("s", "x");
        store.Save();
        using (var file = new FileStream(PrefsPath, FileMode.Open))
        {
            file.SetLength(length);
        }

        _ = new FilePrefsStore(PrefsPath, maxFileBytes: 200);

        Assert.Contains(problem, Assert.Single(_log.LogSink.Entries).Message);
    }

    [Fact]
    public void Two_damaged_files_in_the_same_moment_keep_both()
    {
        File.WriteAllText(PrefsPath, "junk 1");
        Open();
        File.WriteAllText(PrefsPath, "junk 2");
        Open();

        var kept = Directory.GetFiles(_folder.Path).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["junk 1", "junk 2"], kept);
    }

    [Fact]
    public void A_leftover_temp_file_is_removed_and_ignored()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        File.WriteAllText(PrefsPath + ".tmp", "half written");

        Assert.Equal(1, Open().GetInt("a", 0));
        Assert.Equal([PrefsPath], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void A_failed_save_is_logged_and_not_thrown()
    {
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
        var store = new FilePrefsStore(Path.Combine(_folder.File("blocker"), "prefs.dat"));
        store.SetInt("a", 1);

        store.Save();

        var line = Assert.Single(_log.LogSink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Prefs save failed: ", line.Message);
    }

    [Fact]
    public void A_missing_folder_is_created_on_save()
    {
        var path = Path.Combine(_folder.Path, "a", "b", "prefs.dat");
        var store = new FilePrefsStore(path);
        store.SetString("k", "v");
        store.Save();

        Assert.Equal("v", new FilePrefsStore(path).GetString("k", ""));
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint EffectiveUserId();

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static void Sparse(string path, long length)
    {
        using var file = new FileStream(path, FileMode.CreateNew);
        file.SetLength(length);
    }

    /// <summary>
    /// A folder in which no entry can be renamed or made while this lives: read-only for a user, immutable
    /// (<c>chattr +i</c>) for root, whom permissions do not stop.
    /// </summary>
    private sealed class LockedFolder : IDisposable
    {
        private readonly string _path;

        public LockedFolder(string path)
        {
            _path = path;
            if (EffectiveUserId() == 0)
            {
                Run("chattr", "+i");
            }
            else
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
        }

        public void Dispose()
        {
            if (EffectiveUserId() == 0)
            {
                Run("chattr", "-i");
            }
            else
            {
                File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        private void Run(string tool, string flag)
        {
            using var process = System.Diagnostics.Process.Start(tool, [flag, _path]);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, tool + " " + flag + " failed: this test needs a file system that can lock a folder");
        }
    }

    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = bytes.ToArray();
        copy[index] ^= 0x01;
        return copy;
    }

    private static byte[] Framed(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var header = $"VexelPrefs 1 {bytes.Length} {Convert.ToHexStringLower(SHA256.HashData(bytes))}\n";
        return [.. Encoding.ASCII.GetBytes(header), .. bytes];
    }
}
