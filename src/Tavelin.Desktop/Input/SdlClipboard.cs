/*
 * Reads and writes the desktop clipboard through three SDL functions looked up at run time, with a
 * string field standing in when the lookup fails. The constructor binds the three delegates
 * together or not at all, so later calls only test for null. Text crosses as UTF-8 in unmanaged
 * memory, and each buffer goes back to the allocator that made it.
 */
using System.Runtime.InteropServices;
using Tavelin.Engine.Input;

namespace Tavelin.Desktop.Input;

/// <summary>The system clipboard through the SDL library the window already runs on.</summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetTextFn(IntPtr utf8);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr p);

    private readonly GetTextFn? _get;
    private readonly SetTextFn? _set;
    private readonly FreeFn? _free;
    private string _fallback = "";

    public SdlClipboard()
    {
        if (!TryLoadSdl(out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var g) &&
            NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var s) &&
            NativeLibrary.TryGetExport(lib, "SDL_free", out var f))
        {
            _get = Marshal.GetDelegateForFunctionPointer<GetTextFn>(g);
            _set = Marshal.GetDelegateForFunctionPointer<SetTextFn>(s);
            _free = Marshal.GetDelegateForFunctionPointer<FreeFn>(f);
        }
    }

    /// <summary>False when SDL could not be reached; the clipboard then lives only inside the program.</summary>
    public bool IsSystemClipboard => _get != null;

    public string GetText()
    {
        if (_get == null || _free == null) return _fallback;
        var p = _get();
        if (p == IntPtr.Zero) return "";
        // SDL allocated this buffer, so SDL_free must release it, even when decoding throws.
        try { return Marshal.PtrToStringUTF8(p) ?? ""; }
        finally { _free(p); }
    }

    public void SetText(string text)
    {
        text ??= "";
        if (_set == null) { _fallback = text; return; }
        // The unmanaged copy is needed only while the call runs; finally releases it with the
        // matching Marshal call.
        var p = Marshal.StringToCoTaskMemUTF8(text);
        try { _set(p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }

    private static bool TryLoadSdl(out IntPtr lib)
    {
        // the copy shipped beside the program is the one the window loaded
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"),
            Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"),
            "libSDL2-2.0.so.0",
            "SDL2",
        };
        // The first candidate that loads wins. Rooted paths must exist before a load is tried,
        // while bare names skip that check because the system loader searches its own folders for
        // them.
        foreach (var c in candidates)
            if ((!Path.IsPathRooted(c) || File.Exists(c)) && NativeLibrary.TryLoad(c, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }
}
