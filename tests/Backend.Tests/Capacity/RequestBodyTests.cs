using System.Net;
using System.Text;

namespace Backend.Tests;

/// <summary>A write's body is read whole whether its length is announced or not, and refused past the limit or when it is not UTF-8.</summary>
public sealed class RequestBodyTests(InProcessBackend backend) : IClassFixture<InProcessBackend>
{
    /// <summary>A body that cannot tell its length, so the client sends it in chunks without Content-Length.</summary>
    sealed class UnknownLength(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }

    static HttpContent Body(byte[] bytes, bool announced)
    {
        HttpContent content = announced ? new ByteArrayContent(bytes) : new StreamContent(new UnknownLength(bytes));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }

    [Fact]
    public async Task Bodies_of_announced_and_unknown_length_are_read_whole_and_refused_past_the_limit_or_when_not_utf8()
    {
        var (player, _) = await Clients.RawSignInAsync(backend);
        // A value of many KiB with multi-byte characters: read through several reads and, unannounced, several larger arrays.
        var text = "{\"a\":\"" + string.Concat(Enumerable.Repeat("ção-", 2000)) + "\"}";
        var cases = new (string Name, byte[] Bytes, HttpStatusCode Status)[]
        {
            ("BDYA", Encoding.UTF8.GetBytes(text), HttpStatusCode.OK),
            ("BDYB", Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 1 << 20) + "\"}"), HttpStatusCode.RequestEntityTooLarge),
            ("BDYC", [(byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}'], HttpStatusCode.BadRequest),
        };
        foreach (var announced in new[] { true, false })
            foreach (var (name, bytes, status) in cases)
            {
                var path = $"invites/{name}{(announced ? "" : "U")}.json";
                var resp = await player.PutAsync(path, Body(bytes, announced));
                Assert.True(resp.StatusCode == status, $"{path} (announced {announced}): {resp.StatusCode}, expected {status}");
                var stored = await (await player.GetAsync(path)).Content.ReadAsStringAsync();
                Assert.Equal(status == HttpStatusCode.OK ? text : "null", stored);
            }
    }
}
