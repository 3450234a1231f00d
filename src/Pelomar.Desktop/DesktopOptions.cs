/*
 * Turns the command line into an immutable record and works out the data folder from it. Parse
 * starts from the defaults and replaces the record with a changed copy for each option, so a
 * repeated option keeps its last value. ResolveDataDir is called on the result and also consults
 * the environment.
 */
namespace Pelomar.Desktop;

/// <summary>The program's command line: server, data folder, window and camera settings.</summary>
public sealed record DesktopOptions
{
    public string? Server { get; init; }
    public string? ResetUrl { get; init; }
    public string? DataDir { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string? CameraFile { get; init; }
    public bool ShowHelp { get; init; }

    public const string Usage = """
        Usage: Pelomar.Desktop [options]
          --server URL        school server API base URL (ends in /php/api/); default: the bundled demo school
          --reset-url URL     password-reset page address
          --data-dir DIR      the app's data folder
          --window WxH        window size in pixels (default 1280x720)
          --fullscreen        start full screen
          --camera-file PATH  feed the QR scanner from an image or a folder of frames
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. When nothing
            // follows, i stays put and the message names the option itself. The next argument is
            // taken even if it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--server": o = o with { Server = Value() }; break;
                case "--reset-url": o = o with { ResetUrl = Value() }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--camera-file": o = o with { CameraFile = Value() }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--window":
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    // 1920x1080 passes; 1920 has one part and 300x200 is too small. Both sides are
                    // also capped at 16384.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT (at least 320x240), not '{v}'.");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                // Parsing goes on after help, so a bad option later in the line still throws.
                case "-h" or "--help": o = o with { ShowHelp = true }; break;
                default: throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return o;
    }

    /// <summary>The per-user application data folder (XDG data home on Linux) unless a folder was given.</summary>
    public string ResolveDataDir()
    {
        // Only null falls through to the variable: a blank --data-dir skips it and leads to the
        // per-user default.
        var dir = DataDir ?? Environment.GetEnvironmentVariable("PELOMAR_DATA_DIR");
        // A relative folder is resolved against the current directory.
        if (!string.IsNullOrWhiteSpace(dir)) return Path.GetFullPath(dir);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // The lookup gives an empty string when the system has no such folder, so the path is
        // built from the user profile.
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, OperatingSystem.IsLinux() ? "pelomar" : "Pelomar");
    }
}
