using System.Runtime.InteropServices;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// raylib's InitWindow crashes the process (no exception) when there is no display or no GL
/// driver, so both are checked before a window is opened.
/// </summary>
public static class DisplayCheck
{
    private static nint gl;

    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return "No X display: DISPLAY is not set. Run inside a desktop session or under xvfb-run (xvfb-run -a -s \"-screen 0 1920x1080x24\" ...).";
            // The library stays loaded once found: the window loads it next, so freeing it here
            // would only make that load (and every later check) read it from disk again.
            if (gl == 0 && !NativeLibrary.TryLoad("libGL.so.1", out gl))
                return "No OpenGL library (libGL.so.1) could be loaded; install the Mesa GL packages (libgl1, libgl1-mesa-dri).";
        }
        return null;
    }
}
