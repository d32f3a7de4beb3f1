/*
 * Fetches the configuration for RemoteConfigBase and turns each answer into values with their
 * fetch time, a throttled exception carrying the time to wait for, or a CloudException.
 */
using System.Net;
using System.Text.Json;
using Cloud.Config;

namespace Cloud.Http;

/// <summary>Configuration served by the backend at /config; a 429 answer is the throttled status.</summary>
internal sealed class HttpRemoteConfig(HttpCloud cloud) : RemoteConfigBase(cloud.Time)
{
    protected override async Task<(IReadOnlyDictionary<string, string>, DateTime)> ReadValuesAsync()
    {
        using var resp = await cloud.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(cloud.Server, "config"))).ConfigureAwait(false);
        var body = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (resp.StatusCode == HttpStatusCode.TooManyRequests)
        {
            // "Retry-After: 30" gives 30 seconds from now. A missing header, or one holding a
            // date, has no Delta and gives one minute. A readable throttledUntil in the body
            // overrides either.
            var until = Now + (resp.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1));
            try
            {
                using var doc = JsonDocument.Parse(body);
                if (doc.RootElement.TryGetProperty("throttledUntil", out var t) && t.TryGetDateTime(out var parsed)) until = parsed.ToUniversalTime();
            }
            catch (JsonException) { }
            throw new RemoteConfigThrottledException(until);
        }
        if (!resp.IsSuccessStatusCode) throw new CloudException("Configuration fetch failed: " + await HttpCloud.ErrorText(resp).ConfigureAwait(false));
        try
        {
            using var doc = JsonDocument.Parse(body);
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // Strings lose their quotes and other kinds keep their JSON text, so "5" and 5 both
            // become 5. A repeated name keeps its last value.
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            // Without a readable fetchTime, the moment of this read is used.
            var fetchTime = doc.RootElement.TryGetProperty("fetchTime", out var ft) && ft.TryGetDateTime(out var f) ? f.ToUniversalTime() : Now;
            return (values, fetchTime);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new CloudException("The backend sent an unreadable configuration: " + e.Message, e);
        }
    }
}
