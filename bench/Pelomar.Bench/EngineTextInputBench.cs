/*
 * Measures a single frame that handles Ctrl+V in a headless text input. Setup clicks the field and
 * fills the clipboard once, and each PasteFrame call relies on both still being in place.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelomar.Engine;

namespace Pelomar.Bench;

/// <summary>The frame in which 10,000 characters are pasted into a text input (layout of the whole text, drawing of the visible part).</summary>
[MemoryDiagnoser]
public class EngineTextInputBench
{
    private GameHost host = null!;
    private HeadlessBackend backend = null!;
    private TextInput input = null!;
    /// <summary>
    /// Eight characters repeated 1,000 times, 8,000 in all, mixing Chinese and Latin text.
    /// </summary>
    private readonly string paste = string.Concat(Enumerable.Repeat("王小明 abc ", 1000));

    [GlobalSetup]
    public void Setup()
    {
        backend = new HeadlessBackend();
        host = new GameHost(backend);
        host.RegisterScreen("Input", root => input = TextInput.Create(root, "Field", 0, 0, 800, 100));
        host.LoadScreenNow("Input");
        host.RunFrame();
        // Press and release each get their own frame, so the input sees a complete click.
        backend.SetPointer(host.Camera.WorldToScreen(Vector2.Zero), true);
        host.RunFrame();
        backend.SetPointer(host.Camera.WorldToScreen(Vector2.Zero), false);
        host.RunFrame();
        backend.SetClipboardText(paste);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "paste 10,000 characters and draw the frame")]
    public int PasteFrame()
    {
        // Emptied first, so each call pastes into an empty field and the text does not grow
        // between calls.
        input.SetTextWithoutNotify("");
        backend.PressKey(Key.V, control: true);
        host.RunFrame();
        return input.text.Length;
    }
}
