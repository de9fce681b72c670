using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Result;
using PulseDrill.Settings;

namespace PulseDrill.History;

/// <summary>
/// One run of the history opened from its list: what was played and its total, and its timing page
/// (summary, histogram, error over the run) drawn from the hits the history kept. Read only: it
/// offers no offset and changes nothing. Escape, Enter or Space close it, back to the history.
/// Sits on the popup's root; its panel is the child "Image_base".
/// </summary>
public sealed class HistoryRunPopup : Popup
{
    public const float CloseSeconds = 0.2f;

    public EffectCollection? EffectCollection;
    public Button? CloseButton;
    public Text? HeaderText;
    public Text? SummaryText;
    public GameObject? HistogramArea, DriftArea;
    public System.Numerics.Vector2 HistogramSize, DriftSize;

    /// <summary>The figures of the run shown, from its stored hits.</summary>
    public TimingFigures? Figures { get; private set; }
    public HistoryRun? Run { get; private set; }
    public bool IsWaiting => IsOpenNow;

    private TimingPictures? _pictures;

    protected override void BindControls() => CloseButton?.OnClick.Add(Close);

    /// <summary>Shows <paramref name="run"/> (read with its hits).</summary>
    public void Show(HistoryRun run)
    {
        Bind();
        Opened();
        Run = run;
        var f = RunTiming.Figures(run.Hits);
        Figures = f;
        string language = Scene.Services.SystemLanguage;
        if (HeaderText != null)
        {
            string total = run.Cancelled ? LocalizedTexts.For(LocalizedTexts.HistoryCanceled, language) : ScoreFormat.Total(run.Score.Total, true);
            HeaderText.Value = string.Create(CultureInfo.InvariantCulture,
                $"{run.PlayedAt:yyyy-MM-dd HH:mm} · {run.BeatName} · {run.Tempo} BPM · {run.DurationSeconds} s · {total}");
        }
        if (SummaryText != null) SummaryText.Value = TimingText.Summary(f, language);
        _pictures ??= new TimingPictures(Scene);
        _pictures.DrawHistogram(HistogramArea, HistogramSize, f);
        _pictures.DrawDrift(DriftArea, DriftSize, f, run.DurationSeconds);
    }

    public void Close()
    {
        if (!Closed()) return;
        PlayClosing(EffectCollection, CloseSeconds);
    }

    protected override bool OnKey(Key key, bool repeat)
    {
        if (!IsOpenNow) return false;
        if (PopupKeys.Closing(key, repeat, Close)) return true;
        // The history's keys (its scope, H) wait until this closes.
        return key is Key.Left or Key.Right or Key.H;
    }
}
