using System.Collections;
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.Settings;

namespace PulseDrill.Engine;

public sealed partial class GameManager
{
    public const int ExternalWindow = 5;
    /// <summary>How long a hit sound's audio-source copy lives, in seconds.</summary>
    public const float HitSoundSeconds = 2.6f;
    /// <summary>Local y a hit mark drops to under the notes it was made against.</summary>
    public const float HitMarkDrop = -0.11f;

    public static readonly Color SelectedSourceColor = new(0.1f, 0.1f, 0.1f, 1);
    /// <summary>Grey dark enough for its white label (5.7 : 1).</summary>
    public static readonly Color UnselectedSourceColor = new(0.4f, 0.4f, 0.4f, 1);

    /// <summary>Selects where hits come from; the detector window and latch keep their contents.</summary>
    public void ChangeInputSource(InputSource src)
    {
        inputSource = src;
        SetImageColor(PadSelectButton, src == InputSource.Pad ? SelectedSourceColor : UnselectedSourceColor);
        SetImageColor(ExternalSelectButton, src == InputSource.External ? SelectedSourceColor : UnselectedSourceColor);
        PadPanel?.SetActive(src == InputSource.Pad);
        ExternalPanel?.SetActive(src == InputSource.External);
        ListenFor(externalSourceKind);
    }

    /// <summary>
    /// Starts one hit: its sound, and a pad pulse or a mark on the challenge score. The hit's task
    /// flashes the hit circle at the end of the frame and lets the sound ring out before its copy goes.
    /// </summary>
    public void PadButtonProc(PadType type) => PadButtonProc(type, InputKind.Keyboard);

    /// <summary>
    /// One hit from an input of kind <paramref name="kind"/>, whose latency offset is taken off the
    /// press's time wherever it is judged, struck as hard as <paramref name="velocity"/> says (0 to 1,
    /// NaN for an input that cannot tell). While a calibration listens the hit is its tap and nothing else.
    /// </summary>
    public void PadButtonProc(PadType type, InputKind kind, float velocity = HitVelocity.None)
    {
        if (currentState == State.ChallengeEnd) return;
        var press = PressTiming.Of(Scene, runIsAutoplay && currentState == State.Challenge ? InputKind.Autoplay : kind, Settings.Latency);
        if (CalibrationTakes(press)) return;
        var sound = RentCopy(PadPool, AudioSourcePad!);
        PlayHitSound(sound, press);

        Action? atFrameEnd = null;
        if (currentState is State.Idle or State.Play)
        {
            if (currentState == State.Play) MeasurePlayHit(press);
            if (type is PadType.Left or PadType.Both && CubeLObject != null)
                StartTask(nameof(ObjectScaleChangeAnimationForPad), ObjectScaleChangeAnimationForPad(CubeLObject));
            if (type is PadType.Right or PadType.Both && CubeRObject != null)
                StartTask(nameof(ObjectScaleChangeAnimationForPad), ObjectScaleChangeAnimationForPad(CubeRObject));
        }
        else if (currentState == State.Challenge && NoteSprite != null && CenterCircleObject != null)
        {
            PlaceHitMark(CenterCircleObject);
            RecordHit(type, press, velocity);
            atFrameEnd = type == PadType.Left ? _flashLeft ??= () => FlashHitCircle(PadType.Left) : _flashRight ??= () => FlashHitCircle(PadType.Right);
        }
        ReleaseLater(nameof(PadButtonProc), PadPool, sound, HitSoundSeconds, atFrameEnd);
    }

    /// <summary>
    /// The hit sound, where the device says how far ahead it mixes, at the press's own time plus
    /// that fixed delay, so that every press sounds the same time after it; otherwise at once.
    /// </summary>
    private void PlayHitSound(GameObject sound, in PressTiming press)
    {
        double delay = Scene.Services.Audio.Timing.PressDelay;
        float volume = Settings.EffectVolume / 100;
        if (delay > 0) Settings.PlaySoundScheduled(sound, padAudioFileName, 1, press.Time + delay, volume);
        else Settings.PlaySound(sound, padAudioFileName, 1, volume);
    }

    private Action? _flashLeft, _flashRight;
    private Action<float>? _setColorL, _setColorR;

    /// <summary>A mark at the hit circle on the hit-mark layer, drawn above the earlier ones, that drops under the notes.</summary>
    private void PlaceHitMark(GameObject circle)
    {
        var mark = HitMarkPool?.Rent() ?? Scene.Instantiate(NoteSprite!);
        userHitNotes.Add(mark);
        var sr = mark.GetComponent<SpriteRenderer>();
        if (sr != null) sr.SortingOrder = userHitNotesLayer;
        userHitNotesLayer++;
        mark.SetParent(UserHitNotesBaseSprite, true);
        mark.Position = circle.Position;

        var restScale = mark.LocalScale;
        mark.LocalScale = restScale * 1.5f;
        Scene.Tweens.MoveTo(mark, new Vector3(0, HitMarkDrop, 0), 0.05, "easeOutQuad", local: true, axes: Axes.Y);
        Scene.Tweens.ScaleTo(mark, restScale, 0.1, "easeOutQuad");

        Scene.Tweens.Stop(circle);
        circle.LocalScale = new Vector3(1.5f, 1.5f, 1);
    }

    /// <summary>The hit circle flashes blue for the left pad and red otherwise, fading to white, and shrinks back.</summary>
    private void FlashHitCircle(PadType type)
    {
        var circle = CenterCircleObject!;
        tweenTargetObject = circle;
        var setColor = type == PadType.Left ? _setColorL ??= SetColorL : _setColorR ??= SetColorR;
        Scene.Tweens.ValueTo(GameObject, 0, 1, 0.2, "easeOutQuad", setColor);
        Scene.Tweens.ScaleTo(circle, new Vector3(1, 1, 1), 0.2, "easeOutQuad", Axes.XY);
    }

    /// <summary>
    /// One step of the external detector: the level of this step's reading, the meter, and whether
    /// it is a new hit (above the trigger level and the off level, with the latch released).
    /// </summary>
    public bool JudgeAccelerationLevel()
    {
        var sensor = Scene.Services.Accelerometer;
        sensor.Sample(Scene.AudioTime);
        var a = sensor.Acceleration;
        float squared = a.LengthSquared();
        float m;
        if (!float.IsFinite(squared)) m = 1; // an unreadable sample counts as the device at rest
        else if (squared > 1) m = 1;         // normalised to length 1
        else m = MathF.Sqrt(squared);

        float x = Math.Clamp(MathF.Abs(2 - m) * InputLevelNow * accelerationGain, 0, 1);
        return JudgeLevel(x);
    }

    /// <summary>The input level slider's value (the setting where there is no slider).</summary>
    private float InputLevelNow => InputLevelSlider?.Value ?? Settings.InputLevel;

    /// <summary>
    /// The detector on one step's instantaneous level <paramref name="x"/>: the five-step window and
    /// the meter, the latch and the off level, and whether it is a new hit (the indicator lit).
    /// </summary>
    private bool JudgeLevel(float x)
    {
        float mean = GetMovingAverage(x);
        accelerationLevel = mean;
        if (LevelMeterLImage != null) LevelMeterLImage.FillAmount = mean;
        if (LevelMeterRImage != null) LevelMeterRImage.FillAmount = mean;

        if (inputLevelThresholdON && inputLevelOffThresholdON && mean > Settings.InputOffLevel) return false;
        inputLevelThresholdON = false;
        inputLevelOffThresholdON = false;

        if (x > accelerationThresholdLevel && x > Settings.InputOffLevel)
        {
            SetThresholdColors(thresholdOnObjectImageOnColor, thresholdOnObjectTextOnColor);
            inputLevelThresholdON = true;
            inputLevelOffThresholdON = true;
            StopTask(nameof(ThresholdOffAnimation));
            StartTask(nameof(ThresholdOffAnimation), ThresholdOffAnimation());
            return true;
        }
        return false;
    }

    /// <summary>Pushes a level into the five-step window and returns the window's mean.</summary>
    public float GetMovingAverage(float additional_number)
    {
        if (externalInputs.Count > 0) externalInputs.RemoveAt(0);
        externalInputs.Add(additional_number);
        float sum = 0;
        for (int i = 0; i < externalInputs.Count; i++) sum += externalInputs[i];
        return sum / externalInputs.Count;
    }

    /// <summary>Fades the trigger indicator back to its resting colours over fifteen frames.</summary>
    public IEnumerator ThresholdOffAnimation()
    {
        yield return WaitForEndOfFrame.Instance;
        var image = ThresholdOnObject?.GetComponent<Image>();
        var stepImage = Scaled(thresholdOnObjectImageOnColor, thresholdOnObjectImageOffColor);
        var stepText = Scaled(thresholdOnObjectTextOnColor, thresholdOnObjectTextOffColor);
        for (int i = 0; i < 15; i++)
        {
            if (image != null) image.Color = Minus(image.Color, stepImage);
            if (ThresholdText != null) ThresholdText.Color = Minus(ThresholdText.Color, stepText);
            yield return WaitForEndOfFrame.Instance;
        }
        SetThresholdColors(thresholdOnObjectImageOffColor, thresholdOnObjectTextOffColor);

        static Color Scaled(Color on, Color off) => new((on.R - off.R) / 15, (on.G - off.G) / 15, (on.B - off.B) / 15, 1);
        static Color Minus(Color c, Color step) => new(c.R - step.R, c.G - step.G, c.B - step.B, 1);
    }

    public void OnInputLevelSliderChanged(float num)
    {
        Settings.InputLevel = num;
        Settings.SetInt("InputLevel", GlobalVariables.Hundredths(num));
    }

    public void OnInputOffLevelSliderChanged(float num)
    {
        Settings.InputOffLevel = num;
        Settings.SetInt("InputOffLevel", GlobalVariables.Hundredths(num));
        if (InputOffLevelObject == null || InputLevelZero == null || InputLevelMinusInfinite == null) return;
        float top = InputLevelZero.Position.Y, bottom = InputLevelMinusInfinite.Position.Y;
        var p = InputOffLevelObject.Position;
        InputOffLevelObject.Position = new Vector3(p.X, (top - bottom) * num + bottom, p.Z);
    }

    private void SetThresholdColors(Color image, Color text)
    {
        var img = ThresholdOnObject?.GetComponent<Image>();
        if (img != null) img.Color = image;
        if (ThresholdText != null) ThresholdText.Color = text;
    }
}
