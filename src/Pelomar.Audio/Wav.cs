/*
 * Converts between WAV bytes and PcmClip. Read walks the chunks in file order, skips those it
 * doesn't know, takes the sample layout from the fmt chunk and returns at the first data chunk, so
 * fmt has to come earlier. Write needs no walk: it fills a fixed 44-byte header and puts the
 * samples straight after it.
 */
using System.Buffers.Binary;

namespace Pelomar.Audio;

/// <summary>RIFF WAVE files of 16-bit PCM: read (mono or stereo, mixed down to mono) and written (mono).</summary>
public static class Wav
{
    /// <summary>The recording in a WAV file; <see cref="InvalidDataException"/> when it is not 16-bit PCM WAV.</summary>
    public static PcmClip Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            // Held as a long because the unsigned 32-bit size can exceed an int.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            int body = at + 8;
            // A chunk that claims more than the file holds is cut to what is there, so a recording
            // with a missing tail still gives its samples.
            int available = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("short fmt chunk");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE names its real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                if (format != 1 || bits != 16) throw new InvalidDataException($"WAV format {format} with {bits} bits; only 16-bit PCM is read");
                if (channels is < 1 or > 2) throw new InvalidDataException($"WAV with {channels} channels");
                // The rate was read as signed, so a stored value above int.MaxValue turns negative
                // and is refused here as well.
                if (rate is < 8000 or > 192000) throw new InvalidDataException($"WAV at {rate} Hz");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted fmt chunk leaves 1 or 2 channels, so 0 means none has been read.
                if (channels == 0) throw new InvalidDataException("WAV data before its fmt chunk");
                var bytes = data.Slice(body, available);
                // Integer division drops an incomplete last frame: 10 bytes of stereo give 2
                // frames, and 2 bytes are left out.
                int frames = bytes.Length / (2 * channels);
                var samples = new short[frames];
                for (int i = 0; i < frames; i++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice((i * channels + c) * 2, 2));
                    // The average of the channels. Summing in an int keeps two samples of 32767
                    // from overflowing, and the quotient always fits a short.
                    samples[i] = (short)(sum / channels);
                }
                return new PcmClip(samples, rate);
            }
            // Chunks start on even offsets, so an odd size is followed by one padding byte: a
            // 5-byte chunk moves on by 6.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("WAV without a data chunk");
    }

    /// <summary>The recording as a mono 16-bit PCM WAV file.</summary>
    public static byte[] Write(PcmClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file: 3 samples make 6 data bytes, a
        // 50-byte file and a size of 42.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second, at 2 bytes for each mono sample: 16000 Hz gives 32000. It must agree
        // with the frame size and bit depth written next.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return file;
    }
}
