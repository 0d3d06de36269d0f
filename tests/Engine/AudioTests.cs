/*
 * Checks sound from file bytes to mixed output: WAV data is encoded and decoded, clips are looked
 * up by name, and sources are mixed step by step. The decoding tests mostly use files assembled
 * byte by byte, so that the reader is also checked apart from the encoder. The mixer tests build a
 * game with a small code-made scene, step it and look at the samples of the last step. Clips of
 * one constant level make sums and volumes readable straight from the output, while rising ramps
 * show which clip position a sample came from. At the default rate a step of 1/60 s is 735
 * samples, the number behind most expected values.
 */
using System.Buffers.Binary;
using System.Text;
using Hizawa.Engine;

namespace Hizawa.Tests.Engine;

public class AudioWavTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(1, 8000)]
    [InlineData(2, 22050)]
    public void Encoded_samples_read_back_folded_to_mono(int channels, int rate)
    {
        // The peak of 0.9 stays inside the range the encoder limits to, so only rounding can
        // change a sample.
        var frames = Enumerable.Range(0, 300).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        var interleaved = new float[frames.Length * channels];
        for (int f = 0; f < frames.Length; f++)
            for (int c = 0; c < channels; c++)
                // Stereo channels differ so that folding must average them.
                interleaved[f * channels + c] = c == 0 ? frames[f] : frames[f] * 0.5f;

        var clip = AudioClip.FromWav("sine", Wav.Encode(interleaved, rate, channels));

        Assert.Equal("sine", clip.Name);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(frames.Length, clip.SampleCount);
        Assert.Equal(frames.Length / (float)rate, clip.Length, 6);
        for (int f = 0; f < frames.Length; f++)
        {
            // Folding averages the channels: the second holds half of the first, so the mean is (1
            // + 0.5) / 2 = 0.75 of it.
            float expected = channels == 1 ? frames[f] : frames[f] * 0.75f;
            // The tolerance leaves room for 16-bit rounding, where one step is about 0.00003.
            Assert.Equal(expected, clip.Samples[f], 1e-4f);
        }
    }

    [Fact]
    public void Encoding_limits_samples_and_writes_a_standard_header()
    {
        var bytes = Wav.Encode([2f, -2f, 1f, -1f, 0f], 48000, 1);

        // Five mono samples of two bytes each make the 10 bytes after the header.
        Assert.Equal(Wav.HeaderSize + 10, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size counts what follows the first eight bytes, which are the tag and the size
        // field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        // Byte 28 holds the bytes per second: 48000 frames of one two-byte sample.
        Assert.Equal(48000 * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        // Byte 40 holds the size of the data chunk, and the samples start right after it at byte
        // 44.
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        var pcm = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2))).ToArray();
        // Values beyond 1 are limited before scaling by 32767, so -2 gives the same -32767 as -1,
        // and the result is symmetrical around zero.
        Assert.Equal(new short[] { 32767, -32767, 32767, -32767, 0 }, pcm);
    }

    /// <summary>
    /// Three samples cannot be split into two-channel frames: one whole frame would leave a left
    /// sample without its right.
    /// </summary>
    [Fact]
    public void Encoding_rejects_a_partial_frame() =>
        Assert.Throws<ArgumentException>(() => Wav.Encode([0f, 0f, 0f], 44100, 2));

    [Fact]
    public void Eight_bit_samples_are_unsigned_around_128()
    {
        var clip = AudioClip.FromWav("b", WavFile.Build(1, 1, 8000, 8, [0, 128, 255, 192]));
        // Each byte b becomes (b - 128) / 128: 192 gives 64 / 128 = 0.5, and the highest byte,
        // 255, stops just short of 1.
        Assert.Equal([-1f, 0f, 127 / 128f, 0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void Float_samples_are_read_and_limited()
    {
        var data = new byte[16];
        float[] values = [0.25f, -0.5f, 3f, float.NaN];
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), values[i]);
        var clip = AudioClip.FromWav("f", WavFile.Build(3, 1, 44100, 32, data));
        // Format code 3 is floating point, which can hold values PCM cannot: 3 is limited to 1 and
        // NaN turns into silence instead of spreading through a mix.
        Assert.Equal([0.25f, -0.5f, 1f, 0f], clip.Samples.ToArray());
    }

    [Fact]
    public void Twenty_four_bit_and_extensible_headers_are_read()
    {
        // Stereo 24-bit: left = +0.5, right = -0.25, wrapped in an extensible fmt chunk naming PCM.
        byte[] data = [0x00, 0x00, 0x40, 0x00, 0x00, 0xE0];
        // Little-endian 00 00 40 is 0x400000, half of the 24-bit full scale 0x800000. The mono
        // result is (0.5 - 0.25) / 2 = 0.125. The code 0xFFFE only says that the real format code,
        // here 1, stands in the extension.
        var clip = AudioClip.FromWav("x", WavFile.Build(0xFFFE, 2, 96000, 24, data, extensibleCode: 1));
        Assert.Equal(96000, clip.SampleRate);
        Assert.Equal([0.125f], clip.Samples.ToArray());
    }

    [Fact]
    public void Chunks_may_come_in_any_order_with_odd_sized_extras_between()
    {
        var fmt = WavFile.FmtChunk(1, 1, 16000, 16);
        var data = WavFile.Chunk("data", [0x00, 0x40, 0x00, 0xC0]);
        // A reader that stepped over the three bytes but not the pad would look for the next chunk
        // header one byte too early.
        var list = WavFile.Chunk("LIST", [1, 2, 3]); // odd size: followed by a pad byte
        // The data chunk comes before the format chunk, so samples can be decoded only once both
        // have been found.
        var clip = AudioClip.FromWav("o", WavFile.Riff(list, data, WavFile.Chunk("fact", [4, 0, 0, 0]), fmt));
        Assert.Equal(16000, clip.SampleRate);
        Assert.Equal([0.5f, -0.5f], clip.Samples.ToArray());
    }

    [Theory]
    [InlineData("short", "too short")]
    [InlineData("not riff", "does not start with 'RIFF'")]
    [InlineData("not wave", "'AVI ', not 'WAVE'")]
    [InlineData("no fmt", "no 'fmt ' chunk")]
    [InlineData("no data", "no 'data' chunk")]
    [InlineData("fmt too short", "'fmt ' chunk is 14 bytes")]
    [InlineData("adpcm", "sample format code is 2")]
    [InlineData("12-bit", "12-bit PCM")]
    [InlineData("64-bit float", "64-bit float")]
    [InlineData("no channels", "0 channels")]
    [InlineData("zero rate", "sample rate is 0")]
    [InlineData("block align", "block align is 3 bytes")]
    [InlineData("overrun", "'data' chunk at byte 36 claims 100 bytes but only 4 follow")]
    [InlineData("two fmt", "more than one 'fmt ' chunk")]
    [InlineData("short extensible", "extensible 'fmt ' chunk is 16 bytes")]
    public void Malformed_files_are_rejected_saying_what_is_wrong(string fault, string message)
    {
        byte[] pcm = [0, 0, 0, 0];
        // Each name builds a file with one fault, and the message must name that fault. The 12-bit
        // case passes a block align of 2 because 12 / 8 would come out as 1. The overrun case puts
        // its data header at byte 36, after 12 bytes of RIFF header and 24 of format chunk. The
        // short extensible case announces an extension that its 16-byte body does not hold.
        byte[] wav = fault switch
        {
            "short" => Encoding.ASCII.GetBytes("RIFF"),
            "not riff" => Encoding.ASCII.GetBytes("RIFX\0\0\0\0WAVE"),
            "not wave" => WavFile.Riff("AVI ", WavFile.FmtChunk(1, 1, 8000, 16)),
            "no fmt" => WavFile.Riff(WavFile.Chunk("data", pcm)),
            "no data" => WavFile.Riff(WavFile.FmtChunk(1, 1, 8000, 16)),
            "fmt too short" => WavFile.Riff(WavFile.Chunk("fmt ", new byte[14]), WavFile.Chunk("data", pcm)),
            "adpcm" => WavFile.Build(2, 1, 8000, 4, pcm),
            "12-bit" => WavFile.Build(1, 1, 8000, 12, pcm, blockAlign: 2),
            "64-bit float" => WavFile.Build(3, 1, 8000, 64, pcm),
            "no channels" => WavFile.Build(1, 0, 8000, 16, pcm),
            "zero rate" => WavFile.Build(1, 1, 0, 16, pcm),
            "block align" => WavFile.Build(1, 1, 8000, 16, pcm, blockAlign: 3),
            "overrun" => WavFile.Riff(WavFile.FmtChunk(1, 1, 8000, 16), [.. "data"u8, 100, 0, 0, 0, .. pcm]),
            "two fmt" => WavFile.Riff(WavFile.FmtChunk(1, 1, 8000, 16), WavFile.FmtChunk(1, 1, 8000, 16), WavFile.Chunk("data", pcm)),
            "short extensible" => WavFile.Build(0xFFFE, 1, 8000, 16, pcm),
            _ => throw new ArgumentException(fault),
        };

        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", wav));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_trailing_partial_frame_is_dropped()
    {
        // A stereo 16-bit frame takes four bytes, so six bytes hold one whole frame and half of
        // another; only the whole one becomes a sample.
        var clip = AudioClip.FromWav("cut", WavFile.Build(1, 2, 8000, 16, [0, 0x40, 0, 0x40, 0, 0x40]));
        Assert.Equal([0.5f], clip.Samples.ToArray());
    }

    /// <summary>Hand-built WAV files, including broken ones.</summary>
    private static class WavFile
    {
        public static byte[] Build(int code, int channels, int rate, int bits, byte[] data, int? blockAlign = null, int? extensibleCode = null) =>
            Riff(FmtChunk(code, channels, rate, bits, blockAlign, extensibleCode), Chunk("data", data));

        /// <summary>
        /// Writes the values as given without checking them, which is what lets the tests make
        /// headers with zero channels, a zero rate or a block align that does not fit.
        /// </summary>
        public static byte[] FmtChunk(int code, int channels, int rate, int bits, int? blockAlign = null, int? extensibleCode = null)
        {
            // The plain body is 16 bytes and the extensible one 40; fields not written below stay
            // zero.
            var body = new byte[extensibleCode is null ? 16 : 40];
            // Whole-number division: 2 channels of 24 bits give 6 bytes, but 12 bits would give 1,
            // so sizes that are not whole bytes need the override.
            int align = blockAlign ?? channels * bits / 8;
            BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)code);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), (ushort)channels);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), rate * align);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), (ushort)align);
            BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), (ushort)bits);
            if (extensibleCode is { } sub)
            {
                // The extension's own length: the 22 bytes from here, after this two-byte field at
                // 16, fill the body up to 40.
                BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(16), 22);
                // The sub-format identifier starts at byte 24, and its first two bytes carry the
                // real format code.
                BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(24), (ushort)sub);
            }
            return Chunk("fmt ", body);
        }

        public static byte[] Chunk(string id, byte[] body)
        {
            // Chunks start at even offsets: a three-byte body takes 8 + 3 + 1 = 12 bytes, with the
            // last one a zero pad.
            var chunk = new byte[8 + body.Length + (body.Length & 1)];
            Encoding.ASCII.GetBytes(id, chunk);
            // The stored size leaves out the pad byte, so a reader has to work out the padding
            // from an odd size.
            BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), body.Length);
            body.CopyTo(chunk, 8);
            return chunk;
        }

        public static byte[] Riff(params byte[][] chunks) => Riff("WAVE", chunks);

        public static byte[] Riff(string form, params byte[][] chunks)
        {
            var body = chunks.SelectMany(c => c).ToArray();
            var file = new byte[12 + body.Length];
            Encoding.ASCII.GetBytes("RIFF", file);
            // The size covers the four-byte form name and the chunks, which is the file length
            // less eight.
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 4 + body.Length);
            Encoding.ASCII.GetBytes(form, file.AsSpan(8));
            body.CopyTo(file, 12);
            return file;
        }
    }
}

/// <summary>
/// Looks at where a clip comes from: added by code, read from the content's sounds folder, or
/// missing.
/// </summary>
public class AudioClipLibraryTests
{
    [Fact]
    public void Content_clips_are_read_once_on_first_use_and_misses_give_null()
    {
        var content = new CountingContent(new MemoryContentSource()
            .Add("sounds/horn.wav", Wav.Encode([0.5f, -0.5f], 22050, 1)));
        var library = new ClipLibrary(content);

        // Creating the library must not touch the content; reading waits for the first request.
        Assert.Equal(0, content.Reads);
        var horn = library.Get("horn");
        Assert.NotNull(horn);
        Assert.Equal("horn", horn.Name);
        Assert.Equal(22050, horn.SampleRate);
        Assert.Same(horn, library.Get("horn"));
        Assert.Null(library.Get("bell"));
        Assert.Null(library.Get("bell"));
        // Four requests make only two reads. The second request for the bell is not read again, so
        // a miss is remembered just as a found clip is.
        Assert.Equal(["sounds/horn.wav", "sounds/bell.wav"], content.Paths);
    }

    [Fact]
    public void Added_clips_win_over_content_and_need_no_content()
    {
        var added = AudioClip.FromSamples("horn", [0.1f], 8000);
        var content = new CountingContent(new MemoryContentSource().Add("sounds/horn.wav", Wav.Encode([0.5f], 8000, 1)));

        Assert.Same(added, new ClipLibrary(content).Add(added).Get("horn"));
        // The added clip is found without even trying the file of the same name.
        Assert.Equal(0, content.Reads);
        Assert.Same(added, new ClipLibrary().Add(added).Get("horn"));
        Assert.Null(new ClipLibrary().Get("bell"));
    }

    [Fact]
    public void A_broken_content_file_plays_as_silence_and_is_named_in_one_log_line()
    {
        var log = new MemoryLog();
        // The file exists but its text is no WAV, which is a different case from a missing file:
        // the caller gets a silent clip here, not null.
        var library = new ClipLibrary(new MemoryContentSource().Add("sounds/horn.wav", "not a sound"), log);
        var horn = library.Get("horn");
        Assert.NotNull(horn);
        Assert.True(horn.SampleCount > 0);
        Assert.All(horn.Samples.ToArray(), s => Assert.Equal(0f, s));
        Assert.Same(horn, library.Get("horn"));
        // Two requests were made, yet there is one log line, because the silent clip is kept and
        // handed out again.
        Assert.StartsWith("sound: sounds/horn.wav: not a usable WAV file", Assert.Single(log.Lines));
    }

    [Fact]
    public void Synthesised_samples_are_copied_and_limited()
    {
        float[] samples = [0.5f, 2f, -3f, float.NaN];
        var clip = AudioClip.FromSamples("s", samples, 1000);
        // Changing the caller's array afterwards must not reach the clip, which still starts with
        // 0.5 below.
        samples[0] = 0f;
        Assert.Equal([0.5f, 1f, -1f, 0f], clip.Samples.ToArray());
        Assert.Equal(0.004f, clip.Length);
    }

    /// <summary>
    /// Passes everything on to another source and notes each path asked for as bytes, so tests can
    /// tell how often and in what order clips were read.
    /// </summary>
    private sealed class CountingContent(IContentSource inner) : IContentSource
    {
        public List<string> Paths { get; } = [];

        public int Reads => Paths.Count;

        public byte[]? ReadBytes(string relativePath)
        {
            // Noted before the read, so that a path with no file behind it counts too.
            Paths.Add(relativePath);
            return inner.ReadBytes(relativePath);
        }

        public string? ReadText(string relativePath) => inner.ReadText(relativePath);

        public IReadOnlyList<string> List(string folder, string extension) => inner.List(folder, extension);

        public string Describe(string relativePath) => inner.Describe(relativePath);
    }
}

public class AudioMixerTests
{
    /// <summary>
    /// Several tests write 735 (this rate / 60) and 22050 (half of it) in their sums, so they
    /// depend on the default staying 44100.
    /// </summary>
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// The total has to come out exact although a step can only hold whole samples. At 44100 Hz and
    /// 144 steps a second, four steps cover 1225 samples, so three of them render 306 and one 307.
    /// </summary>
    [Theory]
    [InlineData(44100, 60, 60, 44100)]
    [InlineData(48000, 60, 60, 48000)]
    [InlineData(44100, 144, 144, 44100)] // 306.25 samples a step
    [InlineData(22050, 7, 21, 66150)]
    public void Steps_render_the_samples_their_time_covers_carrying_fractions(int rate, int stepsPerSecond, int steps, int total)
    {
        var game = new Game(new GameOptions { SampleRate = rate });
        game.Time.DeltaTime = 1f / stepsPerSecond;
        var counts = new List<int>();
        game.Audio.Mixed += s => counts.Add(s.Length);

        game.Step(steps);

        Assert.Equal(total, counts.Sum());
        Assert.Equal(total, game.Audio.SamplesMixed);
        Assert.Equal(steps, counts.Count);
        // Fractions must be spread over the steps, not saved up and paid out in one long step.
        Assert.True(counts.Max() - counts.Min() <= 1);
        Assert.Equal(counts[^1], game.Audio.LastStep.Length);
    }

    [Fact]
    public void A_one_shot_sums_over_a_looping_voice_and_stop_leaves_it_playing()
    {
        // The loop at 0.25 and the one-shot at 0.5 add up to the 0.75 expected from the first
        // step.
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.25f, 0.1f), Loop = true, PlayOnAwake = true });
        src.PlayOneShot(Dc(0.5f, 0.25f));

        game.Step();
        Assert.All(Last(game), v => Assert.Equal(0.75f, v));

        src.Stop();
        game.Step();
        // Stop ends only the main voice. The source still counts as playing because of its
        // one-shot, while its time, which follows the main voice, is back at 0.
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        Assert.All(Last(game), v => Assert.Equal(0.5f, v));

        // The one-shot lasts 0.25 s = 15 steps.
        game.Step(12);
        Assert.True(src.IsPlaying);
        game.Step();
        // The one-shot's 11025 samples fill exactly 15 steps, so after the fifteenth it no longer
        // counts as playing, although that step still sounds to its last sample.
        Assert.False(src.IsPlaying);
        Assert.Equal(0.5f, Last(game)[^1]);
        game.Step();
        Assert.All(Last(game), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_looping_voice_outlives_its_clip_and_a_one_shot_ends_on_its_own()
    {
        // The loop lasts 0.1 s or 6 steps and the one-shot 0.05 s or 3 steps, so by the seventh
        // step the loop has wrapped and sounds alone.
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.25f, 0.1f), Loop = true, PlayOnAwake = true });
        src.PlayOneShot(Dc(0.5f, 0.05f));
        game.Step(7);
        Assert.True(src.IsPlaying);
        Assert.All(Last(game), v => Assert.Equal(0.25f, v));
        // 7 steps = 0.1167 s: 1/60 s into the second pass of the 0.1 s loop.
        Assert.Equal(1 / 60f, src.Time, 4);
    }

    /// <summary>
    /// Half a second is 30 steps at normal pitch; at pitch 2 it is 15 and at 0.5 it is 60. The
    /// clip's own sample rate must not change this, since the voice moves through the clip in
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, Rate, 30)]
    [InlineData(2f, Rate, 15)]
    [InlineData(0.5f, Rate, 60)]
    [InlineData(1f, 22050, 30)] // a clip at another rate lasts as long
    [InlineData(2f, 11025, 15)]
    public void A_single_play_ends_after_its_length_divided_by_pitch(float pitch, int clipRate, int steps)
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.5f, 0.5f, clipRate), Pitch = pitch, PlayOnAwake = true });

        game.Step(steps - 1);
        Assert.True(src.IsPlaying);
        // The time is a place in the clip, not time elapsed: after 14 steps at pitch 2 it stands
        // at 14 / 60 × 2, about 0.467 s.
        Assert.Equal((steps - 1) / 60f * pitch, src.Time, 4);
        Assert.Equal(0.5f, Last(game)[^1], 4);

        game.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        game.Step();
        Assert.All(Last(game), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Pitch_resamples_with_linear_interpolation_and_applies_at_once()
    {
        var ramp = Ramp(Rate);
        var (game, src) = OneSource(new AudioSource { Clip = ramp, Pitch = 2f, PlayOnAwake = true });

        game.Step();
        var octaveUp = Last(game);
        // At pitch 2 the output takes every second clip sample, with nothing to interpolate.
        for (int i = 0; i < octaveUp.Length; i++) Assert.Equal(ramp.Samples[2 * i], octaveUp[i], 6);

        src.Pitch = 0.5f;
        game.Step();
        var slow = Last(game);
        // The first step moved 2 × 735 = 1470 samples into the clip, and the new pitch has to
        // carry on from there without a restart.
        int start = 2 * octaveUp.Length;
        Assert.Equal(ramp.Samples[start], slow[0], 6);
        // At half pitch every other output sample falls midway between two clip samples and must
        // be their mean.
        Assert.Equal((ramp.Samples[start] + ramp.Samples[start + 1]) / 2, slow[1], 6);
        Assert.Equal(ramp.Samples[start + 1], slow[2], 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Pitch_of_zero_or_less_holds_the_voice_silent(float pitch)
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.5f, 0.1f), PlayOnAwake = true });
        game.Step(3);
        float held = src.Time;

        // The 0.1 s clip lasts 6 steps, of which 3 have been played. The 20 held steps would have
        // run it out had it kept moving.
        src.Pitch = pitch;
        game.Step(20);
        Assert.True(src.IsPlaying);
        Assert.Equal(held, src.Time);
        Assert.All(Last(game), v => Assert.Equal(0f, v));

        src.Pitch = 1f;
        // Back at normal pitch, the three steps that remained are played: two leave the voice
        // alive and the third ends it.
        game.Step(2);
        Assert.True(src.IsPlaying);
        game.Step();
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)]
    [InlineData(0.77f)]
    public void A_loop_wraps_seamlessly(float pitch)
    {
        // One whole cosine cycle of 200 samples, looped: the output must stay a smooth cosine across every seam.
        const int period = 200;
        var cycle = AudioClip.FromSamples("cycle", Enumerable.Range(0, period).Select(i => MathF.Cos(2 * MathF.PI * i / period)).ToArray(), Rate);
        var (game, _) = OneSource(new AudioSource { Clip = cycle, Loop = true, Pitch = pitch, PlayOnAwake = true });

        var output = new List<float>();
        game.Audio.Mixed += s => output.AddRange(s.ToArray());
        game.Step(4);

        // At pitch 1 these 2940 samples pass the 200-sample clip almost 15 times, so the check
        // crosses many seams.
        Assert.Equal(4 * 735, output.Count);
        for (int i = 0; i < output.Count; i++)
        {
            // The phase is worked out from the output index and not from the sample before, so
            // drift across passes would show. Slipping by one clip sample would shift the phase by
            // about 0.031, well over the tolerance where the curve is steep.
            double phase = i * (double)pitch / period;
            Assert.Equal(Math.Cos(2 * Math.PI * phase), output[i], 0.002);
        }
    }

    [Fact]
    public void Play_restarts_the_main_voice_with_the_current_clip()
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.5f, 0.5f), PlayOnAwake = true });
        game.Step(10);
        Assert.Equal(10 / 60f, src.Time, 4);

        src.Clip = Dc(-0.25f, 0.5f);
        Assert.Equal(0.5f, Last(game)[0]);
        // Play takes up the newly assigned clip and goes back to its start, even though the old
        // clip still had 20 steps to run.
        src.Play();
        Assert.Equal(0f, src.Time);
        game.Step();
        Assert.All(Last(game), v => Assert.Equal(-0.25f, v));

        src.Clip = null;
        // Play without a clip does not leave the earlier voice running; the source falls silent.
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_activation_and_switching_off_stops_every_voice()
    {
        AudioSource? src = null;
        GameObject? obj = null;
        var game = SceneWith((g, root) =>
        {
            obj = new GameObject(g, "Engine", root.Transform);
            // Switched off before the source is added, so that adding it does not start the clip.
            obj.SetActive(false);
            src = (AudioSource)obj.AddComponent(new AudioSource { Clip = Dc(0.5f, 1f), PlayOnAwake = true });
        });

        game.Step();
        Assert.False(src!.IsPlaying);
        src.Play(); // an inactive object cannot sound
        game.Step();
        Assert.False(src.IsPlaying);
        Assert.All(Last(game), v => Assert.Equal(0f, v));

        obj!.SetActive(true);
        // Activation starts the voice at once, without waiting for a step.
        Assert.True(src.IsPlaying);
        game.Step(10);
        src.PlayOneShot(Dc(0.25f, 1f));

        obj.SetActive(false);
        Assert.False(src.IsPlaying);
        game.Step();
        Assert.All(Last(game), v => Assert.Equal(0f, v));

        obj.SetActive(true);
        Assert.Equal(0f, src.Time);
        game.Step();
        // A level of 0.5 means only the main voice came back, from its start; a resumed one-shot
        // would have made it 0.75.
        Assert.All(Last(game), v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void A_source_under_a_parent_that_is_switched_off_stops()
    {
        AudioSource? src = null;
        GameObject? parent = null;
        var game = SceneWith((g, root) =>
        {
            parent = new GameObject(g, "Cab", root.Transform);
            var o = new GameObject(g, "Engine", parent.Transform);
            src = (AudioSource)o.AddComponent(new AudioSource { Clip = Dc(0.5f, 1f), Loop = true, PlayOnAwake = true });
        });
        game.Step();
        // Only the parent is switched off. The source's own object keeps its setting, so the stop
        // has to reach down the tree, and it does so before the next step.
        parent!.SetActive(false);
        Assert.False(src!.IsPlaying);
    }

    [Fact]
    public void Removing_the_object_or_loading_a_scene_stops_its_voices()
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.5f, 1f), Loop = true, PlayOnAwake = true });
        // Both a looping main voice and a one-shot are running, so the silence below shows that
        // destroying the object ends both kinds.
        src.PlayOneShot(Dc(0.5f, 1f));
        game.Destroy(src.GameObject);
        game.Step();
        Assert.False(src.IsPlaying);
        Assert.All(Last(game), v => Assert.Equal(0f, v));

        // Kept in a variable outside the scene, so that it can still be asked whether it plays
        // once its scene has been replaced.
        var other = new AudioSource { Clip = Dc(0.5f, 1f), Loop = true, PlayOnAwake = true };
        var game2 = new Game(new GameOptions
        {
            Scenes = new CodeSceneSource()
                .Add("t", (g, root) => new GameObject(g, "Engine", root.Transform).AddComponent(other))
                .Add("quiet", (_, _) => { }),
        });
        game2.LoadScene("t");
        game2.Step();
        game2.LoadScene("quiet");
        Assert.False(other.IsPlaying);
        game2.Step();
        Assert.All(Last(game2), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_disabled_component_is_silent()
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.5f, 1f), Loop = true, PlayOnAwake = true });
        src.Enabled = false;
        game.Step();
        Assert.False(src.IsPlaying);
        Assert.All(Last(game), v => Assert.Equal(0f, v));
        // Play has no effect while the component is disabled.
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.4f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.5f, 1f)] // 1.2 is limited
    public void Source_volume_scales_its_main_voice_and_its_one_shots(float volume, float expected)
    {
        // The level is 0.8 × volume: 0.5 gives 0.4, 1.5 gives 1.2 and is limited to 1, and a
        // negative volume counts as 0 and does not invert the sound.
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.8f, 1f), Volume = volume, PlayOnAwake = true });
        game.Step();
        Assert.All(Last(game), v => Assert.Equal(expected, v, 5));

        src.Stop();
        src.PlayOneShot(Dc(0.8f, 1f), 0.5f);
        game.Step();
        // The one-shot's own scale multiplies with the source's volume: 0.8 × 0.5 = 0.4, which a
        // volume of 1.5 raises to 0.6.
        Assert.All(Last(game), v => Assert.Equal(Math.Min(1f, 0.4f * Math.Max(0f, volume)), v, 5));
    }

    [Theory]
    [InlineData(0.8f, 1f, 1f)] // 1.6 is limited
    [InlineData(-0.8f, 1f, -1f)]
    [InlineData(0.4f, 0.5f, 0.6f)]
    [InlineData(0.4f, 0f, 0.4f)]
    public void Sources_sum_and_the_sum_is_limited(float level, float oneShotScale, float expected)
    {
        AudioSource? second = null;
        var game = SceneWith((g, root) =>
        {
            new GameObject(g, "A", root.Transform).AddComponent(new AudioSource { Clip = Dc(level, 1f), PlayOnAwake = true });
            // This source has no clip of its own; a one-shot brings its clip with it.
            second = (AudioSource)new GameObject(g, "B", root.Transform).AddComponent(new AudioSource());
        });
        second!.PlayOneShot(Dc(level, 1f), oneShotScale);

        game.Step();
        // For the third row the sources give 0.4 and 0.4 × 0.5 = 0.2, together 0.6. The limit
        // applies to the sum, so 0.8 + 0.8 ends at 1.
        Assert.All(Last(game), v => Assert.Equal(expected, v, 5));
    }

    [Fact]
    public void Master_volume_applies_before_limiting_and_mute_keeps_voices_running()
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.8f, 0.5f), PlayOnAwake = true });
        src.PlayOneShot(Dc(0.8f, 0.5f));
        game.Audio.Volume = 0.5f;
        game.Step();
        // The order matters: (0.8 + 0.8) × 0.5 = 0.8, whereas limiting the sum to 1 first would
        // give 0.5.
        Assert.All(Last(game), v => Assert.Equal(0.8f, v, 5));

        game.Audio.Muted = true;
        // The clips last 30 steps. One was heard and 28 pass muted, so the voices are still alive
        // here and end with the next step, as they would have unmuted.
        game.Step(28);
        Assert.All(Last(game), v => Assert.Equal(0f, v));
        Assert.True(src.IsPlaying);
        game.Step();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_pull_queue_hands_out_samples_in_order_and_keeps_only_the_newest_half_second()
    {
        var (game, _) = OneSource(new AudioSource { Clip = Ramp(Rate), PlayOnAwake = true });
        var audio = game.Audio;
        Assert.Equal(Rate / 2, audio.QueueCapacity);

        game.Step(2);
        var buffer = new float[1000];
        // Two steps queue 1470 samples; taking 1000 leaves 470. The next read returns those 470
        // although the buffer has room for more, and a read from an empty queue returns 0 without
        // waiting.
        Assert.Equal(1000, audio.Read(buffer));
        Assert.Equal(470, audio.Queued);
        Assert.Equal(Ramp(Rate).Samples[..1000].ToArray(), buffer);
        Assert.Equal(470, audio.Read(buffer));
        Assert.Equal(0, audio.Read(buffer));

        // 40 steps = 29400 samples pile up; only the newest 22050 stay.
        game.Step(40);
        Assert.Equal(Rate / 2, audio.Queued);
        var all = new float[Rate];
        Assert.Equal(Rate / 2, audio.Read(all));
        var ramp = Ramp(Rate).Samples;
        // In all, 42 × 735 = 30870 samples were mixed, so the newest 22050 begin at sample 8820;
        // the older ones were dropped to make room.
        int firstKept = 42 * 735 - Rate / 2;
        Assert.Equal(ramp[firstKept], all[0]);
        Assert.Equal(ramp[42 * 735 - 1], all[Rate / 2 - 1]);
    }

    [Fact]
    public void The_pull_queue_can_be_read_from_another_thread()
    {
        // A ramp of four seconds lasts 240 steps, so it keeps rising throughout the 200 steps
        // below and any repeated or swapped sample shows as a fall or a standstill.
        var (game, _) = OneSource(new AudioSource { Clip = Ramp(Rate * 4), PlayOnAwake = true });
        var read = new List<float>();
        using var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            var buffer = new float[512];
            // Reading goes on after the last step until the queue is empty, otherwise the final
            // samples could be left behind.
            while (!done.IsSet || game.Audio.Queued > 0)
            {
                int n = game.Audio.Read(buffer);
                read.AddRange(buffer.AsSpan(0, n).ToArray());
            }
        });
        reader.Start();
        game.Step(200);
        done.Set();
        // The list has no lock of its own, so it is looked at only once the reader thread has
        // ended.
        reader.Join();

        // Samples may be dropped when the reader lags, but never reordered or repeated.
        Assert.NotEmpty(read);
        for (int i = 1; i < read.Count; i++) Assert.True(read[i] > read[i - 1], $"sample {i} out of order");
        // The very last sample must arrive even if the reader lagged, because the queue gives up
        // its oldest samples first.
        Assert.Equal(game.Audio.LastStep[^1], read[^1]);
    }

    [Fact]
    public void Mixing_allocates_nothing_once_warmed_up()
    {
        var (game, src) = OneSource(new AudioSource { Clip = Dc(0.3f, 0.05f), Loop = true, Pitch = 1.37f, PlayOnAwake = true });
        var shot = Dc(0.2f, 0.02f);
        float sum = 0f;
        game.Audio.Mixed += s => sum += s[0];
        // These first rounds let buffers and voices be set up, so that the measured loop finds
        // them ready.
        for (int i = 0; i < 10; i++)
        {
            src.PlayOneShot(shot);
            game.Audio.MixStep(1 / 60f);
        }

        // The runtime may allocate a little on this thread while it recompiles hot code, so the check
        // is that the total stays far below what even one small allocation per step would add up to.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            // The one-shot lasts 0.02 s, a little over one step, so voices keep starting and
            // ending during the measurement.
            if (i % 3 == 0) src.PlayOneShot(shot);
            src.Pitch = 1f + i % 7 * 0.1f;
            game.Audio.MixStep(1 / 60f);
        }
        // Even a smallest object of 24 bytes per step would come to 48000 bytes over 2000 steps,
        // far above this limit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 * 1024);
        Assert.True(sum > 0f);
    }

    /// <summary>
    /// Builds a game whose only scene is the given one and loads it without stepping, so a test
    /// sees the first step itself.
    /// </summary>
    private static Game SceneWith(Action<Game, GameObject> build)
    {
        var game = new Game(new GameOptions { Scenes = new CodeSceneSource().Add("t", build) });
        game.LoadScene("t");
        return game;
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.73f, false)] // a step between samples that is no fraction of the clip: the voice's place keeps its rounding
    [InlineData(1.9f, false)]
    [InlineData(0.73f, true)]
    [InlineData(1.9f, true)]
    public void A_mix_nobody_hears_moves_every_voice_as_mixing_does_and_renders_only_for_a_handler(float pitch, bool loop)
    {
        // The main voice runs out (or wraps) between 14 and 37 steps in, the one-shot after 18.
        (Game Game, AudioSource Source) Make() => OneSource(new AudioSource { Clip = Ramp(20000), Loop = loop, Pitch = pitch, PlayOnAwake = true });
        var heard = Make();
        // Two separate games with equal sources run side by side; the heard one supplies the
        // expected values for the other.
        var unheard = Make();
        unheard.Game.Audio.Heard = false;
        heard.Source.PlayOneShot(Dc(0.5f, 0.3f));
        unheard.Source.PlayOneShot(Dc(0.5f, 0.3f));

        for (int i = 0; i < 40; i++)
        {
            heard.Game.Step();
            unheard.Game.Step();
            // Compared without a tolerance: skipping the rendering must still advance the voice
            // with the same rounding, or the two would drift apart and end in different steps.
            Assert.Equal(heard.Source.Time, unheard.Source.Time);
            Assert.Equal(heard.Source.IsPlaying, unheard.Source.IsPlaying);
        }
        Assert.Equal(loop, unheard.Source.IsPlaying);
        // Samples count as mixed even when nothing was rendered, so a clock based on this count
        // keeps running; the last step and the queue, however, stay empty.
        Assert.Equal(heard.Game.Audio.SamplesMixed, unheard.Game.Audio.SamplesMixed);
        Assert.True(unheard.Game.Audio.LastStep.IsEmpty);
        Assert.Equal(0, unheard.Game.Audio.Queued);

        // A handler of the mix (a recording) has it rendered all the same.
        var recorded = new List<float>();
        // Adding a handler is enough to have the step rendered, although the audio is still marked
        // as not heard.
        unheard.Game.Audio.Mixed += s => recorded.AddRange(s.ToArray());
        heard.Game.Step();
        unheard.Game.Step();
        Assert.Equal(Last(heard.Game), recorded);
        Assert.Equal(Last(heard.Game), Last(unheard.Game));
    }

    /// <summary>
    /// Puts the caller's source on an object in a one-scene game and returns that same instance, so
    /// the test can steer it while stepping.
    /// </summary>
    private static (Game Game, AudioSource Source) OneSource(AudioSource source)
    {
        var game = SceneWith((g, root) => new GameObject(g, "Engine", root.Transform).AddComponent(source));
        return (game, source);
    }

    /// <summary>
    /// Takes a copy, so a result kept from one step is not changed by the next.
    /// </summary>
    private static float[] Last(Game game) => game.Audio.LastStep.ToArray();

    /// <summary>
    /// The count is rounded because the product of seconds and rate can fall just below a whole
    /// number, and cutting it off would make the clip one sample short.
    /// </summary>
    private static AudioClip Dc(float level, float seconds, int rate = Rate) =>
        AudioClip.FromSamples($"dc{level}", Enumerable.Repeat(level, (int)Math.Round(seconds * rate)).ToArray(), rate);

    // Strictly rising from -1 towards 1, so every sample says where in the clip it came from.
    private static AudioClip Ramp(int count) =>
        AudioClip.FromSamples("ramp", Enumerable.Range(0, count).Select(i => -1f + 2f * i / count).ToArray(), Rate);
}
