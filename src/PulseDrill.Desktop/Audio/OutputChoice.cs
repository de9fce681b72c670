namespace PulseDrill.Desktop.Audio;

/// <summary>The sound outputs the app can play through.</summary>
public enum SoundOutput
{
    Pulse,
    Jack,
    Raylib,
    PipeWire,
}

/// <summary>
/// Which sound output to try first (--output, or PULSEDRILL_AUDIO). By default: where a PipeWire
/// server runs, its own graph through PipeWire's JACK library (the one way to its timing: what its
/// pulse server reports of a stream's latency swings by milliseconds), then PulseAudio (PipeWire's
/// pulse server counts), then a running JACK server, then raylib's audio stream; without any, the
/// app runs silent on the wall clock.
/// </summary>
public static class OutputChoice
{
    public const string Names = "auto, pipewire, pulse, jack or raylib";

    /// <summary>"auto", "pipewire", "pulse", "jack" or "raylib" (any case, blanks around); null for anything else.</summary>
    public static SoundOutput? Parse(string text, out bool valid)
    {
        valid = true;
        switch (text.Trim().ToLowerInvariant())
        {
            case "auto": return null;
            case "pipewire": return SoundOutput.PipeWire;
            case "pulse": return SoundOutput.Pulse;
            case "jack": return SoundOutput.Jack;
            case "raylib": return SoundOutput.Raylib;
            default: valid = false; return null;
        }
    }

    /// <summary>The outputs to try, in turn, for a choice (null: none made) where a PipeWire server does or does not run.</summary>
    public static SoundOutput[] Order(SoundOutput? first, bool pipeWireRuns) => first switch
    {
        SoundOutput.PipeWire => [SoundOutput.PipeWire, SoundOutput.Pulse, SoundOutput.Jack, SoundOutput.Raylib],
        SoundOutput.Jack => [SoundOutput.Jack, SoundOutput.Pulse, SoundOutput.Raylib],
        SoundOutput.Raylib => [SoundOutput.Raylib],
        SoundOutput.Pulse => [SoundOutput.Pulse, SoundOutput.Jack, SoundOutput.Raylib],
        _ when pipeWireRuns => [SoundOutput.PipeWire, SoundOutput.Pulse, SoundOutput.Jack, SoundOutput.Raylib],
        _ => [SoundOutput.Pulse, SoundOutput.Jack, SoundOutput.Raylib],
    };
}
