/*
 * Converts a complete sound held in memory to interleaved float samples, and writes such samples
 * back out as a 16-bit WAV. Decode looks at the leading bytes and hands the data to one of three
 * readers: Wav walks the chunks itself, while Ogg and Mp3 wrap a library reader and share ReadAll.
 * Both routes accept 1 to 8 channels at 1000 to 384000 Hz, the range an AudioClip accepts, and
 * both apply the length limit. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Turns WAV (PCM 8/16/24/32-bit or float), Ogg Vorbis and MP3 bytes into interleaved float samples.</summary>
public static class AudioDecoder
{
    /// <summary>Longest sound decoded into memory; longer ones belong in a streaming clip.</summary>
    public const int MaxSeconds = 300;

    public static (float[] samples, int channels, int rate) Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return Wav(data);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return Ogg(data);
        // An MP3 starts with an ID3 tag or directly with a frame, whose first eleven bits are set:
        // FF FB passes because FB & E0 is E0.
        if (data.Length >= 3 && (data.AsSpan(0, 3).SequenceEqual("ID3"u8) || (data[0] == 0xFF && (data[1] & 0xE0) == 0xE0))) return Mp3(data);
        throw new InvalidDataException("Not a WAV, Ogg Vorbis or MP3 sound.");
    }

    static (float[], int, int) Wav(byte[] d)
    {
        // Chunks start after the 12-byte RIFF header. Values left at zero make the checks after
        // the loop reject a sound without a format chunk.
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> pcm = default;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            // Held as a long so that adding a size near 4 GB to the position cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4, 4));
            int body = pos + 8;
            if (body + size > d.Length) size = d.Length - body; // a truncated last chunk is read as far as it goes
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14, 2));
                // The extensible format keeps its actual encoding in the first two bytes of the
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only sliced here and converted after the loop, so the format chunk may also
                // follow the data.
                pcm = d.AsSpan(body, (int)size);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes.
            pos = body + (int)size + (int)(size & 1);
        }
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException("The WAV sound has no usable format chunk.");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported.");
        int bytesPer = bits / 8;
        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 2 frames, and the last 2
        // bytes are dropped.
        int frames = pcm.Length / (bytesPer * channels);
        Limit(frames, rate);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // Integers are divided by half their range; 8-bit samples are unsigned around 128. The
            // 24-bit case shifts up to the top byte and back down to extend the sign, so FF FF FF
            // becomes -1, not 16777215.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[2] << 24 | s[1] << 16 | s[0] << 8) >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return (samples, channels, rate);
    }

    static (float[], int, int) Ogg(byte[] d)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(d, writable: false), closeOnDispose: true);
        return ReadAll(reader.Channels, reader.SampleRate, buf => reader.ReadSamples(buf, 0, buf.Length));
    }

    static (float[], int, int) Mp3(byte[] d)
    {
        using var mpeg = new NLayer.MpegFile(new MemoryStream(d, writable: false));
        return ReadAll(mpeg.Channels, mpeg.SampleRate, buf => mpeg.ReadSamples(buf, 0, buf.Length));
    }

    static (float[], int, int) ReadAll(int channels, int rate, Func<float[], int> read)
    {
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException("The sound has an unusable format.");
        var all = new List<float>();
        var buf = new float[4096 * channels];
        int n;
        // The reader returns a count of floats, not frames; zero or less ends the sound.
        while ((n = read(buf)) > 0)
        {
            all.AddRange(buf.AsSpan(0, n));
            // Checked after each block, so an overlong sound stops early instead of being decoded
            // whole.
            Limit(all.Count / channels, rate);
        }
        var samples = all.ToArray();
        // Cuts a trailing partial frame so the length is a multiple of the channel count.
        return (samples.Length % channels == 0 ? samples : samples[..^(samples.Length % channels)], channels, rate);
    }

    static void Limit(int frames, int rate)
    {
        // Exactly 300 s still passes: 13,230,000 frames at 44100 Hz.
        if (frames > (long)MaxSeconds * rate) throw new InvalidDataException($"The sound is longer than {MaxSeconds} s; play it as a stream.");
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples (for tools and tests).</summary>
    public static byte[] EncodeWav16(ReadOnlySpan<float> samples, int channels, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + samples.Length * 2));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)(samples.Length * 2));
        // Clamping before the cast keeps loud samples from wrapping round. Full scale is 32767
        // here but 32768 in Wav, so 1.0 reads back as about 0.99997.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return bytes;
    }
}
