using System.Runtime.InteropServices;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Audio;

/// <summary>
/// ALSA prints its probing messages ("cannot find card '0'", a handful on every machine without a sound card)
/// straight to stderr. Its error handler sends them to the log file instead, where they help with a sound
/// problem without filling the console. ALSA hands over a printf format with its arguments as varargs; only the
/// fixed arguments can be read here, so the line carries the format as it stands.
/// </summary>
public static class AlsaMessages
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetErrorHandler(IntPtr handler);

    private static ILog? _log;
    // Kept for the life of the process: ALSA calls it whenever a library in the process touches the sound system.
    private static ErrorHandler? _handler;

    /// <summary>Installs the handler when libasound is present; false otherwise (then nothing changes).</summary>
    public static bool RouteTo(ILog log)
    {
        if (!OperatingSystem.IsLinux() || _handler != null) return _handler != null;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return false;
        _log = log;
        _handler = OnMessage;
        var set = Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(export);
        return set(Marshal.GetFunctionPointerForDelegate(_handler)) == 0;
    }

    private static void OnMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        try
        {
            var where = Marshal.PtrToStringUTF8(function) ?? "";
            var text = (Marshal.PtrToStringUTF8(format) ?? "").Trim();
            _log?.Info($"ALSA {where}: {text}" + (error != 0 ? $" (error {error})" : ""));
        }
        catch (Exception)
        {
            // nothing may escape into native code
        }
    }
}
