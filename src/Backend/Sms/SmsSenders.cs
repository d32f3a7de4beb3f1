/*
 * Delivers SMS messages either into memory, where they can be read back, or to an HTTP gateway.
 * Both senders share one interface, so callers need not know which is in use. The gateway sender
 * turns refusals, connection failures and timeouts into SmsNotSentException, while the memory
 * sender completes at once.
 */
using System.Net.Http.Json;
using Cloud;

namespace Backend.Sms;

/// <summary>Delivers one SMS. Implementations never log the text: it holds the code.</summary>
public interface ISmsSender
{
    Task SendAsync(SmsMessage message, CancellationToken ct);
}

public sealed class SmsNotSentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The development sender's messages, for the operator endpoint.</summary>
public interface ISmsOutbox
{
    IReadOnlyList<SmsMessage> Messages(string? phone);
}

/// <summary>Development sender: keeps the last messages in memory for the operator endpoint.</summary>
public sealed class OutboxSender : ISmsSender, ISmsOutbox
{
    const int Keep = 1000;
    readonly LinkedList<SmsMessage> _messages = new();

    public Task SendAsync(SmsMessage message, CancellationToken ct)
    {
        lock (_messages)
        {
            // Newest go last, so trimming from the front drops the oldest: message 1001 pushes out
            // the first.
            _messages.AddLast(message);
            while (_messages.Count > Keep) _messages.RemoveFirst();
        }
        return Task.CompletedTask;
    }

    public IReadOnlyList<SmsMessage> Messages(string? phone)
    {
        // ToList copies under the lock, so a caller can enumerate the result while sends go on. A
        // null phone matches every message.
        lock (_messages) return _messages.Where(m => phone == null || m.PhoneNumber == phone).ToList();
    }
}

/// <summary>Posts {"to", "text"} as JSON to an SMS gateway.</summary>
public sealed class WebhookSender(HttpClient http, Uri url, string? authorization) : ISmsSender
{
    public async Task SendAsync(SmsMessage message, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = JsonContent.Create(new { to = message.PhoneNumber, text = message.Text }),
        };
        // Added without validation, so the configured value need not parse as a standard scheme
        // and parameter.
        if (!string.IsNullOrEmpty(authorization)) req.Headers.TryAddWithoutValidation("Authorization", authorization);
        try
        {
            using var resp = await http.SendAsync(req, ct).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new SmsNotSentException($"the SMS gateway answered {(int)resp.StatusCode}");
        }
        catch (HttpRequestException e)
        {
            throw new SmsNotSentException("the SMS gateway cannot be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            // HttpClient's own timeout also surfaces as a cancellation; the filter lets the
            // caller's cancellation through unwrapped.
            throw new SmsNotSentException("the SMS gateway did not answer in time", e);
        }
    }
}
