using System.Runtime.InteropServices;
using Pelomar.Engine;
using Scribbet;

namespace Pelomar.Tests.Drawing;

/// <summary>The memory bound of a page's history at its real size: 32 MiB of steps, the oldest dropped beyond it.</summary>
public sealed class HistoryBoundTests
{
    private const long Bound = 32L * 1024 * 1024;

    [Fact]
    public void A_page_history_keeps_the_newest_whole_page_steps_that_fit_in_32_MiB()
    {
        using var rig = new CanvasRig(twoLayers: true);
        const int steps = 16;
        var sizes = new List<long>();
        var states = new List<string>();
        for (var k = 1; k <= steps; k++)
        {
            // Both layers repainted whole in short runs of changing colours: a few MiB a step.
            foreach (var tex in new[] { rig.Texture, rig.Lower! })
            {
                rig.Recorder.Touching(tex);
                var px = MemoryMarshal.Cast<byte, uint>(tex.Data.AsSpan());
                for (var i = 0; i < px.Length; i++) px[i] = Mix((uint)(i / 8) * 131 + (uint)k * 1_000_003 + (tex == rig.Texture ? 0u : 7u)) | 0xFF000000;
                tex.MarkDirty(new PixelRect(0, 0, tex.Width, tex.Height));
                rig.Recorder.Touched(tex, new PixelRect(0, 0, tex.Width, tex.Height));
            }
            var step = rig.Recorder.Commit();
            Assert.NotNull(step);
            sizes.Add(step.Bytes);
            states.Add(Snapshot(rig));
            Assert.InRange(rig.History.Bytes, 1, Bound);
        }
        Assert.InRange(sizes[0], 2L * 1024 * 1024, Bound / 4);

        // As many of the newest steps as fit in the bound are kept, and no fewer.
        var expected = 0;
        for (long sum = 0; expected < steps && sum + sizes[steps - 1 - expected] <= Bound; expected++) sum += sizes[steps - 1 - expected];
        Assert.InRange(expected, 2, steps - 2);
        Assert.Equal(expected, rig.History.UndoCount);
        Assert.Equal(sizes.TakeLast(expected).Sum(), rig.History.Bytes);

        // Undoing all of them leaves the page as the oldest kept step found it.
        for (var k = 0; k < expected; k++) Assert.True(rig.Recorder.Undo());
        Assert.False(rig.Recorder.Undo());
        Assert.Equal(states[steps - expected - 1], Snapshot(rig));
    }

    private static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7feb352d;
        h ^= h >> 15;
        h *= 0x846ca68b;
        h ^= h >> 16;
        return h;
    }

    private static string Snapshot(CanvasRig rig) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rig.Texture.Data)) + "/" +
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rig.Lower!.Data));
}
