using System.Buffers.Binary;
using System.Security.Cryptography;
using Concentus.Enums;
using Concentus.Structs;

namespace Pelomar.Audio;

/// <summary>What the check of an Ogg Opus file found: whether it plays, for how long, and if not, why.</summary>
public readonly record struct OggOpusCheck(bool IsValid, TimeSpan Duration, string? Problem);

/// <summary>
/// Voice notes as Ogg Opus files, the kind a browser's audio element plays: mono speech at about
/// 24 kbit/s in 20 ms frames. Encoding and decoding use the managed codec (Concentus), so they work
/// the same on every machine; both are slow work for a worker thread.
/// </summary>
public static class OggOpus
{
    public const string MediaType = "audio/ogg";
    public const string FileExtension = ".ogg";

    /// <summary>The bit rate voice notes are encoded at.</summary>
    public const int Bitrate = 24000;

    // Granule positions and pre-skip always count 48 kHz samples, whatever rate was encoded.
    private const int GranuleRate = 48000;
    private const int FrameMilliseconds = 20;
    private const int MaxPacketSamples = GranuleRate * 120 / 1000;
    // 0-10: effort against quality. At 5 speech sounds the same to the ear at this rate and
    // encodes in about half the time of 10 (the encode benchmark measures both).
    internal const int Complexity = 5;
    private static readonly int[] OpusRates = [8000, 12000, 16000, 24000, 48000];

    /// <summary>The recording as an Ogg Opus file.</summary>
    public static byte[] Encode(PcmClip clip) => Encode(clip, Complexity);

    internal static byte[] Encode(PcmClip clip, int complexity)
    {
        // The codec takes five sample rates; anything else is brought to the nearest one above.
        var rate = OpusRates.FirstOrDefault(r => r >= clip.SampleRate, GranuleRate);
        var input = clip.Resampled(rate).Samples;

#pragma warning disable CS0618 // the managed codec on purpose: the factory would pick a native libopus where one is installed
        var encoder = new OpusEncoder(rate, 1, OpusApplication.OPUS_APPLICATION_VOIP)
        {
            Bitrate = Bitrate,
            SignalType = OpusSignal.OPUS_SIGNAL_VOICE,
            UseVBR = true,
            Complexity = complexity,
        };
#pragma warning restore CS0618
        int scale = GranuleRate / rate;
        int preSkip = encoder.Lookahead * scale;
        int frame = rate * FrameMilliseconds / 1000;

        var output = new MemoryStream(input.Length / 8 + 4096);
        var pages = new OggPageWriter(output, BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4)));
        pages.AddPacket(Head(preSkip, clip.SampleRate), 0);
        pages.Flush(false);
        pages.AddPacket(Tags(), 0);
        pages.Flush(false);

        // The encoder's look-ahead delays the sound by pre-skip samples, so frames go on (over
        // silence) until the last real sample has come out; the last granule trims the rest.
        long end = preSkip + (long)input.Length * scale;
        var pcm = new short[frame];
        var packet = new byte[1275];
        long granule = 0;
        int read = 0;
        int framesOnPage = 0;
        while (granule < end)
        {
            int take = Math.Clamp(input.Length - read, 0, frame);
            input.AsSpan(read, take).CopyTo(pcm);
            pcm.AsSpan(take).Clear();
            read += take;
            int length = encoder.Encode(pcm, frame, packet, packet.Length);
            if (length < 0) throw new InvalidOperationException($"the Opus encoder failed ({length})");
            granule += frame * scale;
            pages.AddPacket(packet.AsSpan(0, length), Math.Min(granule, end));
            // About a second a page: a player can seek, and a cut-off file loses little.
            if (++framesOnPage == 1000 / FrameMilliseconds && granule < end) { pages.Flush(false); framesOnPage = 0; }
        }
        pages.Flush(true);
        return output.ToArray();
    }

    /// <summary>
    /// Whether the bytes are one complete Ogg Opus stream that decodes, and for how long it plays.
    /// Every page and every packet is checked and decoded; nothing in the bytes makes it throw.
    /// </summary>
    public static OggOpusCheck Check(ReadOnlySpan<byte> data)
    {
        try
        {
            var decoded = Read(data, keepSamples: false);
            return new OggOpusCheck(true, decoded.Duration, null);
        }
        catch (Exception e)
        {
            return new OggOpusCheck(false, TimeSpan.Zero, e is InvalidDataException ? e.Message : $"does not decode: {e.GetType().Name}");
        }
    }

    /// <summary>The recording in an Ogg Opus file, at 48 kHz; <see cref="InvalidDataException"/> when <see cref="Check"/> would refuse it.</summary>
    public static PcmClip Decode(ReadOnlySpan<byte> data)
    {
        try
        {
            return Read(data, keepSamples: true).Clip!;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"does not decode: {e.GetType().Name}", e);
        }
    }

    private static (TimeSpan Duration, PcmClip? Clip) Read(ReadOnlySpan<byte> data, bool keepSamples)
    {
        var packets = OggPacketReader.Read(data);
        if (packets.Count < 2) throw new InvalidDataException("no Opus headers");
        var head = packets[0].Data;
        if (head.Length < 19 || !head.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new InvalidDataException("not an Opus stream");
        if (head[8] >> 4 != 0) throw new InvalidDataException($"unknown OpusHead version {head[8]}");
        int channels = head[9];
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        if (channels is < 1 or > 2 || head[18] != 0) throw new InvalidDataException("only mono or stereo Opus streams are read");
        if (packets[0].Granule != 0) throw new InvalidDataException("the OpusHead page must hold only the header");
        if (packets[1].Data.Length < 16 || !packets[1].Data.AsSpan(0, 8).SequenceEqual("OpusTags"u8)) throw new InvalidDataException("no OpusTags");
        if (packets.Count < 3) throw new InvalidDataException("no sound in the stream");

#pragma warning disable CS0618 // the managed codec, as in Encode
        var decoder = new OpusDecoder(GranuleRate, 1);
#pragma warning restore CS0618
        var frame = new short[MaxPacketSamples];
        var samples = keepSamples ? new List<short>() : null;
        long total = 0;
        long last = 0;
        for (int i = 2; i < packets.Count; i++)
        {
            var p = packets[i];
            if (p.Data.Length == 0) throw new InvalidDataException("an empty Opus packet");
            int n = decoder.Decode(p.Data, frame, MaxPacketSamples, false);
            if (n <= 0) throw new InvalidDataException($"an Opus packet does not decode ({n})");
            total += n;
            samples?.AddRange(frame.AsSpan(0, n));
            if (p.Granule >= 0)
            {
                if (p.Granule < last) throw new InvalidDataException("granule positions go backwards");
                last = p.Granule;
            }
        }
        // The last granule may trim the end of the last packet, never add sound to it.
        if (last > total || last < preSkip) throw new InvalidDataException("the final granule position does not match the sound");
        long length = last - preSkip;
        var duration = TimeSpan.FromSeconds(length / (double)GranuleRate);
        return (duration, samples == null ? null : new PcmClip(samples.GetRange(preSkip, (int)length).ToArray(), GranuleRate));
    }

    private static byte[] Head(int preSkip, int inputRate)
    {
        var head = new byte[19];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteUInt32LittleEndian(head.AsSpan(12), (uint)inputRate);
        // Output gain 0 and channel mapping family 0 (mono or stereo) stay zero.
        return head;
    }

    private static byte[] Tags()
    {
        var vendor = "Pelomar"u8;
        var tags = new byte[8 + 4 + vendor.Length + 4];
        "OpusTags"u8.CopyTo(tags);
        BinaryPrimitives.WriteUInt32LittleEndian(tags.AsSpan(8), (uint)vendor.Length);
        vendor.CopyTo(tags.AsSpan(12));
        return tags;
    }
}
