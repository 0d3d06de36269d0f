/*
 * Converts between interleaved float samples and the bytes of a RIFF/WAVE file. Encoding checks
 * the frame layout, then writes a fixed header followed by 16-bit samples; both of those steps can
 * also be called on their own by code that streams. Decoding walks the chunk list, has the format
 * chunk validated into a small record, and only then turns the data chunk into mono floats,
 * relying on that validation for its slicing. Unusable input ends in an InvalidDataException built
 * in one place. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hizawa.Engine;

/// <summary>Reading and writing RIFF/WAVE sound files.</summary>
public static class Wav
{
    /// <summary>Size in bytes of the header <see cref="WriteHeader"/> writes.</summary>
    public const int HeaderSize = 44;

    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    /// <summary>
    /// Marks a longer format chunk that holds the real code further in; ReadFormat replaces it
    /// before checking for PCM or float.
    /// </summary>
    private const int FormatExtensible = 0xFFFE;

    /// <summary>A 16-bit PCM WAV file of interleaved samples (values outside [-1, 1] are limited).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "at least one channel is needed");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels", nameof(samples));
        // The sum is done in long because the byte count can pass the int range before the array
        // is allocated.
        var bytes = new byte[HeaderSize + (long)samples.Length * 2];
        WriteHeader(bytes, samples.Length / channels, sampleRate, channels);
        WritePcm16(samples, bytes.AsSpan(HeaderSize));
        return bytes;
    }

    /// <summary>
    /// Writes the 44-byte header of a 16-bit PCM file holding <paramref name="frameCount"/> frames; a recorder
    /// that streams samples writes a header once more at the end, when the count is known.
    /// </summary>
    public static void WriteHeader(Span<byte> destination, long frameCount, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        // The block align field is 16 bits wide and holds channels * 2, so 32767 channels (65534
        // bytes) is the most that fits.
        if (channels < 1 || channels > ushort.MaxValue / 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "unsupported channel count");
        long dataBytes = frameCount * channels * 2;
        // The RIFF size field stores 36 + dataBytes in 32 bits, so the data must leave room for
        // those 36 bytes.
        if (frameCount < 0 || dataBytes > uint.MaxValue - 36)
            throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, "too many frames for a WAV file");
        if (destination.Length < HeaderSize) throw new ArgumentException($"the header needs {HeaderSize} bytes", nameof(destination));

        Encoding.ASCII.GetBytes("RIFF", destination);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 header bytes plus the
        // data. One second of mono at 8000 Hz gives 16000 data bytes and 16036 here.
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", destination[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[28..], (uint)((long)sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(destination[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(destination[34..], 16);
        Encoding.ASCII.GetBytes("data", destination[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[40..], (uint)dataBytes);
    }

    /// <summary>Writes samples as 16-bit little-endian PCM and returns the number of bytes written.</summary>
    public static int WritePcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        if (destination.Length < samples.Length * 2)
            throw new ArgumentException($"{samples.Length} samples need {samples.Length * 2} bytes", nameof(destination));
        for (int i = 0; i < samples.Length; i++)
        {
            // Limiting comes before scaling so the cast stays within a short. Full scale is 32767
            // both ways, so -1 becomes -32767, and 0.5 gives 16383.5, which rounds to the even
            // 16384.
            short v = (short)MathF.Round(AudioClip.Limit(samples[i]) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], v);
        }
        return samples.Length * 2;
    }

    /// <summary>Mono samples and rate of a WAV file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    internal static (float[] Samples, int SampleRate) Decode(byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        if (wav.Length < 12) throw Bad($"the file is {wav.Length} bytes long, too short for a RIFF/WAVE header");
        if (!HasTag(wav, 0, "RIFF")) throw Bad("it does not start with 'RIFF'");
        if (!HasTag(wav, 8, "WAVE")) throw Bad($"the RIFF form is '{TagText(wav, 8)}', not 'WAVE'");

        Format? format = null;
        int dataStart = -1, dataLength = 0;
        int pos = 12;
        // Chunks may come in any order and unknown ones (LIST, fact, cue ...) are skipped; a few stray bytes
        // after the last chunk are tolerated because some writers pad files.
        while (pos + 8 <= wav.Length)
        {
            string id = TagText(wav, pos);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(pos + 4));
            int body = pos + 8;
            // Comparing as unsigned rejects sizes above the int range too, so the casts to int
            // below cannot go negative. This applies to skipped chunks as well.
            if (size > (uint)(wav.Length - body))
                throw Bad($"the '{id}' chunk at byte {pos} claims {size} bytes but only {wav.Length - body} follow");
            var chunk = wav.AsSpan(body, (int)size);
            if (id == "fmt ")
            {
                if (format is not null) throw Bad("it has more than one 'fmt ' chunk");
                format = ReadFormat(chunk);
            }
            else if (id == "data")
            {
                if (dataStart >= 0) throw Bad("it has more than one 'data' chunk");
                dataStart = body;
                dataLength = (int)size;
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // body of 5 bytes moves on by 6. If the last pad byte is missing, pos lands just past
            // the end and the loop stops.
            pos = body + (int)size + (int)(size & 1);
        }
        // Checked only after the walk, since the format may follow the data.
        if (format is not { } f) throw Bad("it has no 'fmt ' chunk");
        if (dataStart < 0) throw Bad("it has no 'data' chunk");

        // A partial frame at the end (a cut-off file) is dropped rather than rejected.
        int frames = dataLength / f.BlockAlign;
        var samples = new float[frames];
        // Only whole frames are sliced: 10 data bytes with a block align of 4 give 2 frames, and
        // the last 2 bytes are left out. An empty data chunk gives an empty array.
        var data = wav.AsSpan(dataStart, frames * f.BlockAlign);
        int bytesPerSample = f.Bits / 8;
        for (int frame = 0; frame < frames; frame++)
        {
            float sum = 0f;
            for (int ch = 0; ch < f.Channels; ch++)
                sum += ReadSample(data.Slice(frame * f.BlockAlign + ch * bytesPerSample, bytesPerSample), f.IsFloat);
            // Channels are averaged, so stereo 0.5 and -0.5 become 0. The limit matters for float
            // files, whose samples may lie outside [-1, 1].
            samples[frame] = AudioClip.Limit(sum / f.Channels);
        }
        return (samples, f.SampleRate);
    }

    /// <summary>
    /// Built only by ReadFormat after its checks, so BlockAlign is never zero and equals Channels *
    /// Bits / 8.
    /// </summary>
    private readonly record struct Format(int Channels, int SampleRate, int BlockAlign, int Bits, bool IsFloat);

    private static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16) throw Bad($"the 'fmt ' chunk is {chunk.Length} bytes long, fewer than 16");
        int code = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        // Bytes 8 to 11, the average byte rate, are passed over; nothing here depends on them.
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (code == FormatExtensible)
        {
            // The real format code is the first two bytes of the sub-format GUID.
            if (chunk.Length < 40) throw Bad($"the extensible 'fmt ' chunk is {chunk.Length} bytes long, fewer than 40");
            code = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }

        bool isFloat = code == FormatFloat;
        if (code != FormatPcm && !isFloat) throw Bad($"its sample format code is {code}; only PCM (1) and IEEE float (3) can be read");
        if (channels == 0) throw Bad("it has 0 channels");
        if (rate == 0 || rate > int.MaxValue) throw Bad($"its sample rate is {rate}");
        bool bitsOk = isFloat ? bits == 32 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw Bad($"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not supported");
        // Samples must be packed without gaps, because Decode finds a channel at ch *
        // bytesPerSample within its frame. Two channels of 24 bits need exactly 6 bytes.
        if (blockAlign != channels * bits / 8)
            throw Bad($"its block align is {blockAlign} bytes but {channels} channel(s) of {bits} bits need {channels * bits / 8}");
        return new Format(channels, (int)rate, blockAlign, bits, isFloat);
    }

    /// <summary>
    /// The slice length selects the encoding. 8-bit samples are unsigned around 128, so 0 gives -1
    /// and 128 gives 0. For 24 bits, shifting left then right by 8 copies the sign bit down: FF FF
    /// FF becomes -1, not 16777215. The float case must precede the last one, as both are 4 bytes
    /// long.
    /// </summary>
    private static float ReadSample(ReadOnlySpan<byte> b, bool isFloat) => b.Length switch
    {
        1 => (b[0] - 128) / 128f,
        2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        3 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
        _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(b),
        _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
    };

    private static bool HasTag(byte[] bytes, int at, string tag) => TagText(bytes, at) == tag;

    /// <summary>
    /// Callers make sure four bytes exist at the position. Bytes outside printable ASCII become
    /// '?', which keeps error messages readable and cannot produce a false match with the tags
    /// looked for.
    /// </summary>
    private static string TagText(byte[] bytes, int at)
    {
        Span<char> text = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = bytes[at + i];
            text[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
        }
        return new string(text);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static InvalidDataException Bad(string what) => new($"not a usable WAV file: {what}");
}
