/*
 * Measures every label on each screen of the app for contrast against its background and for font
 * size. Show starts the app with fixed settings, brings it to the named screen by clicks, keys or
 * a challenge run, and returns the rig in that state. LabelContrast then lists label and
 * background pairs, which the tests hold against the limits. A separate test checks the contrast
 * formula itself with known colours.
 */
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests.Presentation;

/// <summary>Every label the app shows reaches 4.5 : 1 against what is behind it, on each screen, at a readable size.</summary>
public class ContrastTests
{
    /// <summary>The screens: the main screen in idle and in Play with the timing meter, each popup open.</summary>
    public static TheoryData<string> Screens => new()
    {
        "idle", "play-meter", "beat-list", "beat-list-end", "sound-list", "keypad", "practice", "skins", "latency", "information", "history",
        "result", "timing-page", "challenge", "challenge-end", "sensor",
    };

    /// <summary>
    /// Leaves the app standing on the wanted screen. A name without a case stays on the idle screen
    /// without an error, so a new entry in Screens needs its own case here, or idle is measured
    /// twice.
    /// </summary>
    internal static EngineRig Show(string screen, string language = "en")
    {
        var settings = EngineRig.With(("Duration", 10), ("TimingMeterOnOff", 1));
        var rig = new EngineRig(p =>
        {
            settings(p);
            // Stored while the rig is being built, on top of the common settings, and only for the
            // screen that needs it.
            if (screen == "beat-list-end") p.SetString("UserSequence", "48,48,4");
        }, language: language);
        var gm = rig.Gm;
        // Clicks and then gives the popup 0.4 s to open, so that it is not measured halfway. A
        // missing button throws, which fails the test instead of measuring the wrong screen.
        void Open(Button? b) { b!.Click(); rig.Host.RunFor(0.4); }
        switch (screen)
        {
            case "idle": break;
            case "play-meter":
                Open(gm.PlayButton);
                // Six taps half a second apart, F and J in turn, give the meter something to show.
                for (int i = 0; i < 6; i++) { rig.Host.RunFor(0.5); rig.Host.KeyNow(i % 2 == 0 ? Key.F : Key.J); }
                rig.Host.RunFor(0.2);
                break;
            case "beat-list": Open(gm.BeatTypeButton); break;
            case "beat-list-end": Open(gm.BeatTypeButton); rig.Host.KeyNow(Key.End); rig.Host.RunFor(0.4); break;
            case "sound-list": Open(gm.ReferenceSoundTypeButton); break;
            case "keypad": Open(gm.TempoInputButton); break;
            case "practice": Open(gm.Scene.FindComponent<PracticeTools>()!.PracticeButton); break;
            case "skins": Open(gm.SettingButton); break;
            case "latency": Open(gm.SettingButton); Open(gm.AdjustmentButton); break;
            case "history": Open(gm.Scene.FindComponent<HistoryRecorder>()!.HistoryButton); break;
            case "sensor": gm.ExternalSelectButton!.Click(); rig.Host.RunFor(0.2); break;
            case "challenge-end":
                rig.StartChallenge();
                // Stops at the end of the run; the result screens below go one state further.
                rig.RunUntilState(State.ChallengeEnd);
                rig.Host.RunFor(0.3);
                break;
            case "information": Open(gm.InformationButton); break;
            case "challenge":
                // The last count-in word at full strength.
                rig.StartChallenge();
                // Both conditions are needed, as the word can be there at less than full strength.
                // No further time is run afterwards, since that could change what is measured.
                Assert.True(rig.Host.RunUntil(() => rig.Gm.CountDownText!.Value == "START" && rig.Gm.CountDownText.Color.A == 1, 30));
                break;
            case "result" or "timing-page":
                rig.StartChallenge();
                rig.RunUntilState(State.ChallengeScore);
                rig.Host.RunFor(0.4);
                // The timing page is reached from the result, so it shares the whole run and adds
                // one click.
                if (screen == "timing-page")
                {
                    rig.Scene.Find("TimingButton")!.GetComponent<Button>()!.Click();
                    rig.Host.RunFor(0.4);
                }
                break;
        }
        return rig;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_reaches_the_contrast_and_size_for_reading(string screen)
    {
        var rig = Show(screen);
        var pairs = LabelContrast.Measure(rig.Scene);
        // Without this a screen on which no label was found would pass.
        Assert.NotEmpty(pairs);
        // Collects all failures first, so one run names every label that is too faint or too
        // small.
        var faint = pairs.Where(p => p.Ratio < LabelContrast.Minimum).ToList();
        var small = pairs.Where(p => p.FontSize < LabelContrast.MinimumFontSize).ToList();
        Assert.True(faint.Count == 0, $"{screen}: below {LabelContrast.Minimum}:1\n" + string.Join("\n", faint));
        Assert.True(small.Count == 0, $"{screen}: smaller than {LabelContrast.MinimumFontSize}\n" + string.Join("\n", small));
    }

    [Theory]
    [InlineData("idle", "/Canvas_main/ParameterRows/TempoInputButton/Text_unit")]
    [InlineData("idle", "/Canvas_main/ParameterRows/DurationImputButton/Text_unit")]
    [InlineData("latency", "/Canvas_fore/AdjustmentPopup/Image_base/Text_coefficient30/Text_ms")]
    [InlineData("latency", "/Canvas_fore/AdjustmentPopup/Image_base/Text_coefficient240/Text_ms")]
    public void Units_and_footnotes_are_set_at_a_size_read_at_a_glance(string screen, string path)
    {
        var rig = Show(screen);
        // Exactly one label must have this path, so a renamed or duplicated one fails here instead
        // of going unchecked.
        var pair = Assert.Single(LabelContrast.Measure(rig.Scene), p => p.Path == path);
        Assert.True(pair.FontSize >= 28, $"{pair}");
        Assert.True(pair.Ratio >= LabelContrast.Minimum, $"{pair}");
    }

    [Theory]
    [InlineData("#ffffff", "#999999", 2.85)] // white on the old light grey rows
    [InlineData("#ffffff", "#666666", 5.74)]
    [InlineData("#000000", "#ffffff", 21)]
    public void The_contrast_is_the_relative_luminance_ratio_of_wcag(string ink, string back, double ratio)
    {
        // Skips the # and reads two hex digits for each channel: "99" is 153, and 153 / 255 = 0.6.
        static Color Parse(string hex) => new(Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1);
        // For black on white the ratio is (1 + 0.05) / (0 + 0.05) = 21, the highest there is. Two
        // decimals are compared.
        Assert.Equal(ratio, LabelContrast.Ratio(Parse(ink), Parse(back)), 2);
    }
}
