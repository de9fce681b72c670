/*
 * Reads the README as data and holds the app to it. KeyboardTable turns the keyboard table into
 * rows, each row becomes one test case, and Check picks the scenario for it by its place and first
 * key, then presses keys in a fresh headless EngineRig. The shipped how-to page must carry the
 * same table. The command-line tests cut option, click and beat names out of the README's text and
 * compare them with the parser's help, the started scene and the beat catalogue. The last ones
 * check what is said about repeatable pictures and the choice of language. Much of this depends on
 * exact headings and phrases, so rewording the README can fail a test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using PulseDrill.Commands;
using PulseDrill.Desktop.Cli;
using PulseDrill.Engine;
using PulseDrill.History;
using PulseDrill.Platform;
using PulseDrill.Result;
using PulseDrill.Settings;
using PulseDrill.Tests.Engine;

namespace PulseDrill.Tests;

/// <summary>
/// The README's keyboard table and command-line section against the app: every key of the table is
/// pressed where the table says and does what it says, and the options of the usage block are the
/// options the parser knows, no more and no fewer.
/// </summary>
public class ReadmeTests
{
    /// <summary>
    /// Read once for the whole class. The searches below look for line feeds around headings, so
    /// the text has to use plain line feeds.
    /// </summary>
    private static readonly string Readme = File.ReadAllText(RepositoryFiles.PathOf("README.md"));

    /// <summary>(Where, keys, does) of each row of the README's table under "## Keyboard".</summary>
    private static List<(string Where, string Keys, string Does)> KeyboardTable()
    {
        string section = Section(Readme, "## Keyboard");
        // The header and the separator row are dropped by how they begin. Cells are split at the
        // bars, so a cell cannot contain one, and a row with fewer than three cells throws.
        return section.Split('\n')
            .Where(l => l.StartsWith('|') && !l.StartsWith("|---", StringComparison.Ordinal) && !l.StartsWith("| Where", StringComparison.Ordinal))
            .Select(l => l.Trim('|', ' ').Split('|').Select(c => c.Trim()).ToArray())
            .Select(c => (c[0], c[1], c[2]))
            .ToList();
    }

    private static string Section(string text, string heading)
    {
        int start = text.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"README has no '{heading}'");
        // The search begins behind the section's own heading so that it does not find itself.
        // Deeper headings, with three hashes, do not end a section, and the last section runs to
        // the end of the text.
        int end = text.IndexOf("\n## ", start + heading.Length + 2, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>"F or Left", "0–9, Backspace", "Up / Down", "Page Up" → key names, ranges spelled out.</summary>
    private static List<string> KeyNames(string cell)
    {
        var names = new List<string>();
        // The word "or" separates only with spaces around it, and a plain space does not separate,
        // so "Page Up" and "Ctrl+V" stay whole. "0–9, Backspace" gives eleven names: the ten
        // digits and Backspace.
        foreach (var part in Regex.Split(cell, @",\s*|\s+or\s+|\s*/\s*"))
        {
            var range = Regex.Match(part, @"^(\d)[–-](\d)$");
            if (range.Success)
                for (int d = int.Parse(range.Groups[1].Value, CultureInfo.InvariantCulture); d <= int.Parse(range.Groups[2].Value, CultureInfo.InvariantCulture); d++) names.Add(d.ToString(CultureInfo.InvariantCulture));
            else if (part.Length > 0) names.Add(part);
        }
        return names;
    }

    /// <summary>
    /// Digits are handled before Enum.Parse, which would take "7" as the number of an enum member
    /// instead of the key D7. The sum relies on the digit keys following one another. A name that
    /// is no member of Key throws, which fails the row.
    /// </summary>
    private static Key KeyOf(string name) => name switch
    {
        "Page Up" => Key.PageUp,
        "Page Down" => Key.PageDown,
        "?" => Key.Slash,
        _ when name.Length == 1 && char.IsAsciiDigit(name[0]) => Key.D0 + (name[0] - '0'),
        _ => Enum.Parse<Key>(name),
    };

    /// <summary>
    /// Time moves only when the host is run, so the wait is part of the press: the default suits a
    /// plain key, and callers pass more when a popup has to open or close.
    /// </summary>
    private static void Press(EngineRig rig, Key k, double after = 0.05)
    {
        rig.Host.KeyNow(k);
        rig.Host.RunFor(after);
    }

    /// <summary>
    /// The wait of 0.4 s lets the opening finish before keys are pressed.
    /// </summary>
    private static void Open(EngineRig rig, Button? opener)
    {
        opener!.Click();
        rig.Host.RunFor(0.4);
    }

    private static CalibrationPopup Calibration(EngineRig rig) => rig.Gm.CalibrationPopupObject!.GetComponent<CalibrationPopup>()!;

    /// <summary>
    /// Plays a ten-second challenge to its end, without hits, and waits until the result popup is
    /// open.
    /// </summary>
    private static EngineRig ResultShown()
    {
        var rig = new EngineRig(EngineRig.With(("Duration", 10)));
        rig.StartChallenge();
        rig.RunUntilState(State.ChallengeScore);
        rig.Host.RunFor(0.4);
        return rig;
    }

    /// <summary>Each popup the keys of the "Popups" rows act on: how it is opened and whether it is on screen.</summary>
    private static (string Name, Func<EngineRig> Open, Func<EngineRig, GameObject> Popup)[] Popups() => new (string, Func<EngineRig>, Func<EngineRig, GameObject>)[]
    {
        ("number", () => { var r = new EngineRig(); Open(r, r.Gm.TempoInputButton); return r; }, r => r.Gm.NumberPopupObject!),
        ("beat list", () => { var r = new EngineRig(); Open(r, r.Gm.BeatTypeButton); return r; }, r => r.Gm.SelectBoxBeatObject!),
        ("sound list", () => { var r = new EngineRig(); Open(r, r.Gm.EffectSoundTypeButton); return r; }, r => r.Gm.SelectBoxSoundObject!),
        ("skin", () => { var r = new EngineRig(); Open(r, r.Gm.SettingButton); return r; }, r => r.Gm.SettingPopupObject!),
        ("latency", () =>
        {
            // The latency popup is reached through the skin popup, so that one is opened first and
            // its adjustment button clicked.
            var r = new EngineRig();
            Open(r, r.Gm.SettingButton);
            r.Gm.SettingPopupObject!.Find("Image_base/AdjustmentButton")!.GetComponent<Button>()!.Click();
            r.Host.RunFor(0.6);
            return r;
        }, r => r.Gm.AdjustmentPopupObject!),
        ("information", () => { var r = new EngineRig(); Open(r, r.Gm.InformationButton); return r; }, r => r.Gm.InformationPopupObject!),
        ("result", ResultShown, r => r.Gm.ResultScorePopupObject!),
    };

    /// <summary>Presses each key of a README row where the row says and checks that it does what the row says.</summary>
    private static void Check(string where, string does, List<string> keys)
    {
        // The first key tells apart rows that share a place, so reordering the keys in a README
        // cell can send the row to another case or to none. An empty cell gives an empty string.
        // Specific cases must stand before the catch-all of the same place, as "Lists" with
        // "Enter" does.
        switch (where, keys.Count > 0 ? keys[0] : "")
        {
            case ("Main screen", "Space"):
                {
                    var rig = new EngineRig();
                    Press(rig, Key.Space, 0.3);
                    Assert.Equal(State.Play, rig.Gm.currentState);
                    Press(rig, Key.Space, 0.3);
                    Assert.Equal(State.Idle, rig.Gm.currentState);
                    // Space has to end a challenge as well as free play, so the third press is
                    // made with a challenge running.
                    rig.StartChallenge();
                    Press(rig, Key.Space, 0.3);
                    Assert.NotEqual(State.Challenge, rig.Gm.currentState);
                    return;
                }
            case ("Main screen", "Enter"):
                {
                    var rig = new EngineRig();
                    Press(rig, Key.Enter, 0.1);
                    Assert.Equal(State.Challenge, rig.Gm.currentState);
                    return;
                }
            case ("Main screen", "A"):
                {
                    var rig = new EngineRig();
                    Press(rig, Key.A);
                    Assert.True(rig.Autoplay.On);
                    Press(rig, Key.A);
                    Assert.False(rig.Autoplay.On);
                    return;
                }
            case ("Main screen", "H"):
                {
                    var rig = new EngineRig();
                    Press(rig, Key.H, 0.5);
                    var history = rig.History.HistoryPopupObject!;
                    Assert.True(history.ActiveSelf);
                    var popup = history.GetComponent<PulseDrill.History.HistoryPopup>()!;
                    // Right and Left switch the history between all runs and the narrower view.
                    // Left comes second so that it has something to undo.
                    Press(rig, Key.Right);
                    Assert.True(popup.ShowingAllRuns);
                    Press(rig, Key.Left);
                    Assert.False(popup.ShowingAllRuns);
                    return;
                }
            case ("Main screen", "Up"):
                {
                    var rig = new EngineRig(EngineRig.With(("Tempo", 120)));
                    Press(rig, Key.Up);
                    Assert.Equal(121, rig.Settings.Tempo);
                    // From 121 two steps down give 119, one below the start, so Down is seen to do
                    // more than undo Up. The stored preference must follow as well.
                    Press(rig, Key.Down);
                    Press(rig, Key.Down);
                    Assert.Equal(119, rig.Settings.Tempo);
                    Assert.Equal(119, rig.Prefs.GetInt("Tempo", 0));
                    // Held, the key's repeats keep stepping; outside idle it leaves the tempo alone.
                    rig.Scene.Ui.Deliver(InputEvent.KeyDown(rig.Host.Now, Key.Up));
                    rig.Scene.Ui.Deliver(InputEvent.KeyDown(rig.Host.Now, Key.Up, repeat: true));
                    rig.Scene.Ui.Deliver(InputEvent.KeyUp(rig.Host.Now, Key.Up));
                    Assert.Equal(121, rig.Settings.Tempo);
                    // Playing starts before the last Up, and the tempo has to stay at 121.
                    Press(rig, Key.Space, 0.3);
                    Press(rig, Key.Up);
                    Assert.Equal(121, rig.Settings.Tempo);
                    return;
                }
            case ("Main screen", "?"):
                {
                    var rig = new EngineRig();
                    var help = rig.Gm.KeyHelpPopupObject!;
                    Press(rig, Key.Slash, 0.5);
                    Assert.True(help.ActiveSelf);
                    // The same key opens and closes the help; it is then opened a third time to
                    // show that Escape closes it too.
                    Press(rig, Key.Slash, 0.5);
                    Assert.False(help.ActiveSelf);
                    Press(rig, Key.Slash, 0.5);
                    Press(rig, Key.Escape, 0.5);
                    Assert.False(help.ActiveSelf);
                    return;
                }
            case ("Result", "R"):
                {
                    // R must close the result and start the next challenge in one press, with the
                    // duration of ten seconds kept.
                    var rig = ResultShown();
                    Press(rig, Key.R, 0.6);
                    Assert.False(rig.Gm.ResultScorePopupObject!.ActiveSelf);
                    Assert.Equal(State.Challenge, rig.Gm.currentState);
                    Assert.Equal(10, rig.Settings.Duration);
                    return;
                }
            case ("History", _):
                {
                    var rig = new EngineRig();
                    var store = PulseDrill.History.HistoryStore.InMemory();
                    // The store is replaced before the popup is opened, so the list shows only the
                    // three runs added here.
                    rig.Services.History = store;
                    rig.Host.Frame();
                    // Each run has one hit whose error is a tenth of its score: 50, 60 and 70
                    // points go with 5, 6 and 7. The opened run can therefore be recognised both
                    // by its total and by its mean.
                    foreach (int total in new[] { 50, 60, 70 })
                        store.Add(new PulseDrill.History.HistoryRun
                        {
                            BeatName = rig.Gm.CurrentBeat.Name,
                            Tempo = rig.Settings.Tempo,
                            DurationSeconds = 30,
                            PlayedAt = new DateTimeOffset(2026, 7, total / 10, 12, 0, 0, TimeSpan.Zero),
                            Score = new ScoreBreakdown(0, 0, 0, 0, 0, 0, total),
                            Hits = new[] { new PulseDrill.History.HitRecord(1, total / 10f, PadType.Left) }
                        });
                    Press(rig, Key.H, 0.6);
                    var history = rig.History.HistoryPopupObject!.GetComponent<PulseDrill.History.HistoryPopup>()!;
                    Press(rig, Key.Down);
                    Press(rig, Key.Down);
                    Press(rig, Key.Up);
                    Press(rig, Key.Down);
                    // Up takes back one of the three steps down, which leaves the second row. With
                    // three runs in order of date that is the middle one, with 60 points and a
                    // mean error of 6.
                    Assert.Equal(1, history.Highlighted);
                    Press(rig, Key.Enter, 0.6);
                    var view = history.RunPopupObject!.GetComponent<PulseDrill.History.HistoryRunPopup>()!;
                    Assert.True(view.IsWaiting);
                    Assert.Equal(60, view.Run!.Score.Total);
                    Assert.Equal(6, view.Figures!.All.Mean, 3);
                    return;
                }
            case ("Main screen", "C"):
                {
                    var rig = new EngineRig();
                    Press(rig, Key.C, 0.5);
                    Assert.True(Calibration(rig).IsWaiting);
                    return;
                }
            case ("Calibration", _):
                {
                    var rig = new EngineRig();
                    Press(rig, Key.C, 0.5);
                    var popup = Calibration(rig);
                    // Each calibration row starts from a newly opened popup, and its first key
                    // again chooses the check. Rows without a case of their own are taken as lists
                    // of keys to tap with.
                    switch (keys[0])
                    {
                        case "Up":
                            Press(rig, Key.Up);
                            Assert.Equal(PulseDrill.Settings.Calibration.DefaultTempo + 1, popup.Tempo);
                            Press(rig, Key.Down);
                            Press(rig, Key.Down);
                            Assert.Equal(PulseDrill.Settings.Calibration.DefaultTempo - 1, popup.Tempo);
                            return;
                        case "Enter":
                            Press(rig, Key.Enter);
                            Assert.Equal(CalibrationPopup.Phase.Running, popup.State);
                            // Enter has to come first, since the click times are those of the run
                            // it starts.
                            var c = rig.Gm.calibration!;
                            for (int i = 0; i < PulseDrill.Settings.Calibration.Clicks; i++)
                            {
                                // Each tap lands 0.01 s after its click and is released 0.02 s
                                // later. A steady lateness of 10 ms must come out as the saved
                                // keyboard latency of 10.
                                rig.Host.Schedule(InputEvent.KeyDown(c.ClickTime(i) + 0.01, Key.J));
                                rig.Host.Schedule(InputEvent.KeyUp(c.ClickTime(i) + 0.03, Key.J));
                            }
                            Assert.True(rig.Host.RunUntil(() => popup.State == CalibrationPopup.Phase.Done, 30));
                            Press(rig, Key.Enter);
                            Assert.Equal(CalibrationPopup.Phase.Saved, popup.State);
                            Assert.Equal(10, rig.Settings.Latency.Milliseconds(InputKind.Keyboard));
                            return;
                        case "R":
                            Press(rig, Key.Enter);
                            // Nothing is tapped here: the run must still reach its end, from where
                            // R starts another.
                            Assert.True(rig.Host.RunUntil(() => popup.State == CalibrationPopup.Phase.Done, 30));
                            Press(rig, Key.R);
                            Assert.Equal(CalibrationPopup.Phase.Running, popup.State);
                            return;
                        default:
                            Press(rig, Key.Enter);
                            var first = rig.Gm.calibration!.FirstClick;
                            // The keys are tapped only once the first click is due. Each must add
                            // exactly one error, so the count equals the number of keys in the
                            // row.
                            rig.Host.RunFor(first - rig.Host.Now);
                            foreach (var key in keys) Press(rig, KeyOf(key), 0.1);
                            Assert.Equal(keys.Count, rig.Gm.calibration!.ErrorsMs.Count);
                            return;
                    }
                }
            case ("Pads", _):
                {
                    // The row's description decides which pad is meant: it has to begin with
                    // "Left" for the left one, and anything else is read as right.
                    bool left = does.StartsWith("Left", StringComparison.Ordinal);
                    foreach (var name in keys)
                    {
                        var rig = new EngineRig();
                        var cube = left ? rig.Gm.CubeLObject! : rig.Gm.CubeRObject!;
                        var other = left ? rig.Gm.CubeRObject! : rig.Gm.CubeLObject!;
                        // The resting scale of one cube is also used for the other, which holds
                        // only while both rest at the same size. The scale is read 0.05 s after
                        // the press, while the struck cube is still changed.
                        var rest = cube.LocalScale;
                        Press(rig, KeyOf(name), 0.05);
                        Assert.NotEqual(rest, cube.LocalScale);
                        Assert.Equal(rest, other.LocalScale);
                    }
                    return;
                }
            case ("Popups", _):
                foreach (var (name, open, popup) in Popups())
                    foreach (var key in keys)
                    {
                        // Each pair of popup and key gets its own rig, since the key closes the
                        // popup.
                        var rig = open();
                        Assert.True(popup(rig).ActiveSelf, $"{name} popup did not open");
                        if (name.EndsWith("list", StringComparison.Ordinal)) Press(rig, Key.Down); // a list confirms its highlighted row
                        Press(rig, KeyOf(key), 0.6);
                        Assert.False(popup(rig).ActiveSelf, $"{key} left the {name} popup open");
                        // The key that closes a popup must not also reach the main screen and
                        // start playing.
                        Assert.NotEqual(State.Play, rig.Gm.currentState);
                    }
                return;
            case ("Lists", "Enter"):
                foreach (var key in keys)
                {
                    // Starting from beat 3, one step down and a confirming key must store beat 4.
                    // A new rig for each key keeps the start the same.
                    var rig = new EngineRig(EngineRig.With(("Beat", 3)));
                    Open(rig, rig.Gm.BeatTypeButton);
                    Press(rig, Key.Down);
                    Press(rig, KeyOf(key), 0.5);
                    Assert.Equal(4, rig.Settings.Beat);
                }
                return;
            case ("Lists", _):
                {
                    // Beat 10 leaves room on both sides, so that the steps and the page jumps do
                    // not run into an end of the list.
                    var rig = new EngineRig(EngineRig.With(("Beat", 10)));
                    Open(rig, rig.Gm.BeatTypeButton);
                    var list = rig.Gm.SelectBoxBeatObject!.GetComponent<SelectBox>()!;
                    Assert.Equal(10, list.HighlightedIndex);
                    // In the table's order: Up, Down, Page Up, Page Down, Home, End.
                    var expected = new Dictionary<string, int> { ["Up"] = 9, ["Down"] = 10, ["Page Up"] = 10 - SelectBox.PageRows, ["Page Down"] = 10, ["Home"] = 0, ["End"] = 26 };
                    // One list is used for the whole row, so each expected index builds on the key
                    // before: Up from 10 gives 9, Down brings back 10, and Page Down undoes Page
                    // Up. A key that is not in the dictionary throws.
                    foreach (var key in keys)
                    {
                        Press(rig, KeyOf(key));
                        Assert.Equal(expected[key], list.HighlightedIndex);
                    }
                    return;
                }
            case ("Number popup", _):
                {
                    var rig = new EngineRig();
                    Open(rig, rig.Gm.TempoInputButton);
                    var keypad = rig.Gm.NumberPopupObject!.GetComponent<NumberInput>()!;
                    // Single characters are the digits; Backspace is checked below with a known
                    // number.
                    foreach (var key in keys.Where(k => k.Length == 1))
                    {
                        Press(rig, KeyOf(key));
                        Assert.EndsWith(key, keypad.stringValue);
                    }
                    Assert.Contains("Backspace", keys);
                    Press(rig, Key.D1);
                    Press(rig, Key.D5);
                    Press(rig, Key.D0);
                    Press(rig, Key.Backspace);
                    // 1, 5, 0 and Backspace must leave "15" alone, although the loop has typed
                    // other digits before: the keypad must not keep them in front.
                    Assert.Equal("15", keypad.stringValue);
                    Press(rig, Key.Delete);
                    Assert.Equal("", keypad.stringValue);
                    Press(rig, Key.D9);
                    Press(rig, Key.D5);
                    Press(rig, Key.Enter, 0.5);
                    // The typed 95 counts only after Enter, which takes the number over as the
                    // tempo.
                    Assert.Equal(95, rig.Settings.Tempo);
                    return;
                }
            case ("Skin popup", _):
                foreach (var key in keys)
                {
                    // The start is a different skin from the one pressed: 2 for the key "1", and 1
                    // for the others. Otherwise the check would pass without the key doing
                    // anything.
                    var rig = new EngineRig(EngineRig.With(("SkinType", key == "1" ? 2 : 1)));
                    Open(rig, rig.Gm.SettingButton);
                    Press(rig, KeyOf(key));
                    // Escape closes the popup, and the skin chosen by the key must still be set
                    // afterwards.
                    Press(rig, Key.Escape, 0.5);
                    Assert.Equal(int.Parse(key, CultureInfo.InvariantCulture), rig.Settings.SkinType);
                }
                return;
            case ("Latency popup", _):
                {
                    var rig = Popups().Single(p => p.Name == "latency").Open();
                    var popup = rig.Gm.AdjustmentPopupObject!.GetComponent<AdjustmentPopup>()!;
                    float before = popup.Slider30!.Value;
                    // The first key raises the value and the second lowers it: one up and two down
                    // end one below the start, so the order in the README cell matters.
                    Press(rig, KeyOf(keys[0]));
                    Assert.Equal(before + 1, popup.Slider30.Value);
                    Press(rig, KeyOf(keys[1]));
                    Press(rig, KeyOf(keys[1]));
                    Assert.Equal(before - 1, popup.Slider30.Value);
                    return;
                }
            case ("Text field", _):
                {
                    var rig = new EngineRig();
                    // Paste reads this function instead of the desktop's clipboard, so the pasted
                    // text is known.
                    rig.Scene.Ui.Clipboard = () => "24,24";
                    Open(rig, rig.Gm.BeatTypeButton);
                    var field = rig.Gm._UserBeatInputField!.UserBeatInputFieldObject!;
                    foreach (var key in keys)
                    {
                        // Enter and Escape take the focus away, so the field is tapped again for
                        // each key.
                        rig.Host.TapNow(field.GameObject);
                        rig.Host.RunFor(0.1);
                        Assert.Same(field, rig.Scene.Ui.Focused);
                        // Text and caret are reset for each key: eight characters with the caret
                        // behind the last.
                        field.Text = "48,48,96";
                        field.HandleKey(Key.End);
                        string text = field.Text;
                        int caret = field.Caret;
                        switch (key)
                        {
                            case "Ctrl+V":
                                rig.Scene.Ui.Deliver(InputEvent.KeyDown(rig.Host.Now, Key.LeftControl));
                                Press(rig, Key.V);
                                rig.Scene.Ui.Deliver(InputEvent.KeyUp(rig.Host.Now, Key.LeftControl));
                                // The clipboard's "24,24" goes in at the caret, directly behind
                                // "96", with no comma added.
                                Assert.Equal("48,48,9624,24", field.Text);
                                break;
                            case "Enter":
                                Press(rig, KeyOf(key));
                                Assert.Null(rig.Scene.Ui.Focused);
                                break;
                            case "Escape":
                                // The "x" makes the text invalid, so Escape has something to put
                                // right.
                                field.Text = text + ",x";
                                Press(rig, KeyOf(key));
                                Assert.Null(rig.Scene.Ui.Focused);
                                Assert.True(rig.Settings.UserSequenceError); // the last valid text is back
                                Assert.DoesNotContain("x", field.Text);
                                break;
                            default:
                                // Right, Delete and End would do nothing with the caret already at
                                // the end, so they start from the beginning. From there Right
                                // gives caret 1, End gives 8, and Delete leaves "8,48,96".
                                if (key is "Right" or "Delete" or "End") { field.HandleKey(Key.Home); caret = 0; }
                                Press(rig, KeyOf(key));
                                var (t, c) = key switch
                                {
                                    "Left" => (text, caret - 1),
                                    "Right" => (text, 1),
                                    "Home" => (text, 0),
                                    "End" => (text, text.Length),
                                    "Backspace" => (text[..^1], caret - 1),
                                    "Delete" => (text[1..], 0),
                                    _ => throw new InvalidOperationException($"the README's text field key '{key}' has no check"),
                                };
                                Assert.Equal(t, field.Text);
                                Assert.Equal(c, field.Caret);
                                break;
                        }
                        Assert.Same(rig.Gm.SelectBoxBeatObject, rig.Gm.SelectBoxBeatObject); // the list stays open while editing
                        Assert.True(rig.Gm.SelectBoxBeatObject!.ActiveSelf);
                    }
                    return;
                }
        }
        // A README row without a case fails here instead of passing unchecked, so a new row needs
        // a new case.
        throw new InvalidOperationException($"the README's keyboard row '{where} | {string.Join(", ", keys)}' has no check here: add one");
    }

    /// <summary>
    /// The cells are handed over as plain text, which makes each README row a separate test case
    /// named by its content.
    /// </summary>
    public static TheoryData<string, string, string> KeyboardRows()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (where, keys, does) in KeyboardTable()) data.Add(where, keys, does);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyboardRows))]
    public void Each_key_of_the_readme_table_does_what_the_table_says(string where, string keys, string does)
        => Check(where, does, KeyNames(keys));

    [Fact]
    public void The_how_to_page_shipped_with_the_app_has_the_same_keys_as_the_readme()
    {
        string page = File.ReadAllText(new Uri(AppLinks.ShippedPage(AppLinks.HowToPage)).LocalPath);
        // The table is found by its id and ends at the first closing table tag behind it.
        string keys = page[page.IndexOf("id=\"keys\"", StringComparison.Ordinal)..];
        keys = keys[..keys.IndexOf("</table>", StringComparison.Ordinal)];
        // Only rows of exactly three plain data cells written on one line are matched, so header
        // cells drop out. Entities are decoded before the comparison, which also covers the order
        // of the rows.
        var rows = Regex.Matches(keys, @"<tr><td>(.*?)</td><td>(.*?)</td><td>(.*?)</td></tr>")
            .Select(m => (Html(m.Groups[1].Value), Html(m.Groups[2].Value), Html(m.Groups[3].Value)))
            .ToList();
        Assert.Equal(KeyboardTable(), rows);
    }

    private static string Html(string s) => System.Net.WebUtility.HtmlDecode(s);

    /// <summary>The options of each command line in the README's usage block, by subcommand ("" for the app itself).</summary>
    private static Dictionary<string, SortedSet<string>> ReadmeOptions()
    {
        string section = Section(Readme, "## Command line");
        // The four characters skipped are the opening fence and its line feed. A language name
        // behind the fence would keep it from being found here.
        int open = section.IndexOf("```\n", StringComparison.Ordinal) + 4;
        string block = section[open..section.IndexOf("```", open, StringComparison.Ordinal)];
        var result = new Dictionary<string, SortedSet<string>>();
        // A line that does not start with the program's name continues the one before, so its
        // options go to the command last seen.
        string command = "";
        foreach (var line in block.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("pulsedrill", StringComparison.Ordinal))
            {
                // A lower-case word directly behind the program's name is the subcommand. With an
                // option or a bracket there the line belongs to the app itself, under the empty
                // name.
                var m = Regex.Match(line, @"^pulsedrill\s+([a-z]+)\b");
                command = m.Success ? m.Groups[1].Value : "";
            }
            // Several usage lines of one command share one set.
            var set = result.TryGetValue(command, out var s) ? s : result[command] = new SortedSet<string>(StringComparer.Ordinal);
            // Options, not what follows a "see": "(see pulsedrill score --help)".
            string usage = Regex.Replace(line, @"\(see [^)]*\)", "");
            // Two hyphens count only when no letter, digit or hyphen stands before them, so the
            // inside of a longer word is not taken for an option.
            foreach (Match o in Regex.Matches(usage, @"(?<![\w-])--[a-z0-9-]+")) set.Add(o.Value);
        }
        return result;
    }

    /// <summary>The options a command's --help lists (or, for score, its usage text), without --help itself.</summary>
    private static SortedSet<string> HelpOptions(string command)
    {
        string help;
        // Score is read from its usage text, to which --prefs is added by hand; the other commands
        // are run with --help and their output is captured.
        if (command == "score") help = ScoreOptions.Usage + " --prefs";
        else
        {
            var o = new StringWriter();
            CommandLineInterface.Run(command.Length == 0 ? new[] { "--help" } : new[] { command, "--help" }, o, new StringWriter());
            help = o.ToString();
            // Only the part between "Options:" and "Commands:" is read, so an option mentioned in
            // the description of a subcommand does not count for the app. Help without an
            // "Options:" heading makes the slice throw.
            help = help[help.IndexOf("Options:", StringComparison.Ordinal)..];
            int commands = help.IndexOf("Commands:", StringComparison.Ordinal);
            if (commands >= 0) help = help[..commands];
        }
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(help, @"(?<![\w-])--[a-z0-9-]+")) if (m.Value != "--help") set.Add(m.Value);
        return set;
    }

    [Theory]
    [InlineData("")]
    [InlineData("sounds")]
    [InlineData("export")]
    [InlineData("sensor")]
    public void The_readme_usage_lists_exactly_the_options_of_each_command(string command)
    {
        Assert.True(ReadmeOptions().TryGetValue(command, out var readme), $"README has no usage line for '{command}'");
        // Both sets must be equal, so an option missing on either side fails.
        Assert.Equal(HelpOptions(command), readme);
    }

    [Fact]
    public void The_options_the_readme_shows_for_score_are_its_own()
    {
        var shown = ReadmeOptions()["score"];
        Assert.NotEmpty(shown);
        // Score is held to less than the other commands: the README may leave options out but may
        // not show one that the help lacks.
        Assert.Subset(HelpOptions("score"), shown);
    }

    [Fact]
    public void The_objects_the_readme_names_for_clicks_exist()
    {
        string section = Section(Readme, "## Command line");
        string sentence = section[section.IndexOf("the main ones:", StringComparison.Ordinal)..];
        // The list of names ends at the first closing bracket, so none may stand among the names.
        sentence = sentence[..sentence.IndexOf(')')];
        var names = Regex.Matches(sentence, "`([^`]+)`").Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(names);
        var targets = ClickTargets.OfStartedScene();
        var script = names.Select(n => new ScriptedAction(0, n, Key.None)).ToList();
        // Each name becomes a scripted click at time 0 without a key. An empty answer from the
        // check means that it has nothing to report.
        Assert.Equal("", targets.Check(script));
    }

    [Fact]
    public void Every_button_of_the_main_screen_header_and_transport_is_among_the_readme_click_names()
    {
        string section = Section(Readme, "## Command line");
        string sentence = section[section.IndexOf("the main ones:", StringComparison.Ordinal)..];
        sentence = sentence[..sentence.IndexOf(')')];
        var named = Regex.Matches(sentence, "`([^`]+)`").Select(m => m.Groups[1].Value).ToHashSet();
        var shown = ClickTargets.OfStartedScene().Clickable()
            .Where(o => o.ActiveInHierarchy && o.Parent?.Path is "/Canvas_main" or "/Canvas_main/Transport")
            .Select(o => o.Name).ToList();
        // A button known to be there guards against an empty list, which would pass the next
        // comparison without testing anything.
        Assert.Contains("HistoryButton", shown);
        // The opposite direction to the test before: visible buttons directly under the main
        // canvas or its transport bar must be named, while the README may name others too.
        Assert.Equal(Array.Empty<string>(), shown.Except(named));
    }

    [Fact]
    public void The_beat_indexes_the_readme_explains_are_the_catalogue_places_and_the_default()
    {
        string section = Section(Readme, "## Command line");
        int at = section.IndexOf("`--beat NAME|INDEX`", StringComparison.Ordinal);
        Assert.True(at >= 0, "README does not explain --beat");
        // The explanation runs to the next list entry, so another entry has to follow it.
        string item = section[at..section.IndexOf("\n- ", at, StringComparison.Ordinal)];
        // Pairs are found in two forms, a number followed by "is" and a quoted name, or by a comma
        // and a quoted name. The number is then used as an index into the catalogue.
        var said = Regex.Matches(item, @"(\d+)(?: is|,) ""([^""]+)""").Select(m => (Index: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Name: m.Groups[2].Value)).ToList();
        var beats = Catalogues.Beats();
        Assert.Contains(said, s => s.Index == 0);
        Assert.Contains(said, s => s.Index == Catalogues.UserBeatIndex);
        foreach (var (index, name) in said) Assert.Equal(beats[index].Name, name);
        // An empty store leaves the settings at their defaults, so the beat read below is the one
        // a new user gets.
        var settings = new AppSettings(new MemoryPreferenceStore());
        settings.InitVariables();
        var stated = Assert.Single(Regex.Matches(item, @"(\d+) is ""[^""]+"" \(the app's default").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        Assert.Equal(settings.Beat, stated);
    }

    [Fact]
    public void The_readme_says_pictures_repeat_on_one_machine_and_driver_only()
    {
        var claims = Regex.Matches(Readme, @"[^.]*same every time[^.]*\.").Select(m => m.Value).ToList();
        Assert.NotEmpty(claims);
        // Sentences are cut at full stops and may run over several lines, so whitespace is reduced
        // to single spaces before the phrase is looked for.
        Assert.All(claims, c => Assert.Matches(@"one machine with one graphics driver", Regex.Replace(c, @"\s+", " ")));
    }

    [Fact]
    public void The_readme_says_how_the_language_is_chosen_and_its_examples_hold()
    {
        string section = Section(Readme, "## Language");
        var examples = Regex.Matches(section, @"`(\w+)=([^ `]+) pulsedrill` (?:starts it )?in (Japanese|English)").ToList();
        // The fixed count catches an example reworded so that the pattern no longer finds it;
        // otherwise the loop would just check fewer.
        Assert.Equal(2, examples.Count);
        foreach (Match m in examples)
        {
            // Only the variable of the example is set and the others come back as null, so the
            // language follows from that one alone.
            var env = new Dictionary<string, string> { [m.Groups[1].Value] = m.Groups[2].Value };
            Assert.Equal(m.Groups[3].Value == "Japanese" ? "ja" : "en", PlatformServices.DetectSystemLanguage(name => env.GetValueOrDefault(name)));
        }
    }
}
