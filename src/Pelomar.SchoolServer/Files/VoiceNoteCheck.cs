using Pelomar.Audio;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// What the server files as a voice note: one whole Ogg Opus stream that decodes, packet by
/// packet (the audio library's check), playing at most <see cref="VoiceNotes.MaxDuration"/>.
/// Anything else is refused before it is filed.
/// </summary>
internal static class VoiceNoteCheck
{
    public readonly record struct Result(bool IsValid, TimeSpan Duration, string? Problem);

    /// <summary>Reads the whole body (bounded by the slot's size) and checks it.</summary>
    public static Result Check(Stream body)
    {
        using var copy = new MemoryStream();
        body.CopyTo(copy);
        return Check(copy.GetBuffer().AsSpan(0, (int)copy.Length));
    }

    public static Result Check(ReadOnlySpan<byte> data)
    {
        var heard = OggOpus.Check(data);
        if (!heard.IsValid) return new Result(false, TimeSpan.Zero, heard.Problem);
        if (heard.Duration > VoiceNotes.MaxDuration) return new Result(false, heard.Duration, "plays longer than a voice note may");
        return new Result(true, heard.Duration, null);
    }
}
