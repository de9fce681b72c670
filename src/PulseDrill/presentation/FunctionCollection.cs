using System.Collections;
using System.Globalization;
using PulseDrill.Platform;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Presentation;

/// <summary>
/// Utilities the scene may bind: one-shot sounds, intro-then-loop music, a mixer snapshot switch,
/// an animated score count-up, single-coordinate setters and the transparency of an object's children.
/// </summary>
public sealed class FunctionCollection : Component
{
    private const string SoundFolder = "sound/";

    public Text? ScoreText;
    public AudioMixer? Mixer;
    public MixerSnapshot? MuteAudioSnapshot;
    public MixerSnapshot? DefaultAudioSnapshot;
    public GameObject? AudioObjectTemplate;
    public AudioSource? BgmIntroAudioSource;
    public AudioSource? BgmLoopAudioSource;

    /// <summary>Clips are addressed like resources, "sound/" + name; the library knows them by name alone.</summary>
    private AudioClip? LoadSound(string source)
    {
        string path = SoundFolder + source;
        return Scene.Services.Clips.Load(path.StartsWith(SoundFolder, StringComparison.Ordinal) ? path[SoundFolder.Length..] : path);
    }

    public void SetCoordinateX(GameObject _object, float x) => _object.Position = _object.Position with { X = x };
    public void SetCoordinateY(GameObject _object, float y) => _object.Position = _object.Position with { Y = y };
    public void SetCoordinateZ(GameObject _object, float z) => _object.Position = _object.Position with { Z = z };
    public void SetRotationX(GameObject _object, float x) => _object.EulerAngles = _object.EulerAngles with { X = x };
    public void SetRotationY(GameObject _object, float y) => _object.EulerAngles = _object.EulerAngles with { Y = y };
    public void SetRotationZ(GameObject _object, float z) => _object.EulerAngles = _object.EulerAngles with { Z = z };

    /// <summary>Counts the score label up (or down) to current + delta, one step per frame, with a sound each frame.</summary>
    public IEnumerator DisplayScoreAnimation(int current_score, int delta_score, string sound)
    {
        int score = current_score;
        int goal = current_score + delta_score;
        int step = delta_score / 60;
        if (delta_score >= -59 && delta_score <= 59) step = delta_score < 0 ? -1 : 1;
        while (true)
        {
            score += step;
            bool passed = delta_score >= 0 ? score > goal : score < goal;
            if (passed)
            {
                DisplayScore(goal);
                yield break;
            }
            DisplayScore(score);
            PlaySound(sound, "SE", 1f);
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void DisplayScore(int score)
    {
        if (ScoreText != null) ScoreText.Value = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A one-shot sound on its own copy of the audio template, removed after the clip's length + 0.1 s.</summary>
    public void PlaySound(string source, string mixer, float pitch)
    {
        if (AudioObjectTemplate == null) return;
        var obj = Scene.Instantiate(AudioObjectTemplate);
        obj.SetActive(true);
        var src = obj.GetComponent<AudioSource>();
        var clip = LoadSound(source);
        if (src != null)
        {
            src.Clip = clip;
            src.Pitch = pitch;
            int group = Mixer?.FindGroup(mixer) ?? -1;
            if (group >= 0) src.Group = group;
            src.Play();
        }
        Scene.Destroy(obj, (clip?.Length ?? 0) + 0.1);
    }

    public void PlaySound(AudioSource src, string source)
    {
        src.Clip = LoadSound(source);
        src.Play();
    }

    public void StopSound(AudioSource src) => src.Stop();

    /// <summary>Music: the intro once, then the loop starting where the intro ends.</summary>
    public void PlayBgmSound(string intro_source, string loop_source)
    {
        double delay = 0;
        if (!string.IsNullOrEmpty(intro_source) && BgmIntroAudioSource != null)
        {
            BgmLoopAudioSource?.Stop();
            BgmIntroAudioSource.Clip = LoadSound(intro_source);
            BgmIntroAudioSource.Play();
            delay = BgmIntroAudioSource.Clip?.Length ?? 0;
        }
        if (!string.IsNullOrEmpty(loop_source) && BgmLoopAudioSource != null)
        {
            BgmLoopAudioSource.Clip = LoadSound(loop_source);
            BgmLoopAudioSource.Loop = true;
            if (delay > 0) BgmLoopAudioSource.PlayScheduled(Scene.Services.Audio.Time + delay);
            else BgmLoopAudioSource.Play();
        }
    }

    private void StopBgmSound()
    {
        BgmIntroAudioSource?.Stop();
        BgmLoopAudioSource?.Stop();
    }

    /// <summary>Blends the mixer to the mute snapshot, or to the default one for any other snapshot, over 0.5 s.</summary>
    private void ChangeAudioSnapshot(MixerSnapshot snap)
    {
        if (Mixer == null || MuteAudioSnapshot == null || DefaultAudioSnapshot == null) return;
        var weights = snap == MuteAudioSnapshot ? new[] { 1f, 0f } : new[] { 0f, 1f };
        Mixer.TransitionToSnapshots(new[] { MuteAudioSnapshot, DefaultAudioSnapshot }, weights, 0.5);
    }

    /// <summary>Sets the alpha of every image and sprite on the object and its active descendants.</summary>
    public void SetTransparencyChildren(GameObject _object, float alpha, bool ratio)
    {
        foreach (var img in _object.GetComponentsInChildren<Image>())
            img.Color = img.Color with { A = ratio ? img.Color.A * alpha : alpha };
        foreach (var sr in _object.GetComponentsInChildren<SpriteRenderer>())
            sr.Color = sr.Color with { A = ratio ? sr.Color.A * alpha : alpha };
    }

    // Argument-free and one-argument entry points the scene can bind to controls.
    public void StopBgm() => StopBgmSound();
    public void Mute() => ChangeAudioSnapshot(MuteAudioSnapshot!);
    public void Unmute() => ChangeAudioSnapshot(DefaultAudioSnapshot!);
}
