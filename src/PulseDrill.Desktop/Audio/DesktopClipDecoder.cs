/*
 * Decode picks a reader by file extension, and each reader is wrapped in a delegate that ReadAll
 * calls until it runs dry, collecting the blocks in a ClipAccumulator that becomes the clip. Both
 * formats share that loop, and failures while opening or reading surface as InvalidDataException.
 */
using NLayer;
using NVorbis;
using PulseDrill.Platform.Audio;

namespace PulseDrill.Desktop.Audio;

/// <summary>
/// Decodes the user's Ogg Vorbis (NVorbis) and MP3 (NLayer) sound files for the clip library.
/// FLAC is recognised but refused with a clear message: no managed FLAC decoder is available to this build.
/// </summary>
public sealed class DesktopClipDecoder : IClipDecoder
{
    /// <summary>
    /// The match is exact, so callers pass lower case with the dot; .flac counts as decodable so
    /// that Decode can give its own message.
    /// </summary>
    public bool CanDecode(string extension) => extension is ".ogg" or ".mp3" or ".flac";

    public AudioClip Decode(string path, string name, double maxSeconds)
    {
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ogg" => DecodeVorbis(path, name, maxSeconds),
            ".mp3" => DecodeMp3(path, name, maxSeconds),
            ".flac" => throw new NotSupportedException("FLAC files are not supported; convert the sound to WAV or Ogg Vorbis"),
            var ext => throw new NotSupportedException($"{ext} files are not supported"),
        };
    }

    private static AudioClip DecodeVorbis(string path, string name, double maxSeconds)
    {
        try
        {
            using var reader = new VorbisReader(path);
            // The last page's position gives the length without decoding; the block cap still holds if it lies.
            if (reader.TotalTime.TotalSeconds > maxSeconds) throw ClipTooLong.Error(maxSeconds);
            // A limit of 10 s at 44100 Hz caps the expected length at 441000 frames, and a
            // negative total becomes 0.
            long expected = Math.Clamp(reader.TotalSamples, 0, (long)(maxSeconds * reader.SampleRate));
            return ReadAll(name, reader.SampleRate, reader.Channels, expected, maxSeconds, (buf, off, n) => reader.ReadSamples(buf, off, n));
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // ReadAll's own InvalidDataException passes the filter unwrapped and keeps its
            // message; a missing file, for one, is wrapped here.
            throw new InvalidDataException($"not a readable Ogg Vorbis file ({e.Message})", e);
        }
    }

    private static AudioClip DecodeMp3(string path, string name, double maxSeconds)
    {
        try
        {
            using var mpeg = new MpegFile(path);
            // No length is checked or announced beforehand: 0 is passed as the expected frames.
            return ReadAll(name, mpeg.SampleRate, mpeg.Channels, 0, maxSeconds, (buf, off, n) => mpeg.ReadSamples(buf, off, n));
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException($"not a readable MP3 file ({e.Message})", e);
        }
    }

    private static AudioClip ReadAll(string name, int rate, int channels, long expectedFrames, double maxSeconds, Func<float[], int, int, int> read)
    {
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("the stream has no audio channels");
        var acc = new ClipAccumulator(name, rate, channels, expectedFrames, maxSeconds);
        // Sized in whole frames: stereo gives 8192 interleaved floats. A short read is appended as
        // it is, and only zero or less ends the loop.
        var buf = new float[4096 * channels];
        int n;
        while ((n = read(buf, 0, buf.Length)) > 0) acc.Append(new ReadOnlySpan<float>(buf, 0, n));
        if (acc.Frames == 0) throw new InvalidDataException("the file holds no audio");
        return acc.ToClip();
    }
}
