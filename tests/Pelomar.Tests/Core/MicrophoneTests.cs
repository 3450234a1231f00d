/*
 * Plays WAV files through MicrophoneProvider and checks what a reader hears as time passes. The
 * test writes a clip into a temporary folder, opens it with a hand-moved clock, then alternates
 * moving the clock and reading, so the number of samples returned depends on no real waiting. A
 * missing or unreadable file must give null from Open.
 */
using Pelomar.Audio;
using Pelomar.Platform;

namespace Pelomar.Tests.Core;

public sealed class MicrophoneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pelomar-mic-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class HandClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        public void Advance(double seconds) => Ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    [Fact]
    public void A_microphone_file_is_heard_once_at_its_own_pace_then_the_room_is_quiet()
    {
        // The values run from 1 to 200 and are never zero, so sound from the file cannot be
        // mistaken for silence.
        var samples = Enumerable.Range(0, 8000).Select(i => (short)(i % 200 + 1)).ToArray();
        var path = Path.Combine(dir, "hello.wav");
        File.WriteAllBytes(path, Wav.Write(new PcmClip(samples, 16000)));
        var clock = new HandClock();
        var provider = new MicrophoneProvider { MicrophoneFile = path };

        using var mic = provider.Open(clock)!;
        Assert.Equal(16000, mic.SampleRate);
        var buffer = new short[20000];
        Assert.Equal(0, mic.Read(buffer));
        // A quarter of a second at 16000 samples a second makes 4000 samples due.
        clock.Advance(0.25);
        Assert.Equal(4000, mic.Read(buffer));
        Assert.Equal(samples[..4000], buffer[..4000]);
        // Half a second makes 8000 samples due but only 4000 are left in the clip, so the second
        // half of the read is zeros.
        clock.Advance(0.5);
        Assert.Equal(8000, mic.Read(buffer));
        Assert.Equal(samples[4000..], buffer[..4000]);
        Assert.All(buffer[4000..8000], s => Assert.Equal(0, s));
        Assert.False(mic.HasFailed);
    }

    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("not-sound.wav", "this is no sound")]
    public void A_microphone_file_that_cannot_be_heard_is_no_microphone(string name, string? content)
    {
        var path = Path.Combine(dir, name);
        if (content != null) File.WriteAllText(path, content);
        Assert.Null(new MicrophoneProvider { MicrophoneFile = path }.Open(TimeProvider.System));
    }
}
