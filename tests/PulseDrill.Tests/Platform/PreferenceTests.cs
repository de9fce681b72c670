using PulseDrill.Platform;

namespace PulseDrill.Tests.Platform;

public sealed class PreferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulsedrill-prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, "pulsedrill", "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_written_in_one_run_are_read_in_the_next()
    {
        var first = new JsonFilePreferenceStore(PrefsPath, TextWriter.Null);
        first.SetInt("Tempo", 97);
        first.SetString("UserSequence", "96,96");
        first.SetInt("Tempo", 98);

        var second = new JsonFilePreferenceStore(PrefsPath, TextWriter.Null);
        Assert.Equal(98, second.GetInt("Tempo", 0));
        Assert.Equal("96,96", second.GetString("UserSequence", ""));
        Assert.Equal(5, second.GetInt("Missing", 5));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!)); // no temporary file left behind
    }

    [Theory]
    [InlineData("{ \"Tempo\": 120, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);
        var log = new StringWriter();

        var store = new JsonFilePreferenceStore(PrefsPath, log);

        Assert.False(store.HasKey("Tempo"));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains("could not be read", log.ToString());
        Assert.Contains(store.QuarantinedPath!, log.ToString());
        Assert.Single(log.ToString().TrimEnd().Split('\n'));

        store.SetInt("Tempo", 100); // a new file is written; the kept copy stays untouched
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(100, new JsonFilePreferenceStore(PrefsPath, TextWriter.Null).GetInt("Tempo", 0));
    }
}
