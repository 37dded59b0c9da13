/*
 * Turns float samples into WAV bytes on a seekable stream. The constructor writes a header with
 * zero sizes to hold its place, Write converts samples in batches through one buffer and counts
 * them, and Dispose goes back to the start and writes the header again from that count. The writer
 * owns the stream and closes it in Dispose.
 */
using System.Buffers.Binary;

namespace HostEngine.Audio;

/// <summary>
/// Writes mono 16-bit PCM to a WAV file as it comes; the sizes in the header are filled in when
/// the writer is disposed, so a file is complete only then.
/// </summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;

    private readonly Stream _stream;
    private readonly byte[] _buffer = new byte[4096];
    private long _samples;
    private bool _disposed;

    public WavWriter(Stream stream, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Dispose must seek back to rewrite the header, so a stream that cannot is refused before
        // anything is written.
        if (!stream.CanSeek || !stream.CanWrite)
            throw new ArgumentException("A WAV file is written to a seekable stream.", nameof(stream));
        _stream = stream;
        SampleRate = sampleRate;
        WriteHeader();
    }

    public int SampleRate { get; }

    public long SampleCount => _samples;

    /// <summary>A new file at <paramref name="path"/>; IO errors reach the caller.</summary>
    public static WavWriter Create(string path, int sampleRate) =>
        new(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), sampleRate);

    /// <summary>Samples beyond [−1, 1] are clipped.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (samples.Length > 0)
        {
            // Two bytes a sample: the buffer holds 2048, so 5000 samples go out as 2048, 2048 and
            // 904.
            var n = Math.Min(samples.Length, _buffer.Length / 2);
            for (var i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), ToPcm16(samples[i]));
            _stream.Write(_buffer, 0, n * 2);
            _samples += n;
            samples = samples[n..];
        }
    }

    public static short ToPcm16(float sample)
    {
        // −1 becomes −32767; −32768 comes only from input below −1. Ties round to even: 0.5 gives
        // 16383.5, stored as 16384.
        var s = sample * 32767f;
        return s >= 32767f ? short.MaxValue : s <= -32768f ? short.MinValue : (short)MathF.Round(s);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set first, so a call after a failed rewrite does nothing; the stream is closed either
        // way.
        _disposed = true;
        try
        {
            _stream.Position = 0;
            WriteHeader();
            _stream.Flush();
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        // Capped so that adding 36, the header bytes after the RIFF size field, cannot overflow 32
        // bits. Three samples give 6 here and 42 there.
        var dataBytes = (uint)Math.Min(_samples * 2, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        _stream.Write(h);
    }
}
