using System.Buffers;

namespace Cloud.Http;

/// <summary>
/// The lines of an event stream as UTF-8 bytes, read into one pooled buffer: a line ends at "\n", "\r\n"
/// or "\r", and a byte-order mark at the start is skipped, as a text reader of the stream would. A line
/// is valid until the next one is read.
/// </summary>
internal sealed class EventStreamLines(Stream stream) : IDisposable
{
    static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    byte[] _buffer = ArrayPool<byte>.Shared.Rent(4096);
    int _start, _end;
    bool _ended, _begun, _skipLf;

    /// <summary>The line read last, without its end.</summary>
    public ReadOnlyMemory<byte> Line { get; private set; }

    /// <summary>Reads the next line; false at the end of the stream (a last line without its end is still a line).</summary>
    public async ValueTask<bool> ReadAsync(CancellationToken ct)
    {
        while (true)
        {
            if (_skipLf && _start < _end)
            {
                if (_buffer[_start] == (byte)'\n') _start++;
                _skipLf = false;
            }
            if (!_begun && (_end - _start >= 3 || _ended))
            {
                _begun = true;
                if (_buffer.AsSpan(_start, _end - _start).StartsWith(ByteOrderMark)) _start += 3;
            }
            if (_begun && !_skipLf)
            {
                var span = _buffer.AsSpan(_start, _end - _start);
                int at = span.IndexOfAny((byte)'\n', (byte)'\r');
                if (at >= 0)
                {
                    Line = _buffer.AsMemory(_start, at);
                    _skipLf = span[at] == (byte)'\r';
                    _start += at + 1;
                    return true;
                }
                if (_ended)
                {
                    if (span.IsEmpty) return false;
                    Line = _buffer.AsMemory(_start, span.Length);
                    _start = _end;
                    return true;
                }
            }
            else if (_ended) { _skipLf = false; _begun = true; continue; }
            // Room for more: move what is left to the front, or grow for a long line.
            if (_start > 0)
            {
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start;
                _start = 0;
            }
            if (_end == _buffer.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(_buffer.Length * 2);
                Buffer.BlockCopy(_buffer, 0, bigger, 0, _end);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = bigger;
            }
            int read = await stream.ReadAsync(_buffer.AsMemory(_end), ct).ConfigureAwait(false);
            if (read == 0) _ended = true;
            else _end += read;
        }
    }

    public void Dispose()
    {
        var b = _buffer;
        _buffer = [];
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }
}
