using System.Collections;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Presentation;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

// Count-in ring and words, the "END" text, the fades of a challenge whose reference or metronome
// is switched off, and the swap to the challenge plane behind the opening result popup.
public sealed partial class GameManager
{
    public static readonly Color CountDownRingColor = new(1.5f, 1.5f, 1.5f, 0.8f);
    /// <summary>Notes and indicators the challenge fades reach: those of the count-in and a little beyond.</summary>
    public const int FadedNoteCount = 672;
    public const int FadedIndicatorCount = 14;
    public const int FadePasses = 60;
    public const float FadeStep = 0.028f;

    /// <summary>
    /// One fixed step of the count-in ring. <paramref name="count"/> counts steps from the end of
    /// the second beat; the fill direction doubles as the latch that starts each word once.
    /// </summary>
    public void PlayCountDownAnimation(int count)
    {
        var ring = CountDownCircleObject?.GetComponent<Image>();
        float twoBeats = 60f / Settings.Tempo * 2;
        double T = twoBeats;
        double t = count * ConstVariablesCollection.FIXED_TIMESTAMP;

        if (count == 0)
        {
            CountDownCircleObject?.SetActive(true);
            CountDownText?.GameObject.SetActive(true);
            if (ring != null)
            {
                ring.FillAmount = 0;
                ring.Color = CountDownRingColor;
                ring.FillClockwise = true;
            }
            StartWord("4", twoBeats);
            return;
        }
        if (ring == null) return;

        if (t <= T)
        {
            ring.FillAmount = (float)(t / T);
        }
        else if (t <= 2 * T)
        {
            if (ring.FillClockwise) StartWord("3", twoBeats);
            ring.FillClockwise = false;
            ring.FillAmount = (float)(1 - (t - T) / T);
        }
        else if (t <= 3 * T)
        {
            if (!ring.FillClockwise) StartWord("2", twoBeats);
            ring.FillClockwise = true;
            ring.FillAmount = (float)((t - 2 * T) / T);
        }
        else if (t <= 4 * T)
        {
            if (ring.FillClockwise) StartWord("1", twoBeats);
            ring.FillClockwise = false;
            ring.FillAmount = (float)(1 - (t - 3 * T) / T);
        }
        else if (t <= 5 * T)
        {
            if (!ring.FillClockwise) StartWord(LocalizedTexts.For(LocalizedTexts.CountInStart, Scene.Services.SystemLanguage), twoBeats * 2);
            ring.FillClockwise = true;
        }
        else if (t <= 6 * T)
        {
            CountDownText?.GameObject.SetActive(false);
            CountDownCircleObject?.SetActive(false);
        }
    }

    private void StartWord(string word, float seconds) =>
        StartTask(nameof(TextCoutDownAnimation), TextCoutDownAnimation(word, seconds));

    /// <summary>One count-in word: it grows from 80 % over its phase, stays opaque for 40 % of it, then fades.</summary>
    public IEnumerator TextCoutDownAnimation(string count, float time)
    {
        if (CountDownText == null) yield break;
        var textObject = CountDownText.GameObject;
        ShowCountDownWord(count);
        tweenTargetObjectForCountDown = textObject;
        Scene.Tweens.Stop(textObject);
        yield return WaitForEndOfFrame.Instance;

        SetTextTransparency(1);
        textObject.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        Scene.Tweens.ScaleTo(textObject, new Vector3(1, 1, 0.8f), time, "easeOutQuad", Axes.XY);
        yield return new WaitForSeconds(time / 2.5);
        Scene.Tweens.ValueTo(GameObject, 1, 0, time / 2.1, "easeOutQuad", SetTextTransparency);
    }

    private void SetTextTransparency(float col)
    {
        var text = tweenTargetObjectForCountDown?.GetComponent<Text>();
        if (text != null) text.Color = new Color(1, 1, 1, col);
        // The word's dark backing fades with it, so it reads over any skin's play view.
        var back = tweenTargetObjectForCountDown?.GetComponent<Image>();
        if (back != null) back.Color = new Color(0, 0, 0, CountDownBackAlpha * col);
    }

    /// <summary>How dark the backing of a count-in word or "END" is at full strength.</summary>
    public const float CountDownBackAlpha = 0.62f;
    /// <summary>A word longer than one character (START, END) is set smaller than the digits, to fit its backing.</summary>
    public const float CountDownWordFont = 88;

    private float _countDownDigitFont;

    /// <summary>Sets a count-in word (or "END") and sizes it and its backing.</summary>
    private void ShowCountDownWord(string word)
    {
        if (CountDownText == null) return;
        if (_countDownDigitFont == 0) _countDownDigitFont = CountDownText.FontSize;
        CountDownText.Value = word;
        CountDownText.FontSize = word.Length > 1 ? CountDownWordFont : _countDownDigitFont;
        var back = CountDownText.GameObject.GetComponent<Image>();
        if (back == null) return;
        // Latin letters take about 0.6 of the font size, kana and kanji a whole one.
        float width = word.Sum(c => c > '\u2E80' ? 1f : 0.62f) * CountDownText.FontSize;
        back.Size = new Vector2(width + 64, CountDownText.FontSize * 1.2f);
    }

    /// <summary>"END" for a second, then a two-second fade: as long as ChallengeEnd waits.</summary>
    public IEnumerator EndAnimation()
    {
        if (CountDownText == null) yield break;
        var textObject = CountDownText.GameObject;
        // A challenge stopped during the count-in leaves a word's task and fade behind: they
        // would keep driving the shared label's alpha.
        StopTask(nameof(TextCoutDownAnimation));
        Scene.Tweens.Stop(GameObject, SetTextTransparency);
        ShowCountDownWord(LocalizedTexts.For(LocalizedTexts.ChallengeEnd, Scene.Services.SystemLanguage));
        textObject.SetActive(true);
        tweenTargetObjectForCountDown = textObject;
        SetTextTransparency(1);
        yield return new WaitForSeconds(1);
        Scene.Tweens.ValueTo(GameObject, 1, 0, 2, "easeOutSine", SetTextTransparency);
        yield return new WaitForSeconds(2);
        textObject.SetActive(false);
    }

    /// <summary>Fades the first notes out over beats 5.5 to 11 of a challenge with the reference switched off.</summary>
    public IEnumerator FadeOutNotes() =>
        FadeOutFirst(notes, FadedNoteCount, static (o, alpha) => SetSpriteColor(o, new Color(1, 1, 1, alpha)));

    /// <summary>Fades the first beat indicators out (keeping their colours) with the metronome switched off.</summary>
    public IEnumerator FadeOutIndicators() =>
        FadeOutFirst(scoreIndicators, FadedIndicatorCount, static (o, alpha) =>
        {
            var sr = o.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Color = sr.Color with { A = alpha };
        });

    /// <summary>
    /// From beat 5.5 to beat 11 of the challenge, in even passes, lowers the alpha of the first
    /// <paramref name="count"/> objects of <paramref name="objects"/>; stops when the challenge ends.
    /// </summary>
    private IEnumerator FadeOutFirst(List<GameObject> objects, int count, Action<GameObject, float> setAlpha)
    {
        float alpha = 1;
        double d = 60.0 / Settings.Tempo * 11;
        yield return new WaitForSeconds(d * 0.5);
        for (int pass = 0; pass < FadePasses; pass++)
        {
            int n = Math.Min(count, objects.Count);
            for (int i = 0; i < n; i++) setAlpha(objects[i], alpha);
            alpha -= FadeStep;
            if (currentState != State.Challenge) yield break;
            yield return new WaitForSeconds(d * 0.5 / FadePasses);
        }
    }

    /// <summary>Shortly after the result popup starts to open, the challenge plane replaces the play view.</summary>
    public IEnumerator DelayScoreDisplayChange()
    {
        yield return new WaitForSeconds(0.2);
        PlayPlaneObject?.SetActive(false);
        ChallengePlaneObject?.SetActive(true);
    }
}
