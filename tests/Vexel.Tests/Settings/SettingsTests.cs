/*
 * Checks how a setting is looked up: the environment variable first, then a JSON file, then the
 * caller's default. xUnit builds a new instance for each test, so the constructor points the
 * static App.DataFolder at a temporary folder and clears the explicit file path, and Dispose puts
 * the old folder back. The tests write a file there, let the settings read it, and compare the
 * answers and the captured log.
 */
namespace Vexel.Tests.Settings;

[Collection(nameof(EngineStatics))]
public sealed class SettingsTests : IDisposable
{
    private const string Key = "test.Secret-Phrase";
    private const string EnvironmentName = "ZELK_TEST_SECRET_PHRASE";

    private readonly TempFolder _folder = new();
    private readonly ProcessScope _log = new();
    private readonly string _dataFolder = App.DataFolder;

    public SettingsTests()
    {
        App.DataFolder = _folder.Path;
        Vexel.Settings.FilePath = null;
    }

    public void Dispose()
    {
        // The variable belongs to the whole process, so a value left here would beat the file in a
        // later test. The folder is disposed last, once App.DataFolder no longer points at it.
        Environment.SetEnvironmentVariable(EnvironmentName, null);
        Vexel.Settings.FilePath = null;
        App.DataFolder = _dataFolder;
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A character other than a plain letter or digit becomes one underscore, é included: "a
    /// b-c/9é" gives A_B_C_9_ after the prefix.
    /// </summary>
    [Theory]
    [InlineData("cheat.password", "ZELK_CHEAT_PASSWORD")]
    [InlineData("securePrefs.keyPhrase", "ZELK_SECUREPREFS_KEYPHRASE")]
    [InlineData("a b-c/9é", "ZELK_A_B_C_9_")]
    public void The_environment_name_is_the_prefix_and_the_key_upper_cased_with_underscores(string key, string expected)
    {
        Assert.Equal(expected, Vexel.Settings.EnvironmentName(key));
    }

    [Fact]
    public void The_environment_beats_the_file_and_the_file_beats_the_default()
    {
        Assert.Equal("default", Vexel.Settings.Get(Key, "default"));
        Assert.False(Vexel.Settings.IsSet(Key));

        // The file spells the key in another letter case than Key does, so a match also proves
        // that case is ignored.
        File.WriteAllText(_folder.File("settings.json"), """{"TEST.secret-phrase":"from file","other":"x","empty":""}""");
        Vexel.Settings.Reload();
        Assert.Equal("from file", Vexel.Settings.Get(Key, "default"));
        Assert.True(Vexel.Settings.IsSet(Key));
        Assert.False(Vexel.Settings.IsSet("empty"));

        Environment.SetEnvironmentVariable(EnvironmentName, "from environment");
        Assert.Equal("from environment", Vexel.Settings.Get(Key, "default"));

        Environment.SetEnvironmentVariable(EnvironmentName, "");
        Assert.Equal("from file", Vexel.Settings.Get(Key, "default"));
    }

    [Fact]
    public void An_explicit_file_replaces_the_data_folder_one()
    {
        File.WriteAllText(_folder.File("settings.json"), """{"a":"data folder"}""");
        var explicitFile = _folder.File("mine.json");
        File.WriteAllText(explicitFile, """{"b":"mine","n":12,"t":true,"o":{}}""");

        // Setting the path is enough, without a Reload. The data folder's file then plays no part,
        // so "a" falls to the default; the number and the boolean come back as their JSON text,
        // and the object under "o" is logged and skipped.
        Vexel.Settings.FilePath = explicitFile;

        Assert.Equal("none", Vexel.Settings.Get("a", "none"));
        Assert.Equal("mine", Vexel.Settings.Get("b", "none"));
        Assert.Equal("12", Vexel.Settings.Get("n", "none"));
        Assert.Equal("true", Vexel.Settings.Get("t", "none"));
        Assert.Equal("none", Vexel.Settings.Get("o", "none"));
        Assert.Contains("Setting ignored, not a text or number: o", _log.LogSink.Messages);
    }

    [Fact]
    public void Moving_the_data_folder_reads_its_file()
    {
        File.WriteAllText(_folder.File("settings.json"), """{"a":"first"}""");
        Assert.Equal("first", Vexel.Settings.Get("a", "none"));

        var other = Path.Combine(_folder.Path, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "settings.json"), """{"a":"second"}""");
        // The Get above has already answered from the first folder, so this assignment alone must
        // make the next Get read the other file.
        App.DataFolder = other;

        Assert.Equal("second", Vexel.Settings.Get("a", "none"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read()
    {
        File.WriteAllText(_folder.File("settings.json"), """{"a":"with bom"}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Vexel.Settings.Reload();

        Assert.Equal("with bom", Vexel.Settings.Get("a", "default"));
        Assert.Empty(_log.LogSink.Entries);
    }

    /// <summary>
    /// The first text is cut off and cannot be parsed; the second is valid JSON, but its root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"secret value",""")]
    [InlineData("""["secret value"]""")]
    public void A_malformed_file_is_logged_without_its_values_and_the_default_answers(string content)
    {
        File.WriteAllText(_folder.File("settings.json"), content);
        Vexel.Settings.Reload();

        Assert.Equal("default", Vexel.Settings.Get("a", "default"));
        var line = Assert.Single(_log.LogSink.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.DoesNotContain("secret value", line.Message);
    }
}
