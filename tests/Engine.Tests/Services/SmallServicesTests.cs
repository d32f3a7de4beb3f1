/*
 * Checks four small services: network reachability, system language, link opening and the quit
 * request. Each test builds a fresh service, drives it through its properties or injected
 * delegates, and compares the state and events that come out. The delegates stand in for the cloud
 * probe and the environment variables, so those results don't depend on the machine. Tests that
 * expect a warning put a new GUID in the text that gets logged and give the same text to
 * LogCapture, which ties the count to that one test.
 */
namespace Engine.Tests.Services;

public class ReachabilityTests
{
    /// <summary>
    /// The user's offline switch beats the probe: with it on, even a probe that answers true gives
    /// NotReachable. A null cloud value stands for no probe set, which counts as reachable.
    /// </summary>
    [Theory]
    [InlineData(false, null, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, false, NetworkReachability.NotReachable)]
    [InlineData(true, null, NetworkReachability.NotReachable)]
    [InlineData(true, true, NetworkReachability.NotReachable)]
    [InlineData(true, false, NetworkReachability.NotReachable)]
    public void Wifi_only_while_the_cloud_answers_and_the_user_is_online(bool userOffline, bool? cloud, NetworkReachability expected)
    {
        var r = new Reachability { UserOffline = userOffline };
        // The pattern matches only a non-null value, so the null rows leave the service's default
        // probe in place and test that default.
        if (cloud is { } answer) r.CloudReachable = () => answer;
        Assert.Equal(expected, r.Current);
        Assert.Equal(expected != NetworkReachability.NotReachable, r.IsConnected);
    }

    [Fact]
    public void The_cloud_probe_is_asked_each_time_and_a_failing_probe_means_not_reachable()
    {
        // The lambda captures the variable itself, so flipping it later changes the probe's
        // answer. A service that cached the first answer would fail the second check.
        var up = true;
        var r = new Reachability { CloudReachable = () => up };
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, r.Current);
        up = false;
        Assert.Equal(NetworkReachability.NotReachable, r.Current);

        var marker = "probe-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);
        r.CloudReachable = () => throw new InvalidOperationException(marker);
        Assert.Equal(NetworkReachability.NotReachable, r.Current);
        // The second read matters: two failing checks in a row must leave just one warning in the
        // log.
        Assert.Equal(NetworkReachability.NotReachable, r.Current);
        Assert.Single(log.Of(LogLevel.Warning)); // once per run of failures, not per check
    }

    [Fact]
    public void Changed_is_raised_with_the_new_state_when_the_switch_moves()
    {
        var r = new Reachability();
        var seen = new List<NetworkReachability>();
        r.Changed += seen.Add;
        // Three assignments but two real changes (false to true, true to false), so exactly two
        // states are expected, in that order.
        r.UserOffline = true;
        r.UserOffline = true; // no change, no event
        r.UserOffline = false;
        Assert.Equal([NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork], seen);
    }
}

public class SystemLanguageInfoTests
{
    /// <summary>
    /// Region, encoding, modifier and letter case don't affect the result. The language part must
    /// match as a whole: "ptx_BR" begins with "pt" yet maps to Unknown, as do "C" and "POSIX".
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("pt_PT", SystemLanguage.Portuguese)]
    [InlineData("pt", SystemLanguage.Portuguese)]
    [InlineData("PT-br", SystemLanguage.Portuguese)]
    [InlineData("es_AR", SystemLanguage.Spanish)]
    [InlineData("es_ES.utf8@euro", SystemLanguage.Spanish)]
    [InlineData("es", SystemLanguage.Spanish)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("fr_FR.UTF-8", SystemLanguage.Unknown)]
    [InlineData("ptx_BR", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locales_map_to_languages(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguageInfo.Parse(locale));

    /// <summary>
    /// Precedence is LC_ALL, then LC_MESSAGES, then LANG. The first row sets all three to different
    /// languages and expects the one from LC_ALL.
    /// </summary>
    [Theory]
    [InlineData("es_AR.UTF-8", "pt_BR.UTF-8", "en_US.UTF-8", SystemLanguage.Spanish)]
    [InlineData("", "pt_BR.UTF-8", "es_AR", SystemLanguage.Portuguese)]   // empty does not count as set
    [InlineData(null, null, "es_AR", SystemLanguage.Spanish)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void The_first_non_empty_locale_variable_wins(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        // The dictionary replaces the process environment. A name it doesn't hold comes back as
        // null, just like an unset variable.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, new SystemLanguageInfo(n => env.GetValueOrDefault(n)).Current);
    }

    [Fact]
    public void An_override_replaces_the_system_language_and_bad_ones_are_ignored()
    {
        var info = new SystemLanguageInfo(n => n == "LANG" ? "pt_BR.UTF-8" : null) { Override = "es" };
        Assert.Equal(SystemLanguage.Spanish, info.Current);

        // A value that can't be recognised leaves the earlier override standing. It neither clears
        // it nor falls back to the Portuguese system locale.
        info.Override = "klingon";
        Assert.Equal("es", info.Override);
        Assert.Equal(SystemLanguage.Spanish, info.Current);

        // Null is the way to remove an override; the language then comes from LANG again.
        info.Override = null;
        Assert.Equal(SystemLanguage.Portuguese, info.Current);
    }
}

public class WebLinksTests
{
    /// <summary>
    /// The refused rows cover other schemes, addresses with no scheme, a path, something shaped
    /// like a command option, a missing host, a space or line break inside, and blank or null
    /// input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("smb://server/share")]
    [InlineData("www.example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Only_absolute_web_and_mail_addresses_are_opened(string? address)
    {
        var links = new WebLinks { LaunchBrowser = false };
        var opened = new List<string>();
        links.Opened += opened.Add;
        Assert.False(links.Open(address));
        // A refusal must leave no trace: LastOpened stays null and no event is raised.
        Assert.Null(links.LastOpened);
        Assert.Empty(opened);
    }

    /// <summary>
    /// Accepted addresses are kept exactly as given. The upper-case row shows that the scheme is
    /// matched without regard to case and that the text isn't normalised.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms?lang=pt&x=1")]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("HTTPS://EXAMPLE.COM/Boards")]
    public void Web_and_mail_addresses_are_recorded_and_announced(string address)
    {
        var links = new WebLinks { LaunchBrowser = false };
        var opened = new List<string>();
        links.Opened += opened.Add;
        Assert.True(links.Open(address));
        Assert.Equal(address, links.LastOpened);
        Assert.Equal([address], opened);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the opener is a shell script
    public void The_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        using var dir = new TempFolder();
        var record = dir.File("args.txt");
        // The script writes to a ".part" file and renames it only when the write succeeded, so the
        // record file appears complete and the wait below can't pick up half of it.
        var opener = dir.File("opener.sh");
        // Writes the argument count and each argument on its own line.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        // The script is started directly by its path, which needs the execute permission.
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var canary = dir.File("pwned");
        // If a shell ever interpreted this address, the $(touch ...) part would create the canary
        // file. The other characters would split or change the argument.
        var address = $"https://example.com/?a=1&b=$(touch {canary});c=`id`|x";

        var links = new WebLinks { LaunchBrowser = true, Opener = opener };
        Assert.True(links.Open(address));

        // The opener is a separate process that may finish after Open has returned, so the test
        // polls for its file.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record), TimeSpan.FromSeconds(30)), "the opener never ran");
        // The first line is the argument count. "1" followed by the unchanged address proves
        // nothing was split or expanded.
        Assert.Equal(["1", address], File.ReadAllLines(record));
        Assert.False(File.Exists(canary));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var marker = "https://example.com/" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);
        var links = new WebLinks { LaunchBrowser = true, Opener = "/nonexistent/opener-" + Guid.NewGuid().ToString("N") };
        // True means the address was accepted, not that a browser started, so a failed launch
        // still returns true and still sets LastOpened.
        Assert.True(links.Open(marker));
        Assert.Equal(marker, links.LastOpened);
        Assert.Single(log.Of(LogLevel.Warning));
    }
}

public class AppLifetimeTests
{
    [Fact]
    public void Quit_is_requested_once_however_often_it_is_asked()
    {
        var lifetime = new AppLifetime();
        var raised = 0;
        lifetime.Quitting += () => raised++;
        Assert.False(lifetime.QuitRequested);
        lifetime.RequestQuit();
        // The repeated request must be harmless: the flag stays set and Quitting isn't raised
        // again.
        lifetime.RequestQuit();
        Assert.True(lifetime.QuitRequested);
        Assert.Equal(1, raised);
    }
}
