using System.Runtime.InteropServices;
using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// The system's default capture device through OpenAL Soft's capture API (libopenal.so.1 on
/// Linux, OpenAL32.dll or soft_oal.dll on Windows, the system's OpenAL on macOS): 16 kHz mono
/// 16-bit, two seconds of buffer in the library, drained by <see cref="Read"/>. A machine
/// without the library or without a capture device has no microphone.
/// </summary>
public sealed class MicrophoneDeviceSource : IMicrophoneSource
{
    public const int Rate = 16000;
    private const int BufferSamples = Rate * 2;
    private IntPtr device;

    private MicrophoneDeviceSource(IntPtr device, string name)
    {
        this.device = device;
        Name = name;
    }

    public string Name { get; }

    public int SampleRate => Rate;

    public bool HasFailed { get; private set; }

    /// <summary>Whether a capture device can be opened now (opened and closed again to find out).</summary>
    public static bool AnyDevice()
    {
        using var source = OpenDefault();
        return source != null;
    }

    /// <summary>Opens and starts the default capture device; null when there is none.</summary>
    public static MicrophoneDeviceSource? OpenDefault()
    {
        try
        {
            var device = OpenAl.alcCaptureOpenDevice(null, Rate, OpenAl.FormatMono16, BufferSamples);
            if (device == IntPtr.Zero) return null;
            var name = Marshal.PtrToStringUTF8(OpenAl.alcGetString(device, OpenAl.CaptureDeviceSpecifier)) ?? "microphone";
            OpenAl.alcCaptureStart(device);
            if (OpenAl.alcGetError(device) != 0)
            {
                OpenAl.alcCaptureCloseDevice(device);
                return null;
            }
            return new MicrophoneDeviceSource(device, name);
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No OpenAL library, so no microphone: " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    public int Read(Span<short> into)
    {
        if (device == IntPtr.Zero || into.IsEmpty) return 0;
        int available = 0;
        OpenAl.alcGetIntegerv(device, OpenAl.CaptureSamples, 1, ref available);
        if (OpenAl.alcGetError(device) != 0) { HasFailed = true; return 0; }
        int n = Math.Min(available, into.Length);
        if (n <= 0) return 0;
        unsafe
        {
            fixed (short* p = into) OpenAl.alcCaptureSamples(device, (IntPtr)p, n);
        }
        return n;
    }

    public void Dispose()
    {
        if (device == IntPtr.Zero) return;
        OpenAl.alcCaptureStop(device);
        OpenAl.alcCaptureCloseDevice(device);
        device = IntPtr.Zero;
    }

    /// <summary>
    /// The few capture calls of OpenAL's context API the microphone needs, found in the library
    /// when it is first used (no import resolver, which an assembly may have only one of).
    /// </summary>
    private static unsafe class OpenAl
    {
        public const int FormatMono16 = 0x1101;
        public const int CaptureDeviceSpecifier = 0x310;
        public const int CaptureSamples = 0x312;

        private static readonly IntPtr Handle = Load();
        private static readonly delegate* unmanaged<byte*, uint, int, int, IntPtr> CaptureOpenDevice = (delegate* unmanaged<byte*, uint, int, int, IntPtr>)Export("alcCaptureOpenDevice");
        private static readonly delegate* unmanaged<IntPtr, byte> CaptureCloseDevice = (delegate* unmanaged<IntPtr, byte>)Export("alcCaptureCloseDevice");
        private static readonly delegate* unmanaged<IntPtr, void> CaptureStart = (delegate* unmanaged<IntPtr, void>)Export("alcCaptureStart");
        private static readonly delegate* unmanaged<IntPtr, void> CaptureStop = (delegate* unmanaged<IntPtr, void>)Export("alcCaptureStop");
        private static readonly delegate* unmanaged<IntPtr, IntPtr, int, void> CaptureSamplesInto = (delegate* unmanaged<IntPtr, IntPtr, int, void>)Export("alcCaptureSamples");
        private static readonly delegate* unmanaged<IntPtr, int, int, int*, void> GetIntegerv = (delegate* unmanaged<IntPtr, int, int, int*, void>)Export("alcGetIntegerv");
        private static readonly delegate* unmanaged<IntPtr, int> GetError = (delegate* unmanaged<IntPtr, int>)Export("alcGetError");
        private static readonly delegate* unmanaged<IntPtr, int, IntPtr> GetString = (delegate* unmanaged<IntPtr, int, IntPtr>)Export("alcGetString");

        private static IntPtr Load()
        {
            foreach (var name in new[] { "libopenal.so.1", "libopenal.so", "OpenAL32.dll", "soft_oal.dll", "/System/Library/Frameworks/OpenAL.framework/OpenAL" })
                if (NativeLibrary.TryLoad(name, out var handle)) return handle;
            throw new DllNotFoundException("OpenAL (libopenal.so.1) is not installed");
        }

        private static IntPtr Export(string name) => NativeLibrary.GetExport(Handle, name);

        public static IntPtr alcCaptureOpenDevice(string? deviceName, uint frequency, int format, int bufferSize)
        {
            if (deviceName != null) throw new NotSupportedException("only the default device is opened");
            return CaptureOpenDevice(null, frequency, format, bufferSize);
        }

        public static byte alcCaptureCloseDevice(IntPtr device) => CaptureCloseDevice(device);
        public static void alcCaptureStart(IntPtr device) => CaptureStart(device);
        public static void alcCaptureStop(IntPtr device) => CaptureStop(device);
        public static void alcCaptureSamples(IntPtr device, IntPtr buffer, int samples) => CaptureSamplesInto(device, buffer, samples);

        public static void alcGetIntegerv(IntPtr device, int param, int size, ref int data)
        {
            fixed (int* p = &data) GetIntegerv(device, param, size, p);
        }

        public static int alcGetError(IntPtr device) => GetError(device);
        public static IntPtr alcGetString(IntPtr device, int param) => GetString(device, param);
    }
}
