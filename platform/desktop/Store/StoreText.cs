using System.Globalization;
using System.Text;

namespace Hizawa.Desktop;

/// <summary>
/// What could be read from a store file, what was wrong with it (null when nothing), and the save's sequence
/// number: 0 for a file of the first format, -1 when not even the first line could be read.
/// </summary>
internal readonly record struct StoreReadResult(Dictionary<string, int> Values, string? Problem, long Sequence);

/// <summary>
/// The text of a store file:
/// <code>
/// hizawa-store 2 &lt;sequence&gt; (the save's number: one more than any copy the saving store had read or written)
/// key&lt;TAB&gt;value        (one line per key, sorted by key, ordinal)
/// end &lt;count&gt; &lt;crc32&gt;   (CRC-32 of every byte before this line, 8 lower-case hex digits)
/// </code>
/// UTF-8 without a byte-order mark, every line ends with '\n'. In keys, backslash, tab, newline, carriage
/// return, other control characters and unpaired surrogates are escaped (\\ \t \n \r \uXXXX) so that any
/// string round-trips and no key line can hold a raw tab or newline of its own. Files of the first format,
/// whose first line is <c>hizawa-store 1</c> alone, still read; they count as the oldest saves (sequence 0).
/// </summary>
internal static class StoreText
{
    public const string Header = "hizawa-store 2";

    /// <summary>The first line of the first format, which had no sequence number.</summary>
    public const string FirstFormatHeader = "hizawa-store 1";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Format(IReadOnlyDictionary<string, int> values, long sequence)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sequence);
        var text = new StringBuilder();
        text.Append(Header).Append(' ').Append(sequence.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            AppendEscaped(text, key);
            text.Append('\t').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        var body = StrictUtf8.GetBytes(text.ToString());
        var end = StrictUtf8.GetBytes($"end {values.Count.ToString(CultureInfo.InvariantCulture)} {Crc32(body):x8}\n");
        return [.. body, .. end];
    }

    /// <summary>
    /// Reads a store file. On damage the values are the well-formed key lines before the damage; when only
    /// the checksum or count disagrees the place of the damage is unknown, and every key line is kept.
    /// </summary>
    public static StoreReadResult Parse(ReadOnlySpan<byte> bytes)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        if (bytes.IsEmpty) return new(values, "the file is empty", -1);
        long sequence = -1;

        string? previousKey = null;
        var start = 0;
        for (var lineNumber = 1; start < bytes.Length; lineNumber++)
        {
            var length = bytes[start..].IndexOf((byte)'\n');
            // A line without its newline was cut off mid-write or by truncation; "key\t12" may be the
            // first digits of "key\t1234", so it is not trusted.
            if (length < 0) return new(values, $"line {lineNumber} is cut off", sequence);
            var line = bytes.Slice(start, length);
            var next = start + length + 1;

            if (lineNumber == 1)
            {
                sequence = HeaderSequence(line);
                if (sequence < 0) return new(values, $"the first line is not '{Header} <sequence>'", sequence);
            }
            else if (line.IndexOf((byte)'\t') < 0)
            {
                return new(values, CheckEnd(line, values.Count, bytes[..start], next == bytes.Length, lineNumber), sequence);
            }
            else
            {
                if (!TryParseKeyLine(line, out var key, out var value))
                    return new(values, $"line {lineNumber} is not a key line", sequence);
                if (previousKey is not null && string.CompareOrdinal(previousKey, key) >= 0)
                    return new(values, $"line {lineNumber} is out of order", sequence);
                values[key] = value;
                previousKey = key;
            }
            start = next;
        }
        return new(values, "the end line is missing", sequence);
    }

    // The sequence number of a first line, 0 for the first format, -1 for a line that is neither.
    private static long HeaderSequence(ReadOnlySpan<byte> line)
    {
        if (line.SequenceEqual(Encoding.ASCII.GetBytes(FirstFormatHeader))) return 0;
        var prefix = Encoding.ASCII.GetBytes(Header + " ");
        if (!line.StartsWith(prefix)) return -1;
        var digits = line[prefix.Length..];
        // Plain digits only, without a sign, spaces or a leading zero, so each number has one spelling.
        if (digits.IsEmpty || digits.Length > 18 || (digits[0] == (byte)'0' && digits.Length > 1)) return -1;
        foreach (var b in digits)
            if (b is < (byte)'0' or > (byte)'9') return -1;
        return long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private static string? CheckEnd(ReadOnlySpan<byte> line, int count, ReadOnlySpan<byte> before, bool isLast, int lineNumber)
    {
        var text = Encoding.ASCII.GetString(line);
        var parts = text.Split(' ');
        if (parts.Length != 3 || parts[0] != "end" || parts[2].Length != 8
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var written)
            || !uint.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var crc))
            return $"line {lineNumber} is not a key line";
        if (written != count) return $"the end line counts {written} keys, the file holds {count}";
        if (crc != Crc32(before)) return "the checksum does not match";
        return isLast ? null : "there is text after the end line";
    }

    private static bool TryParseKeyLine(ReadOnlySpan<byte> line, out string key, out int value)
    {
        key = "";
        value = 0;
        var tab = line.IndexOf((byte)'\t');
        string rawKey;
        try
        {
            rawKey = StrictUtf8.GetString(line[..tab]);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        var digits = line[(tab + 1)..];
        var first = !digits.IsEmpty && digits[0] == (byte)'-' ? 1 : 0;
        if (digits.Length == first || digits.Length - first > 10) return false;
        foreach (var b in digits[first..])
            if (b is < (byte)'0' or > (byte)'9') return false;
        if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return false;
        var unescaped = Unescape(rawKey);
        if (unescaped is null) return false;
        key = unescaped;
        return true;
    }

    private static void AppendEscaped(StringBuilder text, string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                text.Append(c).Append(key[++i]);
                continue;
            }
            switch (c)
            {
                case '\\': text.Append(@"\\"); break;
                case '\t': text.Append(@"\t"); break;
                case '\n': text.Append(@"\n"); break;
                case '\r': text.Append(@"\r"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c))
                        text.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        text.Append(c);
                    break;
            }
        }
    }

    private static string? Unescape(string raw)
    {
        if (!raw.Contains('\\')) return raw;
        var text = new StringBuilder(raw.Length);
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\')
            {
                text.Append(raw[i]);
                continue;
            }
            if (++i == raw.Length) return null;
            switch (raw[i])
            {
                case '\\': text.Append('\\'); break;
                case 't': text.Append('\t'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 'u' when i + 4 < raw.Length
                    && ushort.TryParse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    text.Append((char)code);
                    i += 4;
                    break;
                default: return null;
            }
        }
        return text.ToString();
    }

    /// <summary>CRC-32 (IEEE 802.3, as zlib computes it).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
