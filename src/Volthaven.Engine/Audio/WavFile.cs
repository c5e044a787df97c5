/*
 * Turns WAV bytes into an AudioClip of float samples, and writes float samples back out as 16-bit
 * PCM. Reading runs from Load, which turns file and format errors into a warning and null, to
 * Parse, which walks the chunks, has Check vet the format and lets Decode fill the new clip. Parse
 * needs the format chunk before the data chunk and returns at the first data chunk it meets.
 * Writing goes through WavWriter: Write converts samples block by block and counts them in
 * dataBytes, and WriteHeader rewrites the start of the stream from that count.
 */
using System.Buffers.Binary;
using Volthaven.Engine.Diagnostics;
using Volthaven.Engine.Resources;

namespace Volthaven.Engine.Audio;

/// <summary>
/// RIFF/WAVE reading and writing: 8-, 16- and 24-bit PCM and 32-bit float, mono or stereo.
/// </summary>
public static class WavFile
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    /// <summary>Loads a WAV file; a missing or malformed file logs a warning naming it and gives null.</summary>
    public static AudioClip? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Sound file unreadable: " + path + " (" + e.Message + ")");
            return null;
        }
        try
        {
            return Parse(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (ResourceFormatException e)
        {
            Log.Warning("Malformed WAV file " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Decodes a whole WAV file; throws <see cref="ResourceFormatException"/> saying what is wrong and where.</summary>
    public static AudioClip Parse(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12) throw new ResourceFormatException("file is " + file.Length + " bytes, too short for a RIFF header");
        if (!file[..4].SequenceEqual("RIFF"u8)) throw new ResourceFormatException("no RIFF signature at byte 0");
        if (!file.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new ResourceFormatException("RIFF form is not WAVE at byte 8");

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, so the loop condition keeps both header reads in range and
        // available at zero or more.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The upper bound also keeps the later cast of declared to int from overflowing.
                if (declared < 16 || declared > available)
                    throw new ResourceFormatException("format chunk at byte " + pos + " has size " + declared);
                var f = file.Slice(body, (int)declared);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast so that a huge rate cannot turn negative; Check then
                // rejects it as out of range.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (declared < 40) throw new ResourceFormatException("extensible format chunk at byte " + pos + " is " + declared + " bytes, needs 40");
                    // The extensible format keeps the real sample format in the first two bytes of
                    // its sub-format field, so from here on the file is treated as plain PCM or
                    // float.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new ResourceFormatException("data chunk at byte " + pos + " comes before any format chunk");
                // Must run before the division below: it guarantees a blockAlign of at least 1
                // that matches the channels and bits Decode relies on.
                Check(format, channels, rate, bits, blockAlign);
                // Streaming writers leave the size unknown; take what the file holds.
                long size = declared is uint.MaxValue or 0 ? available : declared;
                if (size > available)
                    throw new ResourceFormatException("data chunk at byte " + pos + " declares " + declared + " bytes but only " + available + " remain");
                // Rounds down, dropping an incomplete last frame: 10 bytes of 16-bit stereo
                // (blockAlign 4) give 2 frames, and 8 bytes are decoded.
                int frames = (int)(size / blockAlign);
                if (frames == 0) throw new ResourceFormatException("data chunk at byte " + pos + " holds no sample frame");
                var clip = AudioClip.Create(name, frames, channels, rate);
                Decode(file.Slice(body, frames * blockAlign), format, bits, clip.GetWritableData());
                return clip;
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a 5-byte
            // chunk with its body at 20 puts the next one at 26. The sum is a long because
            // declared can be close to 4 GB.
            long next = (long)body + declared + (declared & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new ResourceFormatException(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>
    /// Throws on the first property the decoder cannot handle, so Decode itself needs no error
    /// path.
    /// </summary>
    static void Check(ushort format, int channels, int rate, int bits, int blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat)
            throw new ResourceFormatException("unsupported sample format " + format + " (PCM or float only)");
        if (channels is < 1 or > 2) throw new ResourceFormatException(channels + " channels (mono or stereo only)");
        if (rate is < 1000 or > 384000) throw new ResourceFormatException("sample rate " + rate + " Hz is out of range");
        bool ok = format == FormatPcm ? bits is 8 or 16 or 24 : bits == 32;
        if (!ok) throw new ResourceFormatException(bits + "-bit " + (format == FormatPcm ? "PCM" : "float") + " samples are not supported");
        // Samples must be tightly packed, as Decode steps by bits / 8: 24-bit stereo needs 6, and
        // 24-bit samples stored in 4-byte slots are refused.
        if (blockAlign != channels * bits / 8) throw new ResourceFormatException("block size " + blockAlign + " does not match " + channels + " × " + bits + " bits");
    }

    /// <summary>
    /// The length of dst sets the number of samples read, so src must hold at least dst.Length *
    /// bits / 8 bytes. Channels stay interleaved as in the file.
    /// </summary>
    static void Decode(ReadOnlySpan<byte> src, ushort format, int bits, Span<float> dst)
    {
        switch (format, bits)
        {
            case (FormatFloat, 32):
                for (int i = 0; i < dst.Length; i++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
                    // Float files may go beyond full scale, so up to 4 times is kept; NaN and
                    // infinities become silence rather than spreading through the mix.
                    dst[i] = float.IsFinite(v) ? Math.Clamp(v, -4f, 4f) : 0f;
                }
                break;
            case (_, 16):
                for (int i = 0; i < dst.Length; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
                break;
            case (_, 24):
                for (int i = 0; i < dst.Length; i++)
                {
                    int b = i * 3;
                    // The sbyte cast on the top byte carries the sign into the upper bits: bytes
                    // 00 00 80 give -8388608, which scales to -1.
                    int v = (src[b] | src[b + 1] << 8 | (sbyte)src[b + 2] << 16);
                    dst[i] = v / 8388608f;
                }
                break;
            default:
                // 8-bit PCM is unsigned with silence at 128: 0 becomes -1 and 255 becomes about
                // 0.992.
                for (int i = 0; i < dst.Length; i++) dst[i] = (src[i] - 128) / 128f;
                break;
        }
    }

    /// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
    public static void Save(string path, AudioClip clip)
    {
        // Samples beyond -1..1, which a float file can bring in, are clipped here by the writer.
        using var w = new WavWriter(path, clip.Channels, clip.Frequency);
        w.Write(clip.Data);
    }
}

/// <summary>
/// Writes interleaved float samples to a 16-bit PCM WAV file as they come, keeping the header's
/// sizes right after every block so a file cut short by a crash still reads.
/// </summary>
public sealed class WavWriter : IDisposable
{
    readonly FileStream stream;
    readonly byte[] block = new byte[8192];
    readonly byte[] header = new byte[44];
    /// <summary>
    /// Sample bytes written so far, without the header; a long, so it can count past the header's
    /// 32-bit size fields.
    /// </summary>
    long dataBytes;

    public WavWriter(string path, int channels, int sampleRate)
    {
        Channels = channels;
        SampleRate = sampleRate;
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Needs Channels and SampleRate already set, and leaves the stream just past the header,
        // where the samples begin.
        WriteHeader();
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long FramesWritten => dataBytes / (2 * Channels);

    /// <summary>Appends samples, clamped to -1..1; allocates nothing.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            // At most 4096 samples fit the 8192-byte block; longer input takes several rounds.
            int n = Math.Min(samples.Length, block.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float v = samples[i];
                // NaN passes through Clamp, so it is handled first. 1 maps to 32767 and -1 to
                // -32767, which keeps the cast to short in range.
                int s = float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(i * 2), (short)s);
            }
            stream.Write(block, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
        WriteHeader();
    }

    void WriteHeader()
    {
        var h = header.AsSpan();
        // Leaves room for the 36 header bytes counted in the RIFF size, so that sum cannot wrap;
        // past the limit both sizes stay at their maximum.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        long end = stream.Position;
        stream.Position = 0;
        stream.Write(header, 0, header.Length);
        // Returns to the end of the samples so the next Write appends; on the first call end is 0
        // and the position becomes 44.
        stream.Position = Math.Max(end, header.Length);
    }

    public void Dispose()
    {
        // If a Write threw part-way, dataBytes already counts its finished blocks, and this puts
        // them in the header.
        WriteHeader();
        stream.Dispose();
    }
}
