using System.CommandLine;
using System.Globalization;
using Engine;

/// <summary>The app's command line: the engine's options plus the cloud's.</summary>
public sealed record AppOptions
{
    public HostOptions Host { get; init; } = new();
    /// <summary>Event backend address; empty runs the embedded cloud services.</summary>
    public string? Server { get; init; }
    /// <summary>A PEM file of the certificate authority to trust for an https --server (an event's own).</summary>
    public string? ServerCa { get; init; }
    /// <summary>Speak HTTP/2 without TLS to an http:// --server (a backend address that speaks HTTP/2 only).</summary>
    public bool Http2 { get; init; }
    /// <summary>Overrides the configured event-week flag for this run ("on" or "off").</summary>
    public bool? Week { get; init; }
    /// <summary>Root folder of profiles (defaults to the user's data folder).</summary>
    public string? DataRoot { get; init; }
    /// <summary>The embedded sign-in service verifies the number by itself after this many seconds.</summary>
    public double? AutoVerifySeconds { get; init; }
    /// <summary>Build the demo scene instead of the app (engine check).</summary>
    public bool Demo { get; init; }
    /// <summary>Open the hall display (a landscape scoreboard for a projector) instead of the app.</summary>
    public bool Hall { get; init; }
    /// <summary>The event's folder (event.json and questions.json); empty plays the shipped event.</summary>
    public string? EventFolder { get; init; }
    /// <summary>A webcam device, a video file or an image file to recognise the boards in; null keeps the drawn hall.</summary>
    public string? Camera { get; init; }
    /// <summary>Write the printable boards into this folder and quit.</summary>
    public string? PrintBoards { get; init; }
    /// <summary>Open the camera view alone (no sign-in), to check where the printed boards are recognised from.</summary>
    public bool CameraCheck { get; init; }

    public static RootCommand BuildCommand(Action<AppOptions> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, with a fixed frame step." };
        var automation = new Option<bool>("--automation") { Description = "Read automation commands on standard input, one answer line each." };
        var profile = new Option<string>("--profile") { Description = "Profile name: its stored settings and local data.", DefaultValueFactory = _ => Profiles.DefaultProfile };
        var offline = new Option<bool>("--offline") { Description = "Start with the network switched off (F8 toggles it)." };
        var clock = new Option<string?>("--clock") { Description = "Start the local clock at this local time (ISO-8601), e.g. 2019-11-27T10:15:30." };
        var lang = new Option<string?>("--lang") { Description = "System language to report (pt or es)." };
        var font = new Option<string?>("--font") { Description = "Path of a TTF font to draw text with." };
        var step = new Option<double>("--frame-step") { Description = "Seconds per frame in headless runs.", DefaultValueFactory = _ => 1.0 / 60.0 };
        var size = new Option<string?>("--window") { Description = "Window size WIDTHxHEIGHT (default 540x960; 1280x720 for the hall display)." };
        var frames = new Option<long>("--frames") { Description = "Quit after this many frames (0: run until closed)." };
        var server = new Option<string?>("--server") { Description = "Event backend URL, e.g. http://127.0.0.1:5080 (default: embedded services)." };
        var serverCa = new Option<string?>("--server-ca") { Description = "PEM file of the certificate authority to trust for an https --server (an event's own authority)." };
        var http2 = new Option<bool>("--http2") { Description = "Speak HTTP/2 without TLS to an http:// --server whose address speaks HTTP/2 only (an https --server uses HTTP/2 by itself)." };
        var week = new Option<string?>("--week") { Description = "Override the event-week flag for this run: on or off." };
        week.AcceptOnlyFromAmong("on", "off");
        var data = new Option<string?>("--data-root") { Description = "Folder that holds the profiles (default: the user's data folder)." };
        var autoVerify = new Option<double?>("--auto-verify") { Description = "Embedded sign-in: verify the number by itself after this many seconds." };
        var demo = new Option<bool>("--demo") { Description = "Show the engine demo scene." };
        var eventDir = new Option<string?>("--event") { Description = "Event folder: event.json (dates, time zone, units, divisions) and questions.json (questions and right answers). Default: the shipped event." };
        var hall = new Option<bool>("--hall") { Description = "Open the hall display: the live ranking and the event's progress for a projector (F11 full screen)." };
        var camera = new Option<string?>("--camera") { Description = "Recognise the boards through a webcam (/dev/video0), a video file or an image file." };
        var cameraCheck = new Option<bool>("--camera-check") { Description = "Open the camera view alone, without signing in, to check the boards' placement." };
        var printBoards = new Option<string?>("--print-boards") { Description = "Write the four boards as A4 pages at 300 dpi (PNG and PDF) into this folder, then quit." };

        var root = new RootCommand("Rally event quiz: a desktop version of the company's event app.");
        foreach (var o in new Option[] { headless, automation, profile, offline, clock, lang, font, step, size, frames, server, serverCa, http2, week, data, autoVerify, demo, hall, camera, cameraCheck, printBoards, eventDir }) root.Add(o);
        root.SetAction(r =>
        {
            bool isHall = r.GetValue(hall);
            int w, h;
            try { (w, h) = ParseSize(r.GetValue(size) ?? (isHall ? "1280x720" : "540x960")); }
            catch (StartRefusedException e)
            {
                // A wrong command line is one line and exit code 2, as the app's other refusals.
                Console.Error.WriteLine("The app cannot start: " + e.Message);
                return e.ExitCode;
            }
            bool isHeadless = r.GetValue(headless);
            run(new AppOptions
            {
                Host = new HostOptions
                {
                    Headless = isHeadless,
                    Automation = r.GetValue(automation),
                    Profile = r.GetValue(profile) ?? Profiles.DefaultProfile,
                    Offline = r.GetValue(offline),
                    Clock = r.GetValue(clock),
                    Language = r.GetValue(lang),
                    FontPath = r.GetValue(font),
                    FrameStep = (float)r.GetValue(step),
                    WindowWidth = w,
                    WindowHeight = h,
                    MaxFrames = r.GetValue(frames),
                    LaunchBrowser = !isHeadless,
                    Title = isHall ? "Rally — hall display" : "Rally",
                },
                Server = r.GetValue(server),
                ServerCa = r.GetValue(serverCa),
                Http2 = r.GetValue(http2),
                Week = r.GetValue(week) switch { "on" => true, "off" => false, _ => null },
                DataRoot = r.GetValue(data),
                Demo = r.GetValue(demo),
                Hall = isHall,
                EventFolder = r.GetValue(eventDir),
                AutoVerifySeconds = r.GetValue(autoVerify),
                Camera = r.GetValue(camera),
                PrintBoards = r.GetValue(printBoards),
                CameraCheck = r.GetValue(cameraCheck),
            });
            return 0;
        });
        return root;
    }

    static (int, int) ParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 100 && h >= 100)
            return (w, h);
        throw new StartRefusedException("--window expects WIDTHxHEIGHT (each at least 100), e.g. 540x960", 2);
    }
}
