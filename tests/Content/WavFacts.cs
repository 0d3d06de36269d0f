/*
 * Reads the format of a WAV file by walking its RIFF chunks, and measures the level of decoded
 * samples as plain ratios that Db turns into decibels.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hizawa.Tests.Content;

/// <summary>Plain measurements of committed WAV files and their samples, shared by the sound content checks.</summary>
internal static class WavFacts
{
    /// <summary>Format tag, channels, rate and bits per sample from the fmt chunk.</summary>
    public static (int Format, int Channels, int Rate, int Bits) FormatOf(byte[] wav)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        // Chunks follow the 12-byte header, each with an 8-byte head of name and size.
        for (int pos = 12; pos + 8 <= wav.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(pos + 4));
            if (Encoding.ASCII.GetString(wav, pos, 4) == "fmt ")
            {
                var f = wav.AsSpan(pos + 8);
                return (BinaryPrimitives.ReadUInt16LittleEndian(f), BinaryPrimitives.ReadUInt16LittleEndian(f[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(f[4..]), BinaryPrimitives.ReadUInt16LittleEndian(f[14..]));
            }
            // Chunks are padded to an even length: a size of 5 moves on by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no fmt chunk");
    }

    public static double Peak(ReadOnlySpan<float> s)
    {
        double peak = 0;
        foreach (float v in s) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += (double)v * v;
        // An empty span gives NaN, as 0 is divided by 0.
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// For amplitudes: 1 gives 0, 0.5 about -6, and 0 negative infinity.
    /// </summary>
    public static double Db(double v) => 20 * Math.Log10(v);
}
