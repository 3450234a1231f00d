using System.Runtime.InteropServices;

namespace Pelomar.Engine.Raylib;

/// <summary>
/// raylib's InitWindow crashes the process (no exception) when there is no display or no GL
/// driver, so both are checked before a window is opened.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why a window cannot be opened here, or null when it can.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return "No X display: DISPLAY is not set. Run inside a desktop session or under xvfb-run (xvfb-run -a -s \"-screen 0 1920x1080x24\" ...).";
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                return "No OpenGL library (libGL.so.1) could be loaded; install the Mesa GL packages (libgl1, libgl1-mesa-dri).";
            NativeLibrary.Free(gl);
        }
        return null;
    }
}
