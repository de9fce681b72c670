namespace PulseDrill.Desktop.Audio;

/// <summary>The sound outputs the app can play through.</summary>
public enum SoundOutput
{
    Pulse,
    Jack,
    Raylib,
}

/// <summary>
/// Which sound output to try first (--output, or PULSEDRILL_AUDIO): by default PulseAudio where a
/// server answers (PipeWire's pulse server counts, so where PipeWire offers both, PulseAudio is
/// used), then a running JACK server, then raylib's audio stream; without any, the app runs silent
/// on the wall clock.
/// </summary>
public static class OutputChoice
{
    public const string Names = "auto, pulse, jack or raylib";

    /// <summary>"auto", "pulse", "jack" or "raylib" (any case, blanks around); null for anything else.</summary>
    public static SoundOutput? Parse(string text, out bool valid)
    {
        valid = true;
        switch (text.Trim().ToLowerInvariant())
        {
            case "auto": return null;
            case "pulse": return SoundOutput.Pulse;
            case "jack": return SoundOutput.Jack;
            case "raylib": return SoundOutput.Raylib;
            default: valid = false; return null;
        }
    }

    /// <summary>The outputs to try, in turn, for a choice (null: none made).</summary>
    public static SoundOutput[] Order(SoundOutput? first) => first switch
    {
        SoundOutput.Jack => [SoundOutput.Jack, SoundOutput.Pulse, SoundOutput.Raylib],
        SoundOutput.Raylib => [SoundOutput.Raylib],
        _ => [SoundOutput.Pulse, SoundOutput.Jack, SoundOutput.Raylib],
    };
}
