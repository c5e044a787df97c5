/*
 * Checks WAV reading and writing with files built in memory, so that each header field can be set
 * wrong on purpose. Good files go through Parse, or through Save and Load, and are compared by
 * sample values. Bad ones are written to a temporary directory and loaded, which must return null
 * and log exactly one warning with the path or file name in it. The directory is made for each
 * test and deleted afterwards.
 */
using System.Buffers.Binary;
using Volthaven.Engine.Audio;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Hosting;

namespace Volthaven.Tests.Engine.Audio;

public sealed class WavFileTests : IDisposable
{
    readonly string dir = HeadlessHost.MakeTempDirectory();

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A WAV file with one format chunk and one data chunk.</summary>
    static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, int? blockAlign = null, uint? dataSize = null)
    {
        // The header takes 44 bytes: 12 for RIFF and WAVE, 8 + 16 for the format chunk and 8 for
        // the data chunk's name and size.
        var b = new byte[44 + data.Length];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file, so it is 44 - 8 = 36 plus the
        // data.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data.Length));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * bits / 8));
        // The two optional arguments let a test declare a block or data size that does not match
        // the real bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(blockAlign ?? channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], dataSize ?? (uint)data.Length);
        data.CopyTo(s[44..]);
        return b;
    }

    [Fact]
    public void Sixteen_bit_and_float_files_load_mono_and_stereo()
    {
        var pcm = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(pcm, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), -32768);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4), 0);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(6), 32767);
        var stereo = WavFile.Parse(Wav(1, 2, 44100, 16, pcm), "s");
        Assert.Equal((2, 2, 44100), (stereo.Samples, stereo.Channels, stereo.Frequency));
        // Samples are divided by 32768, so -32768 gives exactly -1 while 32767 stays just below 1.
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f }, stereo.Data.ToArray());

        var flt = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(flt, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(flt.AsSpan(4), -0.75f);
        // A NaN in a float file must come out as silence, not reach the mixer.
        BinaryPrimitives.WriteSingleLittleEndian(flt.AsSpan(8), float.NaN);
        var mono = WavFile.Parse(Wav(3, 1, 48000, 32, flt), "m");
        Assert.Equal((3, 1), (mono.Samples, mono.Channels));
        Assert.Equal(new[] { 0.25f, -0.75f, 0f }, mono.Data.ToArray());

        // What the capture writes reads back (within 16-bit steps), through a real file.
        var tone = AudioSynth.Envelope(AudioSynth.Tone("t", 330f, 0.2f, 0.8f), 0.01f, 0.05f, 0.5f, 0.05f);
        string path = Path.Combine(dir, "tone.wav");
        WavFile.Save(path, tone);
        var back = WavFile.Load(path)!;
        Assert.Equal((tone.Samples, 1, 48000), (back.Samples, back.Channels, back.Frequency));
        // One 16-bit step is about 0.00003, so this tolerance allows for rounding but not for a
        // wrong scale.
        for (int i = 0; i < tone.Samples; i++) Assert.Equal(tone.Data[i], back.Data[i], 1e-4f);
    }

    public static TheoryData<string, byte[], string> Malformed
    {
        get
        {
            var good = Wav(1, 1, 48000, 16, new byte[16]);
            var notRiff = (byte[])good.Clone();
            notRiff[0] = (byte)'X';
            // Bytes 0 to 35 end right after the format chunk. The RIFF size is corrected to 36 - 8
            // = 28, so the missing data chunk is the only fault.
            var noData = good[..36];
            BinaryPrimitives.WriteUInt32LittleEndian(noData.AsSpan(4), 28);
            // Swaps the two chunks, each 24 bytes long: data goes to offset 12 and format to
            // offset 36. The total size stays the same.
            var dataFirst = new byte[good.Length];
            good.AsSpan(0, 12).CopyTo(dataFirst);
            good.AsSpan(36).CopyTo(dataFirst.AsSpan(12));
            good.AsSpan(12, 24).CopyTo(dataFirst.AsSpan(12 + 24));
            // Each file breaks one rule, and the last column is a part of the warning it must
            // cause. The 12-bit case sets its block size by hand because 12 / 8 would round down
            // to 1. In the last case two bytes are less than one 4-byte stereo frame.
            return new()
            {
                { "short", good[..10], "too short" },
                { "not riff", notRiff, "no RIFF signature" },
                { "adpcm", Wav(2, 1, 48000, 4, new byte[16]), "unsupported sample format 2" },
                { "surround", Wav(1, 6, 48000, 16, new byte[24]), "6 channels" },
                { "12-bit", Wav(1, 1, 48000, 12, new byte[16], blockAlign: 2), "12-bit PCM" },
                { "bad block", Wav(1, 2, 48000, 16, new byte[16], blockAlign: 2), "block size 2" },
                { "truncated", Wav(1, 1, 48000, 16, new byte[16], dataSize: 4000), "declares 4000 bytes" },
                { "no data", noData, "no data chunk" },
                { "data first", dataFirst, "comes before any format chunk" },
                { "empty data", Wav(1, 2, 48000, 16, new byte[2]), "no sample frame" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_with_a_warning_naming_it(string name, byte[] bytes, string reason)
    {
        string path = Path.Combine(dir, name + ".wav");
        File.WriteAllBytes(path, bytes);
        // The capture must be in place before the load, or the warning would be missed.
        using var log = new LogCapture();
        Assert.Null(WavFile.Load(path));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void A_missing_file_is_a_warning_too()
    {
        using var log = new LogCapture();
        // An absent file is handled like a malformed one: null and a single warning, with no
        // exception for the caller.
        Assert.Null(WavFile.Load(Path.Combine(dir, "absent.wav")));
        Assert.Contains("absent.wav", Assert.Single(log.Warnings));
    }
}
