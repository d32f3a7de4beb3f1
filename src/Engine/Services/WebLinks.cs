using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens web addresses in the user's browser. Only absolute http, https and mailto addresses are
/// accepted, so a link from content or the network cannot start a local program or open a file.
/// </summary>
public sealed class WebLinks
{
    static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>Whether to start the browser. Off by default so headless runs and tests only record.</summary>
    public bool LaunchBrowser { get; set; }

    /// <summary>The program that opens an address; its only argument is the address.</summary>
    public string Opener { get; set; } = "xdg-open";

    /// <summary>The last accepted address (null until one is).</summary>
    public string? LastOpened { get; private set; }

    /// <summary>Raised with every accepted address, before the browser is started.</summary>
    public event Action<string>? Opened;

    /// <summary>Raised (on any thread) when no browser could be given an address the player asked for:
    /// no opener program, or the opener gave up (as it does without a display). The app then shows the address instead.</summary>
    public event Action<string>? NotOpened;

    /// <summary>Puts text on the system clipboard; the window host sets it (headless runs only record).</summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>The last text put on the clipboard through <see cref="Copy"/>.</summary>
    public string? LastCopied { get; private set; }

    /// <summary>Copies text to the clipboard; never throws.</summary>
    public void Copy(string text)
    {
        LastCopied = text;
        try { Clipboard?.Invoke(text); }
        catch (Exception e) { Log.Warning("Could not copy to the clipboard: " + e.Message); }
    }

    /// <summary>Opens <paramref name="address"/>; false when it was refused. Never throws.</summary>
    public bool Open(string? address)
    {
        if (!IsAllowed(address, out var reason))
        {
            Log.Warning($"Refused to open link \"{address}\": {reason}");
            return false;
        }
        var text = address!.Trim();
        LastOpened = text;
        Opened?.Invoke(text);
        if (LaunchBrowser) Launch(text);
        return true;
    }

    public static bool IsAllowed(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address)) { reason = "empty address"; return false; }
        var text = address.Trim();
        if (text.Any(char.IsControl)) { reason = "control characters in the address"; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (!AllowedSchemes.Contains(uri.Scheme)) { reason = $"scheme \"{uri.Scheme}\" is not allowed"; return false; }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        return true;
    }

    void Launch(string address)
    {
        try
        {
            // Standard input and output carry the automation protocol: the opener and the browser it
            // starts must neither read our commands nor print into our answers.
            var start = new ProcessStartInfo(Opener)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(address);
            var process = Process.Start(start);
            if (process == null)
            {
                Log.Warning($"Could not open link {address}: {Opener} did not start");
                NotOpened?.Invoke(address);
                return;
            }
            // The opener ends at once, with an error code when it found no browser to hand the address to.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code;
                try { code = process.ExitCode; }
                catch (InvalidOperationException) { return; }
                if (code == 0) return;
                Log.Warning($"Could not open link {address}: {Opener} ended with code {code}");
                NotOpened?.Invoke(address);
            };
            process.StandardInput.Close();
            // Drained and dropped, so a chatty browser never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not open link {address}: {e.Message}");
            NotOpened?.Invoke(address);
        }
    }
}
