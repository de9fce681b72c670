/*
 * Runs the settings against a real preferences file in a temporary folder, closing one store and
 * opening another on the same path to imitate an app restart. One test carries values through that
 * restart; the other starts from a damaged file and checks that it is preserved while defaults
 * take over.
 */
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

/// <summary>What the popups and controls store survives into the next run through the preferences file.</summary>
public sealed class SettingsPersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fresh Guid gives each test
    /// its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pulsedrill-tests-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// xUnit calls this after each test. The check avoids an exception when the folder was never
    /// created.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_set_through_the_popups_are_read_back_in_the_next_run()
    {
        var firstStore = new JsonFilePreferenceStore(PrefsFile, TextWriter.Null);
        var first = new PopupFixture(firstStore);
        SceneBuilder.BuildAdjustmentPopup(first.Ctx, first.Effects);
        SceneBuilder.BuildSelectBoxes(first.Ctx, first.Effects);
        var adjust = first.Gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
        adjust.SetVariables();
        adjust.Slider240!.Value = 180;
        // The slider value loses its fraction and is then divided by 1000, so 61.9 is read back as
        // 0.061 and 180 as 0.180.
        adjust.Slider30!.Value = 61.9f;
        var beat = first.Gm._UserBeatInputField!;
        beat.Initialize();
        // These values add up to 240, which is not a multiple of 192. The text must be stored all
        // the same, since invalid text is kept too.
        beat.UserBeatInputFieldObject!.Text = "96,96,48";
        first.Gm.CallbackForSetting(3);
        firstStore.Dispose(); // the app quits

        // Opened only after the first store is disposed, so what it reads has come through the
        // file.
        using var store = new JsonFilePreferenceStore(PrefsFile, TextWriter.Null);
        var settings = new AppSettings(store);
        settings.InitVariables();
        Assert.Equal(0.180f, settings.Tempo240Deviation);
        Assert.Equal(0.061f, settings.Tempo30Deviation);
        Assert.Equal(3, settings.SkinType);
        Assert.Equal("96,96,48", store.GetString("UserSequence", ""));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_run_starts_from_defaults()
    {
        Directory.CreateDirectory(_dir);
        // The closing brace is missing, so the text is not valid JSON even though both entries
        // look complete.
        File.WriteAllText(PrefsFile, "{ \"Tempo\": 150, \"UserSequence\": \"96,96\"");
        var log = new StringWriter();
        var store = new JsonFilePreferenceStore(PrefsFile, log);
        Assert.NotNull(store.QuarantinedPath);
        Assert.Contains("could not be read", log.ToString());
        // The damaged text must survive unchanged under the new path, so the user's values can
        // still be recovered by hand.
        Assert.Equal("{ \"Tempo\": 150, \"UserSequence\": \"96,96\"", File.ReadAllText(store.QuarantinedPath!));

        var f = new PopupFixture(store);
        SceneBuilder.BuildSelectBoxes(f.Ctx, f.Effects);
        f.Gm._UserBeatInputField!.Initialize();
        Assert.Equal(120, f.Settings.Tempo);
        Assert.Equal("48,48,48,48", f.Gm._UserBeatInputField.UserBeatInputFieldObject!.Text);
        // The defaults went to a fresh file; the next run reads them.
        store.Dispose();
        var next = new JsonFilePreferenceStore(PrefsFile, TextWriter.Null);
        // No quarantine this time means the replacement file could be read.
        Assert.Null(next.QuarantinedPath);
        Assert.Equal(120, next.GetInt("Tempo", 0));
        Assert.Equal("48,48,48,48", next.GetString("UserSequence", ""));
    }
}
