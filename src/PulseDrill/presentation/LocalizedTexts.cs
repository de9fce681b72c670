/*
 * Holds the English and Japanese wording of the labels as static pairs and picks one side of a
 * pair by the system language. For reduces a tag to its bare language through
 * LocalizeUITextArea.LanguageCode, so "ja_JP.UTF-8" gives the Japanese side, while an empty or
 * null tag gives the English one. All gathers the pairs by reflection once, when the class is
 * initialised, and takes public static fields of type LocalizedText, so a pair declared private or
 * as a property would be missed. JapaneseStrings and JapaneseCharacters derive from All, which
 * makes each Japanese edit here a possible change to the glyphs the font has to cover. Nothing
 * here fills placeholders: For returns a pattern as it stands, and formatting is left to the
 * caller.
 */
namespace PulseDrill.Presentation;

/// <summary>An English text and its Japanese counterpart.</summary>
public readonly record struct LocalizedText(string En, string Jp);

/// <summary>
/// Every text of the popups that is shown in English or Japanese by the system language. All
/// Japanese strings of the app's labels live here, so that the font bundled for them can be cut
/// down to exactly the glyphs of <see cref="JapaneseStrings"/>.
/// </summary>
public static class LocalizedTexts
{
    // Main screen
    public static readonly LocalizedText MainInfo = new("INFO", "情報");
    public static readonly LocalizedText MainSetup = new("SETUP", "設定");
    public static readonly LocalizedText MainHistory = new("HISTORY", "履歴");
    public static readonly LocalizedText MainPractice = new("PRACTICE", "練習");
    public static readonly LocalizedText MainElapsed = new("ELAPSED", "経過");
    /// <summary>
    /// A pattern for string.Format with one argument. Both languages must keep the {0}, though it
    /// stands first in English and in the middle in Japanese: 12 gives "12 s left" and "残り 12 秒".
    /// </summary>
    public static readonly LocalizedText MainSecondsLeft = new("{0} s left", "残り {0} 秒");
    public static readonly LocalizedText MainPlay = new("PLAY", "プレイ");
    public static readonly LocalizedText MainStop = new("STOP", "停止");
    public static readonly LocalizedText MainChallenge = new("CHALLENGE", "チャレンジ");
    public static readonly LocalizedText MainResult = new("RESULT", "結果");
    public static readonly LocalizedText MainBeat = new("BEAT", "ビート");
    public static readonly LocalizedText MainTempo = new("TEMPO", "テンポ");
    public static readonly LocalizedText MainDuration = new("DURATION", "時間");
    public static readonly LocalizedText MainSeconds = new("SEC", "秒");
    public static readonly LocalizedText MainMetronome = new("METRONOME", "メトロノーム");
    public static readonly LocalizedText MainReference = new("REFERENCE", "リファレンス");
    public static readonly LocalizedText MainOn = new("ON", "オン");
    public static readonly LocalizedText MainOff = new("OFF", "オフ");
    public static readonly LocalizedText MainReferenceSound = new("REF SOUND", "リファレンス音");
    public static readonly LocalizedText MainMetronomeSound = new("METRO SOUND", "メトロノーム音");
    public static readonly LocalizedText MainHitSound = new("HIT SOUND", "ヒット音");
    public static readonly LocalizedText MainInput = new("INPUT", "入力");
    public static readonly LocalizedText MainPads = new("PADS", "パッド");
    public static readonly LocalizedText MainSensor = new("SENSOR", "センサー");
    public static readonly LocalizedText MainLeft = new("LEFT", "左");
    public static readonly LocalizedText MainRight = new("RIGHT", "右");
    public static readonly LocalizedText MainHit = new("HIT", "ヒット");
    public static readonly LocalizedText MainLevel = new("LEVEL", "レベル");
    public static readonly LocalizedText MainReArm = new("RE-ARM", "再検出");
    public static readonly LocalizedText MainAuto = new("AUTO", "自動");
    public static readonly LocalizedText MeterEarly = new("EARLY", "早い");
    public static readonly LocalizedText MeterLate = new("LATE", "遅い");
    public static readonly LocalizedText MeterMiss = new("MISS", "ミス");
    /// <summary>
    /// Shown by PlayCountDownAnimation in the fifth two-beat phase, after the word "1".
    /// ShowCountDownWord sizes it by length: more than one character selects CountDownWordFont
    /// (88), and the backing grows with the characters. START takes 5 × 0.62 × 88 + 64 = 336.8
    /// units, and スタート takes 4 × 88 + 64 = 416, because kana count as a full font size. A longer
    /// translation therefore widens the backing, and a single character would be set in the larger
    /// digit font.
    /// </summary>
    public static readonly LocalizedText CountInStart = new("START", "スタート");
    /// <summary>
    /// EndAnimation puts this on the same label as the count-in words, holds it for one second and
    /// fades it over two. The same sizing applies: END needs 3 × 0.62 × 88 + 64 = 227.68 units of
    /// backing, and 終了 needs 2 × 88 + 64 = 240.
    /// </summary>
    public static readonly LocalizedText ChallengeEnd = new("END", "終了");

    // Result
    public static readonly LocalizedText ResultTitle = new("RESULT", "結果");
    public static readonly LocalizedText ResultHitCount = new("Hits", "ヒット");
    public static readonly LocalizedText ResultTiming = new("Timing", "タイミング");
    public static readonly LocalizedText ResultDuration = new("Duration", "時間");
    public static readonly LocalizedText ResultDifficulty = new("Difficulty", "難易度");
    /// <summary>
    /// Worded as a label of its own, with a capital. HeadroomMetronome says the same in lower case
    /// because it has to read on inside a sentence; the Japanese of the two is identical since it
    /// has no letter case.
    /// </summary>
    public static readonly LocalizedText ResultMetronomeOff = new("Metronome off", "メトロノームなし");
    public static readonly LocalizedText ResultReferenceOff = new("Reference off", "リファレンスなし");
    public static readonly LocalizedText ResultTotal = new("TOTAL", "合計");
    public static readonly LocalizedText ResultCanceled = new("CANCELED", "中止");
    public static readonly LocalizedText ResultHighScore = new("HIGH SCORE", "ハイスコア");
    public static readonly LocalizedText ResultNewBest = new("NEW BEST", "自己ベスト更新");
    public static readonly LocalizedText ResultJudged = new("HITS JUDGED", "判定");
    public static readonly LocalizedText JudgePerfect = new("PERFECT", "完璧");
    public static readonly LocalizedText JudgeGood = new("GOOD", "良い");
    public static readonly LocalizedText JudgeOk = new("OK", "可");
    public static readonly LocalizedText JudgeMiss = new("MISS", "ミス");
    public static readonly LocalizedText JudgeExtra = new("EXTRA", "余分");
    /// <summary>
    /// The limits are typed into both strings and not taken from a constant, so a change of the
    /// judging limits has to be repeated here by hand, once for each language.
    /// </summary>
    public static readonly LocalizedText JudgeLimits = new("±10 / ±25 ms", "±10 / ±25 ミリ秒");
    /// <summary>
    /// {0} takes a phrase that names where more points can come from, such as the fragments below:
    /// "a longer run" gives "the rest comes from a longer run." The 90 is plain text in both
    /// languages and does not follow the scoring code.
    /// </summary>
    public static readonly LocalizedText HeadroomSome = new("Hits and timing give at most 90; the rest comes from {0}.", "ヒットとタイミングは最大90点。残りは{0}で得られます。");
    /// <summary>
    /// The counterpart of the sentence above for a run with no bonus left to name, which is why it
    /// has no placeholder.
    /// </summary>
    public static readonly LocalizedText HeadroomAllOn = new("Hits and timing give at most 90; every bonus is on: closer hits make the rest.", "ヒットとタイミングは最大90点。ボーナスはすべて有効です。");
    /// <summary>
    /// This and the next three pairs are sentence fragments: lower case and without a full stop, so
    /// that they fit in the middle of the headroom sentence. A capital or a stop added here would
    /// show up inside that sentence.
    /// </summary>
    public static readonly LocalizedText HeadroomLonger = new("a longer run", "長い演奏時間");
    public static readonly LocalizedText HeadroomHarder = new("a harder beat", "難しいビート");
    public static readonly LocalizedText HeadroomMetronome = new("metronome off", "メトロノームなし");
    public static readonly LocalizedText HeadroomReference = new("reference off", "リファレンスなし");
    public static readonly LocalizedText ResultClear = new("CLEAR", "クリア");
    public static readonly LocalizedText ResultZoomOut = new("ZOOM -", "縮小 -");
    public static readonly LocalizedText ResultZoomIn = new("ZOOM +", "拡大 +");
    public static readonly LocalizedText ResultClose = new("CLOSE", "閉じる");
    public static readonly LocalizedText ResultTime = new("TIME", "時間");

    // Keypad
    public static readonly LocalizedText KeypadTitle = new("ENTER A NUMBER", "数値入力");
    public static readonly LocalizedText KeypadClear = new("CLEAR", "クリア");
    public static readonly LocalizedText KeypadEnter = new("ENTER", "決定");
    /// <summary>
    /// {0} is the lower bound and {1} the upper one in both languages: 30 and 240 give "30 to 240"
    /// and "範囲 30〜240".
    /// </summary>
    public static readonly LocalizedText KeypadRange = new("{0} to {1}", "範囲 {0}〜{1}");

    // Lists
    public static readonly LocalizedText BeatListTitle = new("BEAT", "ビート");
    public static readonly LocalizedText SoundListTitle = new("SOUND", "サウンド");
    public static readonly LocalizedText MetronomeSoundListTitle = new("METRONOME SOUND", "メトロノーム音");
    public static readonly LocalizedText ReferenceSoundListTitle = new("REFERENCE SOUND", "リファレンス音");
    /// <summary>
    /// States the unit of the user beat text: 192 / 48 = 4, so a bar is four beats long. The help
    /// text and the examples below use the same two numbers and must change together with them.
    /// </summary>
    public static readonly LocalizedText UserBeatCaption = new("USER BEAT (48 = one beat, 192 = one bar)", "ユーザービート（48 = 1拍、192 = 1小節）");
    /// <summary>
    /// The example is itself a valid entry: four gaps of 48 add up to 192, exactly one bar, with a
    /// note on each beat. An example with another total would break the whole-bar rule that the
    /// help text gives.
    /// </summary>
    public static readonly LocalizedText UserBeatPlaceholder = new("e.g. 48,48,48,48", "例: 48,48,48,48");
    public static readonly LocalizedText UserBeatHowTo = new("HOW TO", "使い方");
    /// <summary>
    /// The examples follow from adding up the gaps. In 48,48,96 the notes start at 0, 48 and 96,
    /// which are beats 1, 2 and 3, and the last gap runs to the end of the bar at 192. In 0,96,96
    /// the 0 turns the first 96 into a rest, so the only note starts at 96, on beat 3. Line breaks
    /// are set by hand for each language, since the two texts wrap at different places.
    /// </summary>
    public static readonly LocalizedText UserBeatFormat = new(
        "Gaps between notes, separated by commas: 48 is one beat,\n" +
        "192 one bar. A 0 makes the gap after it a rest.\n" +
        "The gaps add up to whole bars (a multiple of 192).\n" +
        "Example: 48,48,96 plays on beats 1, 2 and 3 of a bar;\n" +
        "0,96,96 rests for two beats, then plays on beat 3.",
        "音符の間隔をカンマで区切って入力します。48 = 1拍、\n" +
        "192 = 1小節。0 を入れると次の間隔は休符になります。\n" +
        "合計は小節の整数倍（192 の倍数）にします。\n" +
        "例: 48,48,96 は1小節の1・2・3拍目で鳴ります。\n" +
        "0,96,96 は2拍休んで3拍目で鳴ります。");
    // What is wrong with a user beat text: {0} the item's number, {1} its text, {2} its value or the total,
    // {3} the largest value, {4} a bar's quanta. The English ones are also the commands' words.
    public static readonly LocalizedText UserBeatItemEmpty = new("item {0} is empty", "{0}番目の値が空です");
    /// <summary>
    /// Quotes the item's text through {1}, because an item that is not a whole number has no value
    /// to show: item 2 with the text 4x gives "item 2 ('4x') is not a whole number". The numbering
    /// of the arguments is shared by the whole group, so one argument list can serve all its
    /// messages; string.Format ignores arguments that a pattern does not use.
    /// </summary>
    public static readonly LocalizedText UserBeatItemNotWhole = new("item {0} ('{1}') is not a whole number", "{0}番目の値「{1}」は整数ではありません");
    /// <summary>
    /// Skips {1} but refers to {3}, so the format call must pass at least four arguments; with
    /// fewer, string.Format throws a FormatException. Renumbering the placeholders to close the gap
    /// would show the wrong values.
    /// </summary>
    public static readonly LocalizedText UserBeatItemOutOfRange = new("item {0} ({2}) is outside 0 to {3}", "{0}番目の値 {2} は 0〜{3} の範囲外です");
    /// <summary>
    /// Zero needs a message of its own because 0 is a multiple of 192: an entry such as 0,0 does
    /// not break the whole-bar rule, yet it has no length.
    /// </summary>
    public static readonly LocalizedText UserBeatZeroTotal = new("the values add up to 0", "合計が 0 です");
    /// <summary>
    /// Here {2} is the total and not an item's value: 48,48,48 gives "the values add up to 144, not
    /// a multiple of 192". The pattern refers to {4}, so all five arguments have to be passed
    /// although only two are shown.
    /// </summary>
    public static readonly LocalizedText UserBeatNotWholeBars = new("the values add up to {2}, not a multiple of {4}", "合計 {2} が {4} の倍数ではありません");
    public static readonly LocalizedText UserBeatUnavailable = new("fix the text below the list to choose it", "リスト下の入力を直すと選べます");

    // Skins and latency adjustment
    public static readonly LocalizedText SettingTitle = new("SKIN", "スキン");
    public static readonly LocalizedText Skin1 = new("SKIN 1", "スキン 1");
    public static readonly LocalizedText Skin2 = new("SKIN 2", "スキン 2");
    public static readonly LocalizedText Skin3 = new("SKIN 3", "スキン 3");
    public static readonly LocalizedText Skin4 = new("SKIN 4", "スキン 4");
    public static readonly LocalizedText AdjustmentOpen = new("LATENCY ADJUSTMENT", "遅延調整");
    public static readonly LocalizedText AdjustmentTitle = new("LATENCY ADJUSTMENT", "遅延調整");
    /// <summary>
    /// The two tempos lie far apart: a beat lasts 60 / 30 = 2 s at one and 60 / 240 = 0.25 s at the
    /// other. They are repeated in the two labels below and have to stay the same as those.
    /// </summary>
    public static readonly LocalizedText AdjustmentGuide = new(
        "Start a run at tempo 30 or 240 and move its slider\nuntil the notes cross the hit line as you hear them.",
        "テンポ30または240で開始し、音が聞こえるタイミングで\nノーツが判定ラインに重なるようにスライダーを動かしてください。");
    public static readonly LocalizedText AdjustmentTempo30 = new("TEMPO 30", "テンポ 30");
    public static readonly LocalizedText AdjustmentTempo240 = new("TEMPO 240", "テンポ 240");
    /// <summary>
    /// Has the same English word as CountInStart but a different Japanese one: 開始 for a button,
    /// スタート for the shout at the end of the count-in. Merging pairs because their English matches
    /// would lose such differences.
    /// </summary>
    public static readonly LocalizedText AdjustmentStart = new("START", "開始");
    public static readonly LocalizedText AdjustmentStop = new("STOP", "停止");
    public static readonly LocalizedText AdjustmentDefault = new("DEFAULT", "初期値");

    public static readonly LocalizedText AdjustmentCalibrate = new("CALIBRATE", "キャリブレーション");
    /// <summary>
    /// These braces belong to an interpolated string and are filled when the class is initialised,
    /// unlike the {0} of the patterns elsewhere, which wait for string.Format. The limits thus
    /// follow InputLatency without an edit here, and their digits become part of the Japanese
    /// string that the glyph set is built from.
    /// </summary>
    public static readonly LocalizedText AdjustmentInputOffsets = new(
        $"Input offsets in ms ({Settings.InputLatency.MinMs} to {Settings.InputLatency.MaxMs}): + for an input whose hits arrive late",
        $"入力オフセット (ms, {Settings.InputLatency.MinMs}…{Settings.InputLatency.MaxMs})");
    public static readonly LocalizedText InputKindKeys = new("KEYS", "キー");
    public static readonly LocalizedText InputKindController = new("CONTROLLER", "コントローラー");
    public static readonly LocalizedText InputKindMic = new("MIC", "マイク");
    public static readonly LocalizedText InputKindMidi = new("MIDI", "MIDI 入力");

    // Tap-along calibration
    public static readonly LocalizedText CalibrateTitle = new("CALIBRATE", "キャリブレーション");
    /// <summary>
    /// Names the C key in both languages. The key help lists the same key under the main screen, so
    /// a new shortcut has to be entered in both places.
    /// </summary>
    public static readonly LocalizedText CalibrateOffer = new("CALIBRATE YOUR INPUT (C)", "入力をキャリブレーション（C）");
    /// <summary>
    /// The 24 is typed into both languages, as are the limits in the two refusal messages below;
    /// none of them follows a change in the calibration code.
    /// </summary>
    public static readonly LocalizedText CalibrateGuide = new(
        "Tap along to 24 clicks on the input you will play with.\nNothing moves on screen: listen and tap on each click.",
        "演奏に使う入力で、24回のクリックに合わせて叩いてください。\n画面は動きません。音を聞いてクリックごとに叩きます。");
    public static readonly LocalizedText CalibrateTempo = new("TEMPO", "テンポ");
    public static readonly LocalizedText CalibrateStart = new("START", "開始");
    public static readonly LocalizedText CalibrateTap = new("TAP (F, J, Space)", "タップ（F・J・Space）");
    public static readonly LocalizedText CalibrateReady = new("Press START, then tap on every click.", "開始を押して、クリックごとに叩いてください。");
    public static readonly LocalizedText CalibrateListening = new("Listen, and tap on every click.", "音を聞いて、クリックごとに叩いてください。");
    public static readonly LocalizedText CalibrateTapError = new("Tap {0}: {1}", "タップ {0}: {1}");
    /// <summary>
    /// The Japanese uses the arguments in another order, which works because placeholders go by
    /// index and not by position. With {2} = 20 and {3} = 24 the endings read "20 of 24 taps
    /// counted" and "24回中20回を採用".
    /// </summary>
    public static readonly LocalizedText CalibrateResult = new("Median {0} · spread {1} · {2} of {3} taps counted", "中央値 {0}・ばらつき {1}・{3}回中{2}回を採用");
    /// <summary>
    /// Worded as a strict limit: a spread of exactly 25 ms is not "over 25 ms". The Japanese 超えた is
    /// just as strict, so both would need rewording if the boundary value were to be refused.
    /// </summary>
    public static readonly LocalizedText CalibrateTooWide = new("Spread over 25 ms: too uneven to trust, not saved. REDO to try again.", "ばらつきが25 msを超えたため保存しません。やり直してください。");
    /// <summary>
    /// The boundary value is enough here: 12 taps, half of the 24 clicks, are not "fewer than 12",
    /// and 未満 excludes 12 in the same way.
    /// </summary>
    public static readonly LocalizedText CalibrateTooFew = new("Fewer than 12 taps counted: not saved. REDO to try again.", "採用されたタップが12回未満のため保存しません。やり直してください。");
    /// <summary>
    /// {0} is the offset and {1} the kind of input, which has to be a lower-case phrase such as
    /// "microphone" to read well in the middle of the sentence. The Japanese names the kind first.
    /// </summary>
    public static readonly LocalizedText CalibrateSaveHint = new("SAVE (Enter) stores {0} as the {1} offset.", "保存（Enter）で{1}のオフセットを{0}にします。");
    /// <summary>
    /// Keeps the argument meaning of the hint above, {0} the offset and {1} the kind, although the
    /// kind now comes first in English as well. The same two arguments therefore fit both patterns.
    /// </summary>
    public static readonly LocalizedText CalibrateSaved = new("Saved: {1} offset {0}.", "保存しました: {1}のオフセット {0}");
    public static readonly LocalizedText CalibrateSave = new("SAVE", "保存");
    public static readonly LocalizedText CalibrateRedo = new("REDO", "やり直す");
    /// <summary>
    /// This and the next three pairs name the kinds of input for use within a sentence, whereas the
    /// InputKind pairs are short captions in capitals. KindMidi is the same in both languages but
    /// is still a pair, so that For can treat it like the others.
    /// </summary>
    public static readonly LocalizedText KindKeyboard = new("keyboard and pads", "キーボード・パッド");
    public static readonly LocalizedText KindController = new("controller", "コントローラー");
    public static readonly LocalizedText KindMicrophone = new("microphone", "マイク");
    public static readonly LocalizedText KindMidi = new("MIDI", "MIDI");

    // Key help (?)
    public static readonly LocalizedText KeysTitle = new("KEYS", "キー操作");
    /// <summary>The key help's two columns, line by line: the keys (with a heading for each place) and what they do.</summary>
    public static readonly LocalizedText KeysColumn = new(
        "MAIN SCREEN (idle)\n" +
        "Space\n" +
        "Enter\n" +
        "Up / Down\n" +
        "C\n" +
        "H\n" +
        "A\n" +
        "?\n" +
        "PADS\n" +
        "F or Left\n" +
        "J or Right\n" +
        "RESULT\n" +
        "R\n" +
        "Escape\n" +
        "POPUPS AND LISTS\n" +
        "Escape\n" +
        "Enter or Space\n" +
        "Up, Down, Page Up/Down, Home, End\n" +
        "CALIBRATION\n" +
        "Enter\n" +
        "F, J, Left, Right, Space\n" +
        "Up / Down\n" +
        "R",
        "メイン画面（待機中）\n" +
        "Space キー\n" +
        "Enter キー\n" +
        "Up / Down キー\n" +
        "C キー\n" +
        "H キー\n" +
        "A キー\n" +
        "? キー\n" +
        "パッド\n" +
        "F か Left\n" +
        "J か Right\n" +
        "結果\n" +
        "R キー\n" +
        "Escape キー\n" +
        "ポップアップとリスト\n" +
        "Escape キー\n" +
        "Enter か Space\n" +
        "Up, Down, Page Up/Down, Home, End\n" +
        "キャリブレーション\n" +
        "Enter キー\n" +
        "F, J, Left, Right, Space\n" +
        "Up / Down キー\n" +
        "R キー");
    public static readonly LocalizedText KeysDoes = new(
        "\n" +
        "play / stop\n" +
        "challenge\n" +
        "tempo +1 / −1\n" +
        "calibrate\n" +
        "history\n" +
        "autoplay on / off\n" +
        "this help\n" +
        "\n" +
        "left pad\n" +
        "right pad\n" +
        "\n" +
        "retry the same challenge\n" +
        "close\n" +
        "\n" +
        "close\n" +
        "confirm\n" +
        "move the highlighted row\n" +
        "\n" +
        "start, then save\n" +
        "tap\n" +
        "tempo of the clicks\n" +
        "redo",
        "\n" +
        "プレイ／停止\n" +
        "チャレンジ\n" +
        "テンポ +1 / −1\n" +
        "キャリブレーション\n" +
        "履歴\n" +
        "自動 オン／オフ\n" +
        "このヘルプ\n" +
        "\n" +
        "左パッド\n" +
        "右パッド\n" +
        "\n" +
        "同じチャレンジをもう一度\n" +
        "閉じる\n" +
        "\n" +
        "閉じる\n" +
        "決定\n" +
        "選択行を移動\n" +
        "\n" +
        "開始、終わったら保存\n" +
        "タップ\n" +
        "クリックのテンポ\n" +
        "やり直す");
    /// <summary>
    /// Has to agree with KeyHelpPopup.OnKey, which handles the slash key itself and leaves the
    /// others to PopupKeys.Closing. A change to the closing keys there is not reflected here by
    /// itself.
    /// </summary>
    public static readonly LocalizedText KeysHint = new("Escape, Enter, Space or ? closes this.", "Escape・Enter・Space・? で閉じます。");

    // Information
    public static readonly LocalizedText InformationTitle = new("INFORMATION", "インフォメーション");
    /// <summary>
    /// The breaks are placed separately for each language: five lines in English, seven in
    /// Japanese. A change of wording may therefore need its breaks moved in one language only.
    /// </summary>
    public static readonly LocalizedText InformationBody = new(
        "PulseDrill trains your sense of rhythm.\n" +
        "PLAY loops the chosen beat with a metronome.\n" +
        "CHALLENGE counts in, records your hits on the pads\n" +
        "and scores them out of 100.\n" +
        "Tap a value to type it, hold the arrows to step it.",
        "PulseDrillはリズム感を鍛えるアプリです。\n" +
        "プレイは選んだビートをメトロノームと\n" +
        "一緒に繰り返します。\n" +
        "チャレンジはカウントの後、パッドを叩いた\n" +
        "タイミングを記録し、100点満点で採点します。\n" +
        "数値をタップすると入力でき、\n" +
        "矢印を長押しすると連続で変わります。");
    public static readonly LocalizedText InformationHowTo = new("How to (user beat, keys, files)", "使い方");
    public static readonly LocalizedText InformationWeb = new("Publisher's web site", "公式ウェブサイト");
    public static readonly LocalizedText InformationPrivacy = new("Privacy policy", "プライバシーポリシー");
    public static readonly LocalizedText InformationGames = new("Apps from the same publisher", "同じ開発元のアプリ");
    public static readonly LocalizedText Open = new("OPEN", "開く");

    // External input
    public static readonly LocalizedText SensorMissing = new(
        "No motion sensor connected. Works with DualShock 4, DualSense, Switch Pro, Joy-Con, Steam.",
        "モーションセンサー未接続。対応: DualShock 4・DualSense・Switch Pro・Joy-Con・Steam");
    /// <summary>
    /// A prefix and not a pattern: the device's name is meant to follow directly, so the trailing
    /// space has to stay. A name added at run time is not part of JapaneseStrings, so its
    /// characters are not counted into the glyph set.
    /// </summary>
    public static readonly LocalizedText SensorConnected = new("Motion sensor: ", "モーションセンサー: ");
    public static readonly LocalizedText MicrophoneConnected = new("Microphone: ", "マイク: ");
    public static readonly LocalizedText MicrophoneMissing = new("No microphone (sound server capture)", "マイクがありません（サウンドサーバーの録音）");
    public static readonly LocalizedText MidiConnected = new("MIDI: ", "MIDI: ");
    public static readonly LocalizedText MidiMissing = new("No MIDI input port", "MIDI 入力ポートがありません");
    public static readonly LocalizedText MeasureOutput = new("MEASURE OUTPUT", "出力の遅延を調べる");
    public static readonly LocalizedText MeasureNoMicrophone = new("Measuring needs a microphone near the speaker.", "調べるにはスピーカーの近くのマイクが必要です。");
    public static readonly LocalizedText MeasureListening = new("Listening to 8 clicks…", "8 回のクリックを聞いています…");
    /// <summary>
    /// The two numbers swap places in Japanese: 3 and 8 give "3 of 8" and "8 回中 3 回". Swapping the
    /// arguments to suit one language would make the other wrong.
    /// </summary>
    public static readonly LocalizedText MeasureNotHeard = new("Clicks not heard ({0} of {1}): is the microphone near the speaker?", "クリックが聞こえません（{1} 回中 {0} 回）。マイクをスピーカーに近づけてください。");
    /// <summary>
    /// Needs five arguments. {2} and {3} are the clicks counted and the clicks played, and the
    /// Japanese shows them the other way round, while the remaining three keep their order.
    /// </summary>
    public static readonly LocalizedText MeasureResult = new("Output: {0} (server says {1}; {2} of {3} clicks), stored for {4}", "出力: {0}（サーバー値 {1}、{3} 回中 {2} 回）{4} に保存");
    public static readonly LocalizedText MidiLearnButton = new("LEARN", "設定");
    public static readonly LocalizedText MidiLearnTitle = new("MIDI PADS", "MIDI パッド");
    public static readonly LocalizedText MidiLearnLeft = new("Hit the pad for LEFT", "LEFT にするパッドを叩いてください");
    public static readonly LocalizedText MidiLearnRight = new("Now hit the pad for RIGHT", "次に RIGHT にするパッドを叩いてください");
    public static readonly LocalizedText MidiLearnDone = new("Saved: note {0} LEFT, note {1} RIGHT", "保存しました: ノート {0} が LEFT、{1} が RIGHT");
    public static readonly LocalizedText MidiLearnDefault = new("GM DEFAULT", "GM 初期設定");
    public static readonly LocalizedText MidiLearnDefaultSaved = new("General MIDI drum map saved", "GM ドラムの初期設定を保存しました");

    // Timing page of the result
    public static readonly LocalizedText TimingPageButton = new("TIMING", "タイミング");
    public static readonly LocalizedText ScorePageButton = new("SCORE", "スコア");
    /// <summary>
    /// The threshold here is 8 hits, but an offset suggestion needs 16 by the text of
    /// TimingNoSuggestion. A finished run with 10 scored hits thus has enough for the figures and
    /// too few for a suggestion.
    /// </summary>
    public static readonly LocalizedText TimingTooFew = new("Too few hits for timing figures (fewer than 8).", "ヒット数が少なすぎます（8回未満）。");
    public static readonly LocalizedText TimingMedian = new("Median", "中央値");
    public static readonly LocalizedText TimingMean = new("mean", "平均");
    public static readonly LocalizedText TimingSpread = new("spread", "ばらつき");
    public static readonly LocalizedText TimingWithin = new("Within", "以内");
    public static readonly LocalizedText TimingEarly = new("early", "早い");
    public static readonly LocalizedText TimingLate = new("late", "遅い");
    public static readonly LocalizedText TimingLeft = new("Left", "左");
    public static readonly LocalizedText TimingRight = new("Right", "右");
    public static readonly LocalizedText TimingExternal = new("External", "外部");
    public static readonly LocalizedText TimingTrend = new("trend", "傾向");
    public static readonly LocalizedText TimingVelocity = new("Velocity", "ベロシティ");
    public static readonly LocalizedText TimingTrendNote = new("larger than the spread explains", "ばらつきでは説明できない大きさ");
    public static readonly LocalizedText TimingHistogram = new("Errors (ms, late to the right)", "ずれ（ms、右が遅い）");
    public static readonly LocalizedText TimingOverTime = new("Error over the run", "時間によるずれ");
    public static readonly LocalizedText TimingApplyOffset = new("APPLY OFFSET", "オフセット適用");
    public static readonly LocalizedText TimingUndo = new("UNDO", "元に戻す");
    /// <summary>
    /// {0} appears twice but is a single argument. The direction is in the words, "early" here and
    /// "late" in the next pair, so the amount has to come without a sign: -12 would read "-12 ms
    /// early".
    /// </summary>
    public static readonly LocalizedText TimingSuggestEarly = new("Your hits were {0} ms early on average: APPLY to move the judge by {0} ms.", "ヒットは平均 {0} ms 早めでした。適用で判定を {0} ms 動かします。");
    public static readonly LocalizedText TimingSuggestLate = new("Your hits were {0} ms late on average: APPLY to move the judge by {0} ms.", "ヒットは平均 {0} ms 遅めでした。適用で判定を {0} ms 動かします。");
    public static readonly LocalizedText TimingSuggestOnTime = new("Your hits were on time on average: nothing to move.", "ヒットは平均して正確でした。動かす必要はありません。");
    public static readonly LocalizedText TimingMovedBy = new("The judge was moved by {0} ms (UNDO puts it back).", "判定を {0} ms 動かしました（元に戻すで戻ります）。");
    /// <summary>
    /// Says the same as the pair above without the promise that UNDO puts the judge back, so it
    /// suits a state in which there is no undo to offer.
    /// </summary>
    public static readonly LocalizedText TimingMovedKept = new("The judge was moved by {0} ms.", "判定を {0} ms 動かしました。");
    public static readonly LocalizedText TimingNoSuggestion = new("Offset: needs 16 scored hits of a finished run", "オフセット: 完了した演奏で16回以上のヒットが必要");
    public static readonly LocalizedText LatencyLastSuggestion = new("Last result suggested", "前回の結果の提案");

    // Practice tools of Play
    public static readonly LocalizedText PracticeTitle = new("PRACTICE", "練習");
    public static readonly LocalizedText PracticeRamp = new("TEMPO RAMP", "テンポ変化");
    public static readonly LocalizedText PracticeFrom = new("FROM", "開始");
    public static readonly LocalizedText PracticeTo = new("TO", "終了");
    public static readonly LocalizedText PracticeStep = new("STEP", "変化量");
    public static readonly LocalizedText PracticeEvery = new("EVERY", "間隔");
    public static readonly LocalizedText PracticeBars = new("BARS", "小節");
    public static readonly LocalizedText PracticeAtEnd = new("AT THE END", "終了後");
    public static readonly LocalizedText PracticeStay = new("STAY", "そのまま");
    public static readonly LocalizedText PracticeStartOver = new("START OVER", "最初から");
    public static readonly LocalizedText PracticeMute = new("MUTED BARS", "ミュート小節");
    /// <summary>
    /// The English equals MainPlay, but the Japanese differs: 演奏 here, beside the count of muted
    /// bars, and プレイ for the main screen's button.
    /// </summary>
    public static readonly LocalizedText PracticePlay = new("PLAY", "演奏");
    public static readonly LocalizedText PracticeMuteCount = new("MUTE", "ミュート");
    public static readonly LocalizedText PracticeMuteReference = new("REFERENCE TOO", "リファレンスも");
    public static readonly LocalizedText PracticeMeter = new("TIMING METER IN PLAY", "プレイ中のタイミングメーター");
    public static readonly LocalizedText PracticeOn = new("ON", "オン");
    public static readonly LocalizedText PracticeOff = new("OFF", "オフ");
    /// <summary>
    /// The largest step follows from the range: 240 - 30 = 210, one step from end to end. All the
    /// limits are typed into both languages, so a new tempo range means working out the step again
    /// and editing both strings.
    /// </summary>
    public static readonly LocalizedText PracticeLimits = new(
        "Tempos 30 to 240, step 1 to 210, bars 1 to 99. Play only: a challenge is never changed.",
        "テンポ 30〜240、変化量 1〜210、小節 1〜99。プレイのみ: チャレンジは変わりません。");
    public static readonly LocalizedText PracticeRefused = new("Out of range: not used", "範囲外のため使われません");

    // Practice history
    public static readonly LocalizedText HistoryTitle = new("HISTORY", "練習履歴");
    public static readonly LocalizedText HistoryThisBeat = new("THIS BEAT", "このビート");
    public static readonly LocalizedText HistoryAllRuns = new("ALL RUNS", "すべて");
    public static readonly LocalizedText HistoryEveryBeat = new("every beat and tempo", "すべてのビートとテンポ");
    public static readonly LocalizedText HistoryRuns = new("RUNS", "回数");
    public static readonly LocalizedText HistoryPractice = new("PRACTICE", "練習時間");
    public static readonly LocalizedText HistoryDays = new("DAYS / 30", "日数 / 30日");
    public static readonly LocalizedText HistoryBest = new("BEST", "最高");
    public static readonly LocalizedText HistoryLast10 = new("LAST 10", "直近10回");
    public static readonly LocalizedText HistoryTotals = new("TOTAL OVER TIME", "スコアの推移");
    /// <summary>
    /// Gives the sign rule for reading the values: late hits lie above 0 and early ones below. It
    /// agrees with TimingHistogram, where late is to the right, so a change of sign would have to
    /// reach both captions.
    /// </summary>
    public static readonly LocalizedText HistoryTiming = new("MEAN TIMING ERROR (ms, late above 0)", "平均タイミング誤差（ms、0より上は遅れ）");
    public static readonly LocalizedText HistoryLatest = new("LATEST RUNS", "最近の記録");
    public static readonly LocalizedText HistoryEmpty = new("No runs yet: finish a challenge to start your history.", "まだ記録がありません。チャレンジを終えると記録されます。");
    public static readonly LocalizedText HistoryFew = new("Fewer than 3 runs: no trend yet.", "記録が3回未満のため、推移はまだ表示しません。");
    /// <summary>
    /// The Japanese names the total first: 50 and 120 give "latest 50 of 120 runs" and
    /// "全120回のうち最新50回".
    /// </summary>
    public static readonly LocalizedText HistoryLatestOf = new("latest {0} of {1} runs", "全{1}回のうち最新{0}回");
    public static readonly LocalizedText HistoryAverage = new("average of 5", "5回の移動平均");
    public static readonly LocalizedText HistoryAuto = new("AUTO", "自動");
    public static readonly LocalizedText HistoryCanceled = new("CANCELED", "中止");
    public static readonly LocalizedText HistoryRunTitle = new("RUN", "記録");
    public static readonly LocalizedText HistoryRunReadOnly = new("From the hits the history kept; read only.", "保存されたヒットから表示しています（閲覧のみ）。");
    public static readonly LocalizedText HistoryOpenHint = new("Tap a run to see its timing.", "記録をタップするとタイミングを表示します。");
    public static readonly LocalizedText HistoryNotStored = new("runs are not being stored", "記録は保存されていません");
    /// <summary>
    /// For a run that may still be stored, since it says that attempts go on. The next pair is the
    /// final form and promises no further attempt, so the two must not be exchanged.
    /// </summary>
    public static readonly LocalizedText ResultNotStoredYet = new("This run is not stored yet: PulseDrill keeps trying.", "この記録はまだ保存されていません。あとでもう一度保存します。");
    /// <summary>
    /// New pairs belong above All. Static initialisers run from top to bottom, so a pair declared
    /// below All would still be unset when All reads it; its strings would be null, and
    /// JapaneseCharacters would fail on them.
    /// </summary>
    public static readonly LocalizedText ResultNotStored = new("This run is not stored: the history cannot be written.", "この記録は保存されません。");

    /// <summary>The text of <paramref name="text"/> for a system language: Japanese for "ja", English otherwise.</summary>
    public static string For(LocalizedText text, string? systemLanguage) =>
        LocalizeUITextArea.LanguageCode(systemLanguage) == "ja" ? text.Jp : text.En;

    /// <summary>Every text pair above, in declaration order.</summary>
    public static IReadOnlyList<LocalizedText> All { get; } = typeof(LocalizedTexts)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType == typeof(LocalizedText))
        .Select(f => (LocalizedText)f.GetValue(null)!)
        .ToArray();

    /// <summary>The Japanese strings (the glyph set the bundled font must cover).</summary>
    public static IEnumerable<string> JapaneseStrings => All.Select(t => t.Jp);

    /// <summary>The distinct characters of the Japanese strings, sorted by code point.</summary>
    public static string JapaneseCharacters() =>
        new string(JapaneseStrings.SelectMany(s => s).Where(c => !char.IsControl(c)).Distinct().OrderBy(c => c).ToArray());
}
