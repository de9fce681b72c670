namespace PulseDrill.Platform.Audio;

/// <summary>
/// Decodes compressed sound files (Ogg Vorbis, MP3, FLAC, ...) for <see cref="ClipLibrary"/>. The library
/// reads WAV itself; a host supplies this for the other formats.
/// </summary>
public interface IClipDecoder
{
    /// <summary>True when this decoder handles files with this extension (with the dot, lower case: ".ogg").</summary>
    bool CanDecode(string extension);

    /// <summary>
    /// Decodes a whole file into a clip at the file's own rate, in blocks through a <see cref="ClipAccumulator"/>
    /// so that a file longer than <paramref name="maxSeconds"/> is refused (<see cref="ClipTooLong"/>)
    /// as soon as that is known. Throws
    /// (typically <see cref="InvalidDataException"/> or <see cref="NotSupportedException"/>) with a message fit
    /// for the user when the file cannot be used.
    /// </summary>
    AudioClip Decode(string path, string name, double maxSeconds);
}
