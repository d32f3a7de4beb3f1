using System.Text.Json;

namespace Backend.Tests;

/// <summary>
/// Registration against the event backend through the real screens, and the same number signing in
/// on a second phone (another profile) and being recognised as the returning player.
/// </summary>
public class SignInTwoPhonesTests : IAsyncLifetime
{
    readonly TwoPhones phones = new();
    public Task InitializeAsync() => phones.InitializeAsync();
    public Task DisposeAsync() => phones.DisposeAsync();

    [Fact]
    public void A_player_registers_on_one_phone_and_the_same_number_is_recognised_on_the_other()
    {
        var number = PlayerSteps.NewNumber();
        var phone1 = phones.Phone1;
        PlayerSteps.SignIn(phone1, number);
        phone1.Until("get signUpPanelsCanvasGroup interactable", a => a == "ok true");
        // The backend serves the test-mode configuration: the form without the registration number.
        Assert.Equal("true", phone1.Ok("get signUpApplePanel active"));
        phone1.Ok("type appleNameInputField Joaquín Pérez");
        phone1.Ok("select appleDivisionDropdown 2");
        phone1.Ok("select appleUnitDropdown 7");
        phone1.Ok("click appleLoginButton");
        phone1.Until("get menuCanvasGroup visible", a => a == "ok true");

        var user1 = phone1.SettingJson("user");
        var me = user1.GetProperty("playerId").GetString()!;
        var pairId = user1.GetProperty("playerPairId").GetString()!;
        Assert.Equal("Joaquín Pérez", user1.GetProperty("playerName").GetString());
        Assert.False(string.IsNullOrEmpty(pairId)); // today is after 27 November 2019: a solo pair
        var users = phone1.Until("db users", a => a.Contains(me, StringComparison.Ordinal));
        Assert.Contains("\"playerPairId\":\"" + pairId + "\"", users);
        var pair = JsonDocument.Parse(phone1.Until("db pairs/" + pairId, a => a != "ok null")[3..]).RootElement;
        Assert.Equal("Solo - Joaquín Pérez", pair.GetProperty("pairName").GetString());
        Assert.Equal(me, pair.GetProperty("pilotId").GetString());
        Assert.Equal(me, pair.GetProperty("coPilotId").GetString());

        // The second phone signs in with the same number: no registration, the same player and pair.
        var phone2 = phones.Phone2;
        PlayerSteps.SignIn(phone2, number);
        phone2.Until("get menuCanvasGroup visible", a => a == "ok true");
        Assert.Equal("false", phone2.Ok("get signUpPanelsCanvasGroup visible"));
        phone2.Until("setting pair", a => a.Contains("Solo - Joaquín Pérez", StringComparison.Ordinal));
        var user2 = phone2.SettingJson("user");
        Assert.Equal(me, user2.GetProperty("playerId").GetString());
        Assert.Equal(pairId, user2.GetProperty("playerPairId").GetString());
        Assert.Equal("Joaquín Pérez", user2.GetProperty("playerName").GetString());
        Assert.Equal(pairId, phone2.SettingJson("pair").GetProperty("pairId").GetString());
    }
}
