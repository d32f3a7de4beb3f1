using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Backend.Tests;

/// <summary>
/// The SMS a code request sends is in the language the request names, in the same words the app's
/// embedded sign-in uses; a request naming none gets the default language, and a language the backend
/// has no text for is refused before any SMS goes out.
/// </summary>
public sealed class SmsLanguageTests(InProcessBackend backend) : IClassFixture<InProcessBackend>
{
    /// <summary>The app's own SMS text of a language, from its content files, with the code in its place.</summary>
    static string AppText(string language, string code)
    {
        var file = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, "content", language + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var text = doc.RootElement.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("key").GetString() == "sms_text").GetProperty("value").GetString()!;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, code);
    }

    Task<string[]> Outbox(HttpClient http, string? phone) => Outbox(backend, http, phone);

    static async Task<string[]> Outbox(IBackend backend, HttpClient http, string? phone)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, "operator/outbox" + (phone == null ? "" : "?phone=" + Uri.EscapeDataString(phone)));
        req.Headers.Add("X-Operator-Key", backend.OperatorKey);
        var messages = (await (await http.SendAsync(req)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("messages");
        return messages.EnumerateArray().Select(m => m.GetProperty("text").GetString()!).ToArray();
    }

    [Theory]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":\"es\"}", HttpStatusCode.OK, "es")]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":\"pt\"}", HttpStatusCode.OK, "pt")]
    [InlineData("{\"phoneNumber\":\"PHONE\"}", HttpStatusCode.OK, "pt")]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":null}", HttpStatusCode.OK, "pt")]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":\"fr\"}", HttpStatusCode.BadRequest, null)]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":\"ES\"}", HttpStatusCode.BadRequest, null)]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":\"Seu banco pede: {0}\"}", HttpStatusCode.BadRequest, null)]
    [InlineData("{\"phoneNumber\":\"PHONE\",\"language\":5}", HttpStatusCode.BadRequest, null)]
    public async Task A_code_request_gets_its_languages_text_the_default_without_one_and_400_for_any_other(string body, HttpStatusCode status, string? language)
    {
        using var http = new HttpClient { BaseAddress = backend.Url };
        var phone = Clients.NewPhone();
        var resp = await http.PostAsync("auth/sendCode", new StringContent(body.Replace("PHONE", phone), System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(status, resp.StatusCode);
        var sent = await Outbox(http, phone);
        if (language == null)
        {
            Assert.Empty(sent);
            Assert.Contains("language", JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
            return;
        }
        var text = Assert.Single(sent);
        var code = System.Text.RegularExpressions.Regex.Match(text, @"\d{6}").Value;
        Assert.Equal(AppText(language, code), text);
    }

    [Fact]
    public async Task A_phone_playing_in_spanish_gets_its_code_in_spanish_from_the_backend()
    {
        // A backend of its own: the phone's code is the only one its outbox holds.
        await using var own = new InProcessBackend();
        await own.InitializeAsync();
        await using var phone = AppProcess.Start(own, "es-phone");
        var number = PlayerSteps.NewNumber();
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
        phone.Until("get setupLanguageButton interactable", a => a == "ok true");
        phone.Ok("click localizationButtons[1]");
        phone.Ok("click setupLanguageButton");
        phone.Ok("until beginButton interactable true");
        phone.Ok("click beginButton");
        phone.Ok("until acceptTermsButton interactable true");
        phone.Ok("click acceptTermsButton");
        phone.Ok("until phoneNumberCanvasGroup interactable true");
        phone.UntilLogged("Remote data loaded and ready");
        phone.Ok("type phoneNumberInputField " + number[3..]);
        phone.Ok("click confirmPhoneNumberButton");
        phone.Ok("until PositiveButton interactable true");
        phone.Ok("click PositiveButton");
        // The Spanish game has its own default country prefix: the code is the only one sent.
        var code = phone.Until("sms", a => a.StartsWith("ok ", StringComparison.Ordinal))[3..];
        using var http = new HttpClient { BaseAddress = own.Url };
        Assert.Equal([AppText("es", code)], await Outbox(own, http, null));
    }
}
