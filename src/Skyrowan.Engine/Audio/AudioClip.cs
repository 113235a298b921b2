/*
 * Holds a mono sound as floating-point samples and converts it from and to WAV bytes. FromWav
 * walks the chunks of the file, remembers the format fields and hands the first data chunk to
 * Decode, which scales the samples and averages the channels. ToWav writes a fixed header followed
 * by 16-bit samples, so finer detail is lost on the way out.
 */
using System.Buffers.Binary;

namespace Skyrowan.Engine.Audio;

/// <summary>Mono PCM samples in −1..1 at a sample rate: a sound effect or a loop.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        // The array is kept, not copied, so later changes by the caller alter the clip. Its range
        // is not checked, and an empty array is accepted.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 44100;

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The loudest absolute sample (0 for silence).</summary>
    public float Peak
    {
        // Scans all samples on each read, so keep the result when it is needed repeatedly.
        get
        {
            var p = 0f;
            foreach (var s in Samples)
                p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Decodes a RIFF/WAVE file of 8-, 16- or 32-bit integer or 32-bit float PCM; channels are mixed to mono.</summary>
    /// <exception cref="FormatException">Not a WAV file this decoder reads.</exception>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"{name}: not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var pos = 12;
        // A chunk starts with eight bytes, four of id and four of size; a shorter remainder at the
        // end is ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // A truncated file still plays: a chunk claiming 1000 bytes with 600 left is cut to
            // 600. A negative size, such as -1 read from 0xFFFFFFFF, also takes the rest.
            if (size < 0 || body + size > data.Length)
                size = data.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible WAV header, where the actual format code is the
                // first two bytes of the sub-format field at offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples cannot be interpreted without the format, so the fmt chunk has to
                // come first.
                if (channels <= 0 || rate <= 0)
                    throw new FormatException($"{name}: data before a valid fmt chunk");
                return new AudioClip(name, Decode(data.Slice(body, size), format, bits, channels, name), rate);
            }
            // RIFF chunks are padded to an even length: a body of 5 bytes is followed by one pad
            // byte, so the next chunk starts 6 bytes on.
            pos = body + size + (size & 1);
        }
        throw new FormatException($"{name}: no data chunk");
    }

    /// <summary>Encodes the clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        var bytes = new byte[44 + Samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts everything after the first 8 bytes. For 100 samples the file has 244 bytes, this
        // field holds 236 and the data size is 200.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + Samples.Length * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: one channel of two bytes for each sample.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], Samples.Length * 2);
        // Scaling by 32767 maps 1 to the largest short, and the clamp keeps louder samples from
        // wrapping round. Decode divides by 32768, so 1 comes back as about 0.99997.
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768, 32767));
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    private static float[] Decode(ReadOnlySpan<byte> pcm, int format, int bits, int channels, string name)
    {
        var bytesPer = bits / 8;
        // Also guards the division below, since a bit depth under 8 would make bytesPer zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw new FormatException($"{name}: unsupported WAV encoding (format {format}, {bits} bits)");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unused.
        var frames = pcm.Length / (bytesPer * channels);
        var result = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                // Channels are interleaved: in 16-bit stereo, frame 3, channel 1 starts at (3 * 2
                // + 1) * 2 = 14.
                var o = (f * channels + c) * bytesPer;
                // 8-bit WAV is unsigned with silence at 128, while the wider integers are signed.
                // For 24 bits the sbyte cast on the top byte carries the sign, so FF FF FF reads
                // as -1 before scaling. Float samples pass through unclamped.
                sum += (format, bits) switch
                {
                    (3, _) => BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(o, 4)),
                    (_, 8) => (pcm[o] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(o, 2)) / 32768f,
                    (_, 24) => ((pcm[o] | (pcm[o + 1] << 8) | ((sbyte)pcm[o + 2] << 16)) / 8388608f),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(pcm.Slice(o, 4)) / 2147483648f,
                };
            }
            // Averaging keeps the mix within the range of its channels: 1 on the left and 0 on the
            // right give 0.5.
            result[f] = sum / channels;
        }
        return result;
    }
}
