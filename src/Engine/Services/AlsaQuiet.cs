using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The sound library looks for a sound card through ALSA, which prints a dozen lines of its own to the
/// terminal when there is none. The app already says "sounds are off" once; this gives ALSA an error
/// handler that keeps quiet. Where ALSA is not installed there is nothing to quiet.
/// </summary>
static class AlsaQuiet
{
    delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [DllImport("libasound.so.2")] static extern int snd_lib_error_set_handler(IntPtr handler);

    // Kept for the life of the process: ALSA holds the pointer.
    static readonly ErrorHandler Ignore = (_, _, _, _, _) => { };
    static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Ignore)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
