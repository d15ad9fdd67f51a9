using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pimbarello.Desktop.Audio;

/// <summary>
/// On Linux the sound library prints a page of errors to the terminal when the machine has no sound card,
/// before the game's own one-line notice. Its error printer is replaced by one that says nothing.
/// </summary>
internal static unsafe partial class QuietAlsa
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }

    // The C handler is variadic; a callee that reads only the fixed arguments is safe on Linux's calling conventions.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
