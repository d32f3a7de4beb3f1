using System.Diagnostics;
using System.Globalization;

/// <summary>
/// CPU of the real app's window while a player looks at a still screen (the start screen, the main
/// menu) and while the screen animates (the side menu opening and closing). Starts the built app
/// (src/App/bin/&lt;configuration&gt;/net10.0/App) in a window with automation on a fresh profile, walks
/// it to each screen through the screens, and reads the process's CPU time from /proc over a few
/// seconds of no commands. Needs a display: run under `xvfb-run -a -s "-screen 0 1280x1024x24"`.
///   dotnet run -c Release --project bench/Bench -- idle [--runs N] [--seconds S]
/// </summary>
public static class IdleBench
{
    public static int Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 5);
        double seconds = IntArg(args, "--seconds", 5);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("idle: needs a display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores; app window 540x960; {runs} runs of {seconds:0} s per screen");
        var results = new Dictionary<string, List<double>>();
        for (int i = 0; i < runs; i++)
            foreach (var (screen, pct) in OneRun(seconds))
            {
                if (!results.TryGetValue(screen, out var list)) results[screen] = list = new();
                list.Add(pct);
            }
        Console.WriteLine($"{"screen",-34} {"min",8} {"median",8} {"max",8}   (% of one core)");
        foreach (var (screen, list) in results)
        {
            list.Sort();
            Console.WriteLine($"{screen,-34} {list[0],8:0.0} {list[list.Count / 2],8:0.0} {list[^1],8:0.0}");
        }
        return 0;
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    static IEnumerable<(string, double)> OneRun(double seconds)
    {
        var root = Path.Combine(Path.GetTempPath(), "idle-bench-" + Guid.NewGuid().ToString("N"));
        using var app = new WindowApp(root);
        try
        {
            app.Ok("until setupLanguageButton interactable true 30");
            app.Ok("click localizationButtons[0]");
            app.Ok("click setupLanguageButton");
            app.Ok("until beginButton interactable true");
            app.Ok("wait 1");
            yield return ("start screen, still", app.CpuPercent(seconds));

            app.Ok("click beginButton");
            app.Ok("until acceptTermsButton interactable true");
            app.Ok("click acceptTermsButton");
            app.Ok("until phoneNumberCanvasGroup interactable true");
            app.Ok("type phoneNumberInputField " + "419" + Random.Shared.Next(10_000_000, 99_999_999));
            app.Ok("wait 0.5");
            yield return ("phone form, caret blinking", app.CpuPercent(seconds));

            app.Ok("click confirmPhoneNumberButton");
            app.Ok("until PositiveButton interactable true");
            app.Ok("click PositiveButton");
            app.Ok("until smsCanvasGroup interactable true");
            var code = app.Ok("sms");
            app.Ok("type MyDatabase.codeInputField " + code);
            app.Ok("click MyDatabase.confirmCodeButton");
            app.Ok("until signUpPanelsCanvasGroup interactable true 60");
            app.Ok("type appleNameInputField Carla Dias");
            app.Ok("select appleDivisionDropdown 1");
            app.Ok("select appleUnitDropdown 1");
            app.Ok("click appleLoginButton");
            app.Ok("until menuCanvasGroup visible true 60");
            app.Ok("until smsBanner visible false 30");
            // The messages and the tutorial a new player sees first.
            for (int i = 0; i < 10; i++)
            {
                app.Ok("wait 1");
                var blocker = app.Ok("get sideMenuButton blocker");
                if (blocker.Contains("fullScreen")) app.Ok("click fullScreenPopupCloseButton");
                else if (blocker.Contains("tutorial")) app.Ok("click switchTutorialButton");
                else if (blocker.Length == 0) break;
                else throw new InvalidOperationException("the menu is covered by " + blocker);
            }
            app.Ok("wait 2");
            yield return ("main menu, still", app.CpuPercent(seconds));

            // The side menu slides open and shut again and again: frames are drawn all the time.
            var cpu = app.CpuWhile(seconds, () =>
            {
                app.Ok("click sideMenuButton");
                app.Ok("wait 0.4");
            });
            yield return ("side menu opening and closing", cpu);
        }
        finally { app.Quit(); try { Directory.Delete(root, true); } catch { } }
    }

    /// <summary>The app in its own process, in a window, read and driven through automation.</summary>
    sealed class WindowApp : IDisposable
    {
        readonly Process process;

        public WindowApp(string dataRoot)
        {
            var exe = AppExecutable();
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(exe)!,
            };
            foreach (var a in new[] { "--automation", "--data-root", dataRoot, "--profile", "bench", "--lang", "pt" }) psi.ArgumentList.Add(a);
            process = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
        }

        static string AppExecutable()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            var repo = here;
            while (repo != null && !File.Exists(Path.Combine(repo.FullName, "EventQuiz.slnx"))) repo = repo.Parent;
            if (repo == null) throw new FileNotFoundException("The repository (EventQuiz.slnx) was not found above " + AppContext.BaseDirectory);
            var exe = Path.Combine(repo.FullName, "src", "App", "bin", configuration, framework, "App");
            if (!File.Exists(exe)) throw new FileNotFoundException("Build the app first: " + exe);
            return exe;
        }

        public string Ok(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
            var answer = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the app ended at: " + command);
            if (!answer.StartsWith("ok", StringComparison.Ordinal)) throw new InvalidOperationException($"'{command}' answered '{answer}'");
            return answer.Length > 3 ? answer[3..] : "";
        }

        /// <summary>User plus system CPU time of the app process, in seconds.</summary>
        double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the file (utime, stime) are 12 and 13 after the name; clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

        /// <summary>CPU over the given seconds of wall time in which nothing is asked of the app.</summary>
        public double CpuPercent(double seconds) => CpuWhile(seconds, () => Thread.Sleep(100));

        public double CpuWhile(double seconds, Action step)
        {
            var wall = Stopwatch.StartNew();
            double start = CpuSeconds();
            while (wall.Elapsed.TotalSeconds < seconds) step();
            double used = CpuSeconds() - start;
            return 100 * used / wall.Elapsed.TotalSeconds;
        }

        public void Quit()
        {
            try { Ok("quit"); } catch { }
            if (!process.WaitForExit(5000)) process.Kill();
        }

        public void Dispose() => process.Dispose();
    }
}
