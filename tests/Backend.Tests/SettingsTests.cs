/*
 * Builds the backend's host from command-line arguments, with no step here that starts it, and
 * checks what the settings do. One theory expects the build itself to throw for a bad value; the
 * other reads the socket options back from the built host's services.
 */
using Cloud.Tests;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Backend.Tests;

public sealed class SettingsTests
{
    [Theory]
    [InlineData("--Backend:MaxCodeAttempts=0", "MaxCodeAttempts")]
    [InlineData("--Backend:KeepAliveSeconds=-1", "KeepAliveSeconds")]
    [InlineData("--Backend:Sms:Sender=pigeon", "Sender")]
    [InlineData("--Backend:Sms:Sender=webhook", "WebhookUrl")]
    [InlineData("--Backend:Sms:Template=no code here", "Template")]
    [InlineData("--Backend:TestNumbers:+5511999990009=12", "TestNumbers")]
    [InlineData("--Backend:HeapLimitMiB=100", "HeapLimitMiB")]
    [InlineData("--Backend:HeapNearPercent=100", "HeapNearPercent")]
    public void A_setting_out_of_its_range_stops_the_start_naming_it(string setting, string named)
    {
        using var folder = new TempFolder();
        // Failures holds the validation messages, and one that names the setting is enough. The
        // name can differ from the argument passed: Sender=webhook is a known sender, but without
        // a WebhookUrl it fails under that name.
        var e = Assert.Throws<OptionsValidationException>(() => BackendHost.Build(["--urls", "http://127.0.0.1:0", "--data", folder.Path, setting]));
        Assert.Contains(e.Failures, f => f.Contains(named, StringComparison.Ordinal));
        // Nothing was opened: the data folder is free for the next start.
        Assert.False(File.Exists(Path.Combine(folder.Path, "tree.db")));
    }

    [Theory]
    [InlineData(null, 4096)]
    [InlineData("--Backend:AcceptBacklog=20000", 20000)]
    public void The_listening_sockets_queue_more_than_the_web_servers_default_for_a_crowd_opening_the_app_at_once(string? setting, int backlog)
    {
        using var folder = new TempFolder();
        string[] args = setting == null ? ["--urls", "http://127.0.0.1:0", "--data", folder.Path] : ["--urls", "http://127.0.0.1:0", "--data", folder.Path, setting];
        using var app = BackendHost.Build(args);
        // Kestrel hands this value to the listening socket. The row with no setting expects 4096,
        // the backend's own default, against Kestrel's 512.
        var transport = app.Services.GetRequiredService<IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>().Value;
        Assert.Equal(backlog, transport.Backlog);
    }
}
