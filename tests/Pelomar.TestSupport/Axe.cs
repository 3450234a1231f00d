using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Pelomar.TestSupport;

/// <summary>
/// axe-core (npm, installed by tools/install-test-deps.sh) run in the page a browser shows: the
/// accessibility rules it breaks, each with the elements that break it.
/// </summary>
public static class Axe
{
    public sealed record Violation(string Rule, string Impact, string Help, IReadOnlyList<string> Targets)
    {
        public override string ToString() => $"{Rule} ({Impact}, {Targets.Count} elements: {string.Join(" | ", Targets.Take(3))}): {Help}";
    }

    private static readonly Lazy<string?> Source = new(() =>
    {
        var file = Environment.GetEnvironmentVariable("PELOMAR_AXE") is { Length: > 0 } set ? set : Path.Combine(NpmRoot() ?? "", "axe-core", "axe.min.js");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    });

    /// <summary>The folder of npm's global packages, or null without npm.</summary>
    public static string? NpmRoot()
    {
        try
        {
            using var npm = Process.Start(new ProcessStartInfo("npm", "root -g") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var root = npm.StandardOutput.ReadToEnd().Trim();
            npm.WaitForExit();
            return npm.ExitCode == 0 && root.Length > 0 ? root : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>Fails the test when axe-core is missing.</summary>
    public static void Require() =>
        Assert.True(Source.Value is not null, "axe-core is not installed (npm install -g axe-core); tools/install-test-deps.sh installs it.");

    /// <summary>Runs every rule of axe on the page the browser shows (once it has loaded).</summary>
    public static async Task<IReadOnlyList<Violation>> Run(HeadlessChromium browser)
    {
        var source = Source.Value ?? throw new InvalidOperationException("axe-core is not installed (tools/install-test-deps.sh installs it)");
        if ((await browser.Evaluate("typeof axe === 'object'"))?.GetValue<bool>() != true)
            await browser.Evaluate(source + ";true");
        var result = await browser.Evaluate(
            """
            axe.run(document, { resultTypes: ['violations'] }).then(r => r.violations.map(v => ({
              rule: v.id, impact: v.impact || '', help: v.help, targets: v.nodes.map(n => n.target.join(' '))
            })))
            """) ?? throw new InvalidOperationException("axe did not run in the page");
        return result.AsArray().Select(v => new Violation(v!["rule"]!.GetValue<string>(), v["impact"]!.GetValue<string>(), v["help"]!.GetValue<string>(),
            v["targets"]!.AsArray().Select(t => t!.GetValue<string>()).ToList())).ToList();
    }
}
