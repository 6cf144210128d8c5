using System.Runtime.InteropServices;

namespace RingCircuit.Platform.Audio;

/// <summary>
/// The machine's capture device through the system's OpenAL Soft library (Debian's libopenal1):
/// 16-bit mono capture into a one-second ring of the library's own, drained every frame. Without
/// the library or a device (a machine without a sound card) it says why and records nothing.
/// </summary>
public sealed class OpenAlMicrophone : IMicrophoneSource
{
    private const string Library = "libopenal.so.1";
    private const int AlFormatMono16 = 0x1101;
    private const int AlcCaptureDeviceSpecifier = 0x310;
    private const int AlcCaptureSamples = 0x312;

    private IntPtr device;
    private short[] pcm = [];
    private static readonly Lazy<bool> available = new(() => NativeLibrary.TryLoad(Library, out _));

    /// <summary>The library could be loaded; without it there are no devices.</summary>
    public static bool LibraryAvailable => available.Value;

    public bool IsOpen => device != IntPtr.Zero;

    public IReadOnlyList<string> DeviceNames
    {
        get
        {
            if (!LibraryAvailable) return [];
            // a list of texts, each ended by a zero, the list by a second zero
            var names = new List<string>();
            var at = Alc.alcGetString(IntPtr.Zero, AlcCaptureDeviceSpecifier);
            while (at != IntPtr.Zero)
            {
                var name = Marshal.PtrToStringUTF8(at);
                if (string.IsNullOrEmpty(name)) break;
                names.Add(name);
                at += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
            }
            return names;
        }
    }

    /// <summary>OpenAL Soft converts whatever the device does to the rate asked for.</summary>
    public (int Min, int Max) Capabilities(string? device) => (0, 0);

    public string? Open(string? deviceName, int frequency)
    {
        if (!LibraryAvailable) return $"the OpenAL library ({Library}) is not installed";
        Close();
        // the library's ring holds a second, so a long frame loses nothing
        device = Alc.alcCaptureOpenDevice(deviceName, (uint)frequency, AlFormatMono16, frequency);
        if (device == IntPtr.Zero)
        {
            int error = Alc.alcGetError(IntPtr.Zero);
            return $"no capture device could be opened{(deviceName == null ? "" : $" as \"{deviceName}\"")} (OpenAL error 0x{error:X})";
        }
        if (pcm.Length < frequency) pcm = new short[frequency];
        Alc.alcCaptureStart(device);
        return null;
    }

    public int Read(Span<float> destination, float elapsedSeconds)
    {
        if (device == IntPtr.Zero) return 0;
        Alc.alcGetIntegerv(device, AlcCaptureSamples, 1, out int ready);
        int n = Math.Min(Math.Min(ready, destination.Length), pcm.Length);
        if (n <= 0) return 0;
        Alc.alcCaptureSamples(device, pcm, n);
        for (int i = 0; i < n; i++) destination[i] = pcm[i] / 32768f;
        return n;
    }

    public void Close()
    {
        if (device == IntPtr.Zero) return;
        Alc.alcCaptureStop(device);
        Alc.alcCaptureCloseDevice(device);
        device = IntPtr.Zero;
    }

    /// <summary>The six capture functions of OpenAL's context library, and its error and device list.</summary>
    private static class Alc
    {
        [DllImport(Library)] public static extern IntPtr alcCaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string? deviceName, uint frequency, int format, int bufferSize);
        [DllImport(Library)] public static extern void alcCaptureStart(IntPtr device);
        [DllImport(Library)] public static extern void alcCaptureSamples(IntPtr device, [Out] short[] buffer, int samples);
        [DllImport(Library)] public static extern void alcCaptureStop(IntPtr device);
        [DllImport(Library)] [return: MarshalAs(UnmanagedType.I1)] public static extern bool alcCaptureCloseDevice(IntPtr device);
        [DllImport(Library)] public static extern void alcGetIntegerv(IntPtr device, int param, int size, out int data);
        [DllImport(Library)] public static extern IntPtr alcGetString(IntPtr device, int param);
        [DllImport(Library)] public static extern int alcGetError(IntPtr device);
    }
}
