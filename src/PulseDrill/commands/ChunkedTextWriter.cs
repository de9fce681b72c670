using System.Text;

namespace PulseDrill.Commands;

/// <summary>
/// Gathers small writes into chunks of a fixed size before handing them on. The console's writer
/// flushes at every call, which made a listing written cell by cell one system call a cell; the
/// memory needed stays one chunk however long the output.
/// </summary>
public sealed class ChunkedTextWriter(TextWriter inner, int chunkChars = 32 * 1024) : TextWriter
{
    private readonly char[] _chunk = new char[chunkChars];
    private int _used;

    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (_used == _chunk.Length) Pass();
        _chunk[_used++] = value;
    }

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        while (buffer.Length > 0)
        {
            if (_used == _chunk.Length) Pass();
            int n = Math.Min(buffer.Length, _chunk.Length - _used);
            buffer[..n].CopyTo(_chunk.AsSpan(_used));
            _used += n;
            buffer = buffer[n..];
        }
    }

    private void Pass()
    {
        if (_used == 0) return;
        inner.Write(_chunk, 0, _used);
        _used = 0;
    }

    public override void Flush()
    {
        Pass();
        inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Flush();
        base.Dispose(disposing);
    }
}
