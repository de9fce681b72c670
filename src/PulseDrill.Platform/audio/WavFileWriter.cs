namespace PulseDrill.Platform.Audio;

/// <summary>
/// A WAV file written as its samples come, in constant memory: into a temporary file beside the
/// target, whose header gets its sizes and which is flushed to disk and renamed over the target at
/// <see cref="Commit"/>, so the file appears complete or not at all. Disposed without a commit, the
/// temporary file is removed and the target left as it was.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    private const int ChunkSamples = 16 * 1024;

    private readonly FileStream _file;
    private readonly string _temporary, _target;
    private readonly int _sampleRate, _channels;
    private readonly WavSampleFormat _format;
    private readonly byte[] _chunk;
    private long _dataBytes;
    private int _pending; // samples of an unfinished frame carried to the next write
    private bool _committed;

    private WavFileWriter(string target, string temporary, FileStream file, int sampleRate, int channels, WavSampleFormat format)
    {
        _target = target;
        _temporary = temporary;
        _file = file;
        _sampleRate = sampleRate;
        _channels = channels;
        _format = format;
        _chunk = new byte[ChunkSamples * WavFile.BytesPerSample(format)];
    }

    /// <summary>Starts a file at <paramref name="path"/> (replaced at the commit when it exists).</summary>
    public static WavFileWriter Create(string path, int sampleRate, int channels, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels <= 0 || channels > 16) throw new ArgumentOutOfRangeException(nameof(channels));
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        try
        {
            file.Write(new byte[WavFile.HeaderBytes]); // sizes filled in at the commit
        }
        catch
        {
            file.Dispose();
            File.Delete(tmp);
            throw;
        }
        return new WavFileWriter(full, tmp, file, sampleRate, channels, format);
    }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => _dataBytes / WavFile.BytesPerSample(_format) / _channels;

    /// <summary>Appends interleaved samples (clamped to -1..1); a frame may be split between two calls.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_committed, this);
        int bytesPerSample = WavFile.BytesPerSample(_format);
        if (_dataBytes + (long)interleaved.Length * bytesPerSample > WavFile.MaxDataBytes)
            throw new IOException("too much audio for one WAV file");
        while (interleaved.Length > 0)
        {
            int n = Math.Min(interleaved.Length, ChunkSamples);
            WavFile.EncodeSamples(interleaved[..n], _chunk, _format);
            _file.Write(_chunk, 0, n * bytesPerSample);
            _dataBytes += n * bytesPerSample;
            _pending = (_pending + n) % _channels;
            interleaved = interleaved[n..];
        }
    }

    /// <summary>
    /// Finishes the header, flushes the file to disk and renames it over the target. Text entries
    /// given in <paramref name="info"/> (four-letter RIFF INFO ids such as "ICMT", the comment) go in
    /// a LIST/INFO chunk after the samples.
    /// </summary>
    public void Commit(IReadOnlyList<(string Id, string Text)>? info = null)
    {
        ObjectDisposedException.ThrowIf(_committed, this);
        if (_pending != 0) throw new InvalidOperationException("the samples written end inside a frame");
        if ((_dataBytes & 1) != 0) _file.WriteByte(0);
        if (info is { Count: > 0 }) _file.Write(WavFile.InfoChunk(info));
        var header = new byte[WavFile.HeaderBytes];
        WavFile.WriteHeader(header, _sampleRate, _channels, _format, _dataBytes);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)(_file.Length - 8));
        _file.Position = 0;
        _file.Write(header);
        _file.Flush(flushToDisk: true);
        _file.Dispose();
        File.Move(_temporary, _target, overwrite: true);
        _committed = true;
    }

    public void Dispose()
    {
        if (_committed) return;
        _committed = true;
        _file.Dispose();
        try { File.Delete(_temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
