using System.Buffers.Binary;

namespace HostEngine.Audio;

/// <summary>
/// Reads RIFF WAVE files of integer PCM (8, 16, 24 or 32 bits) or 32-bit float, any channel count,
/// into a mono clip. Anything else is refused with a reason a content author can act on.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The clip in the file; <see cref="InvalidDataException"/> says what is wrong with a damaged one.</summary>
    public static AudioClip Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot be read: {ex.Message}", ex);
        }

        return Read(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        // Chunk sizes are 32-bit and come from the file: positions are kept in 64 bits so that a
        // size near 2^32 walks past the end instead of wrapping back into it.
        long pos = 12;
        while (pos + 8 <= file.Length)
        {
            var at = (int)pos;
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length)
                    throw new InvalidDataException("the format chunk is cut short");
                var fmt = file.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && size >= 26 && body + 26 <= file.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException("the sample data comes before the format chunk");
                if (body + (long)size > file.Length)
                    throw new InvalidDataException($"truncated: the data chunk promises {size} bytes, the file holds {file.Length - body}");
                return Decode(file.Slice(body, (int)size), format, channels, rate, bits, name);
            }

            pos = body + (long)size + (size & 1);
        }

        throw new InvalidDataException(haveFormat ? "truncated: no sample data" : "truncated: no format chunk");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, ushort format, ushort channels, int rate, ushort bits, string name)
    {
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
            throw new InvalidDataException($"unsupported format (code {format}, {bits} bits); use PCM of 8, 16, 24 or 32 bits or 32-bit float");
        if (channels == 0 || rate <= 0 || rate > 384000)
            throw new InvalidDataException($"unusable format ({channels} channels at {rate} Hz)");

        var width = bits / 8;
        var frameBytes = width * channels;
        var frames = data.Length / frameBytes;
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
                sum += Sample(data.Slice((f * channels + c) * width, width), format, bits);
            samples[f] = sum / channels;
        }

        // One such sample would turn the whole mix into noise or silence for as long as it plays.
        if (format == FormatFloat && Array.Exists(samples, s => !float.IsFinite(s)))
            throw new InvalidDataException("a sample is not a finite number");

        return AudioClip.Create(name, samples, rate);
    }

    private static float Sample(ReadOnlySpan<byte> s, ushort format, ushort bits) => bits switch
    {
        8 => (s[0] - 128) / 128f,
        16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
        _ when format == FormatFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };
}
