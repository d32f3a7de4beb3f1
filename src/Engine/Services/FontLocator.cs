using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Finds a TrueType or OpenType font with the accented letters of Portuguese and Spanish: an
/// explicit path first, then fontconfig's choice for Portuguese, then a few common install paths.
/// Null (with a warning) means none; the host then draws with its built-in font.
/// </summary>
public static class FontLocator
{
    public static readonly IReadOnlyList<string> WellKnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
    ];

    public static readonly IReadOnlyList<string> WellKnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
    ];

    /// <summary>fontconfig weight of "semibold"; a bold lookup that comes back lighter fell back to a regular face.</summary>
    const int MinimumBoldWeight = 180;

    static readonly TimeSpan FcMatchTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Symbols beyond Latin-1 that the screens draw: dashes, ellipsis, bullets, ticks and crosses, arrows, stars, quotes, euro.</summary>
    public const string ExtraSymbols = "—–…•✓✔✗✘✕←→↑↓★☆·“”‘’‚„‹›€™−●○▲▼◀▶☰";

    public static string? Find(string? explicitPath = null) => Find(explicitPath, RunFcMatch, File.Exists);

    public static string? FindBold(string? explicitPath = null) => FindBold(explicitPath, RunFcMatch, File.Exists);

    /// <param name="fontConfigMatch">Asks fontconfig: takes a pattern, gives back "weight|file" or null.</param>
    /// <param name="fileExists">Whether a file is there.</param>
    public static string? Find(string? explicitPath, Func<string, string?> fontConfigMatch, Func<string, bool> fileExists) =>
        Locate(explicitPath, "sans-serif:lang=pt", WellKnownRegular, bold: false, fontConfigMatch, fileExists);

    public static string? FindBold(string? explicitPath, Func<string, string?> fontConfigMatch, Func<string, bool> fileExists) =>
        Locate(explicitPath, "sans-serif:bold:lang=pt", WellKnownBold, bold: true, fontConfigMatch, fileExists);

    static string? Locate(string? explicitPath, string pattern, IReadOnlyList<string> wellKnown, bool bold,
        Func<string, string?> fontConfigMatch, Func<string, bool> fileExists)
    {
        var kind = bold ? "bold font" : "font";
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            if (fileExists(explicitPath) && IsLoadable(explicitPath)) return explicitPath;
            Log.Warning($"The {kind} {explicitPath} is missing or not a .ttf/.otf file; looking for another");
        }

        var matched = FromFontConfig(pattern, bold, fontConfigMatch, fileExists);
        if (matched != null) return matched;

        foreach (var path in wellKnown)
            if (fileExists(path)) return path;

        Log.Warning($"No {kind} with Portuguese and Spanish letters found; using the built-in font");
        return null;
    }

    static string? FromFontConfig(string pattern, bool bold, Func<string, string?> fontConfigMatch, Func<string, bool> fileExists)
    {
        string? answer;
        try { answer = fontConfigMatch(pattern); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            answer = null;
        }
        if (string.IsNullOrWhiteSpace(answer)) return null;

        var bar = answer.IndexOf('|');
        var weightText = bar < 0 ? "" : answer[..bar];
        var file = (bar < 0 ? answer : answer[(bar + 1)..]).Trim();
        if (file.Length == 0 || !IsLoadable(file) || !fileExists(file)) return null;
        // Variable fonts report a weight range ("[100 900]"); those are taken as they are.
        if (bold && int.TryParse(weightText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var weight) && weight < MinimumBoldWeight)
            return null;
        return file;
    }

    /// <summary>raylib loads only these two kinds; fontconfig may also answer with .pfb, .pcf or .ttc files.</summary>
    static bool IsLoadable(string path)
    {
        var extension = Path.GetExtension(path);
        return extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || extension.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    static string? RunFcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{weight}|%{file}");
        start.ArgumentList.Add(pattern);
        using var process = Process.Start(start);
        if (process == null) return null;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        // Drained only so a noisy fontconfig cannot fill the pipe and stall.
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(FcMatchTimeout))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            Log.Warning("fc-match did not answer in time");
            return null;
        }
        return process.ExitCode == 0 && output.Wait(FcMatchTimeout) ? output.Result : null;
    }

    /// <summary>
    /// The characters to bake into the font atlas: ASCII 32..126, Latin-1 0xA0..0xFF and
    /// <see cref="ExtraSymbols"/>, each once, in ascending order. Anything else draws as '?'.
    /// </summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        for (var i = 0; i < ExtraSymbols.Length; i += char.IsSurrogatePair(ExtraSymbols, i) ? 2 : 1)
            set.Add(char.ConvertToUtf32(ExtraSymbols, i));
        return set.ToArray();
    }
}
