using OpenCvSharp;

namespace Vision;

/// <summary>
/// Whether OpenCV's native library can be used on this machine. It is loaded on first use; a machine
/// without it (or without a library it links to) gets a clear reason instead of a crash, so the callers
/// can fall back to the drawn hall.
/// </summary>
public static class VisionRuntime
{
    static readonly Lazy<string?> failure = new(Probe);

    /// <summary>Null when OpenCV loaded; otherwise why it cannot be used.</summary>
    public static string? Failure => failure.Value;

    public static bool IsAvailable => Failure == null;

    /// <summary>The OpenCV version, or null when the native library is not there.</summary>
    public static string? Version => IsAvailable ? Cv2.GetVersionString() : null;

    static string? Probe()
    {
        try
        {
            _ = Cv2.GetVersionString();
            return null;
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            var inner = e.GetBaseException();
            // The loader's message goes on with debugging advice; its first sentence names what is missing.
            string detail = inner.Message.Split('\n')[0].Trim();
            int stop = detail.IndexOf(". ", StringComparison.Ordinal);
            if (stop > 0) detail = detail[..stop];
            return "the OpenCV native library could not be loaded (" + detail + "); run scripts/setup.sh to install what it needs";
        }
    }
}
