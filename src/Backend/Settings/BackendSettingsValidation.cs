/*
 * Checks the bound settings and reports every problem found in one result, so an operator can
 * correct them all in one go. Each check adds its message to a shared list and none returns early,
 * so a check must cope with values another one has already refused. Several checks mirror what
 * later code relies on: EventClock parses the event's day, zone and clock with throwing calls, and
 * HttpsFromPem quietly leaves HTTPS unconfigured when a file is missing.
 */
using Microsoft.Extensions.Options;

namespace Backend.Settings;

/// <summary>What the attributes on <see cref="BackendSettings"/> cannot say: settings that only make sense together.</summary>
public sealed class BackendSettingsValidation : IValidateOptions<BackendSettings>
{
    public ValidateOptionsResult Validate(string? name, BackendSettings s)
    {
        var failures = new List<string>();
        // An empty key passes; the minimum length applies only once a key is set.
        if (!string.IsNullOrEmpty(s.OperatorKey) && s.OperatorKey.Length < Auth.OperatorKeyAuthenticationHandler.MinKeyLength)
            failures.Add($"Backend:OperatorKey must be at least {Auth.OperatorKeyAuthenticationHandler.MinKeyLength} characters.");
        if (!s.Sms.UsesWebhook && !s.Sms.Sender.Equals("outbox", StringComparison.OrdinalIgnoreCase))
            failures.Add("Backend:Sms:Sender must be \"outbox\" or \"webhook\".");
        if (s.Sms.UsesWebhook && !Uri.TryCreate(s.Sms.WebhookUrl, UriKind.Absolute, out _))
            failures.Add("Backend:Sms:WebhookUrl must be an absolute URL for the webhook sender.");
        if (s.Sms.Template != null && !s.Sms.Template.Contains("{0}", StringComparison.Ordinal))
            failures.Add("Backend:Sms:Template must contain {0} where the code goes.");
        if (!SmsSettings.Languages.Contains(s.Sms.DefaultLanguage))
            failures.Add($"Backend:Sms:DefaultLanguage must be one of {string.Join(", ", SmsSettings.Languages)}.");
        // A language with no template fails just like one whose text lacks the placeholder. The
        // doubled braces print as {0} in the interpolated message.
        foreach (var language in SmsSettings.Languages)
            if (!s.Sms.Templates.TryGetValue(language, out var text) || !text.Contains("{0}", StringComparison.Ordinal))
                failures.Add($"Backend:Sms:Templates:{language} must contain {{0}} where the code goes.");
        // The reverse of the loop above: a template under an unlisted language is reported rather
        // than ignored.
        foreach (var language in s.Sms.Templates.Keys)
            if (!SmsSettings.Languages.Contains(language))
                failures.Add($"Backend:Sms:Templates:{language}: the SMS languages are {string.Join(", ", SmsSettings.Languages)}.");
        // Only the digits 0 to 9 count, not other Unicode digits: "012345" passes, "12345" and
        // "12a456" fail.
        foreach (var (number, code) in s.TestNumbers)
            if (code.Length != 6 || !code.All(char.IsAsciiDigit))
                failures.Add($"Backend:TestNumbers:{number} must be a code of six digits.");
        // Same format and culture as the ParseExact in EventClock, which would throw on a date
        // refused here.
        if (!DateOnly.TryParseExact(s.Event.FirstDay, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _))
            failures.Add("Backend:Event:FirstDay must be a date yyyy-MM-dd.");
        if (s.Event.Days is < 1 or > 31) failures.Add("Backend:Event:Days must be 1 to 31.");
        // Empty is allowed: EventClock then takes the machine's local zone.
        if (!string.IsNullOrEmpty(s.Event.TimeZone) && !TimeZoneInfo.TryFindSystemTimeZoneById(s.Event.TimeZone, out _))
            failures.Add($"Backend:Event:TimeZone \"{s.Event.TimeZone}\" is not a time zone of this machine.");
        // Empty means the event's clock is not shifted.
        if (!string.IsNullOrEmpty(s.Event.Clock) && !DateTime.TryParse(s.Event.Clock, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _))
            failures.Add("Backend:Event:Clock must be a local time in ISO 8601, like 2019-11-27T10:00:00.");
        // Fails when exactly one side is set; both or neither pass.
        if (s.Tls.IsOn != !string.IsNullOrEmpty(s.Tls.KeyFile))
            failures.Add("Backend:Tls:CertificateFile and Backend:Tls:KeyFile are given together.");
        foreach (var f in new[] { s.Tls.CertificateFile, s.Tls.KeyFile })
            if (!string.IsNullOrEmpty(f) && !File.Exists(f)) failures.Add($"The TLS file {f} does not exist.");
        if (!s.Store.Equals("sqlite", StringComparison.OrdinalIgnoreCase) && !s.Store.Equals("postgres", StringComparison.OrdinalIgnoreCase))
            failures.Add("Backend:Store must be \"sqlite\" or \"postgres\".");
        // Needed only for postgres; a connection string of blanks counts as missing.
        if (s.Store.Equals("postgres", StringComparison.OrdinalIgnoreCase) && string.IsNullOrWhiteSpace(s.Postgres.ConnectionString))
            failures.Add("Backend:Postgres:ConnectionString is required with Backend:Store=postgres.");
        foreach (var p in s.TrustedProxies)
            if (!System.Net.IPAddress.TryParse(p, out _)) failures.Add($"Backend:TrustedProxies: \"{p}\" is not an IP address.");
        // These limits are checked whichever store is chosen.
        if (s.Postgres.MaxBatch < 1 || s.Postgres.KeepEvents < 1)
            failures.Add("Backend:Postgres:MaxBatch and Backend:Postgres:KeepEvents must be at least 1.");
        if (s.Postgres.Writers is < 1 or > 32)
            failures.Add("Backend:Postgres:Writers must be from 1 to 32.");
        // 0 and 256 pass; 1 to 255 fail.
        if (s.HeapLimitMiB is > 0 and < 256) failures.Add("Backend:HeapLimitMiB must be 0 (the runtime's own) or at least 256.");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
