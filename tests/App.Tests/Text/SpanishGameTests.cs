/*
 * Plays two flows through the app's own controls with Spanish chosen: signing up from the language
 * screen to the menu, and confirming a pair by code. Both compare what the screens show, such as
 * "Mantenimiento", with what the player records hold, "Manutenção". The steps depend on their
 * order, so the tests wait until a screen is visible or interactable before they use it.
 */
using System.Text.Json;
using Cloud;
using Engine;
using Models;

namespace App.Tests;

/// <summary>A player who chose Spanish reads Spanish everywhere on the way in, while the records keep one name per division and unit.</summary>
[Collection("MainThread")]
public class SpanishGameTests
{
    [Fact]
    public void Signing_up_in_Spanish_shows_Spanish_answers_prefix_sms_and_names_and_stores_the_shared_names()
    {
        // The system language is Portuguese, so the Spanish seen below can come only from the
        // button clicked next.
        using var app = new AppHarness(clock: "2019-11-27T10:00:00", week: false, lang: "pt");
        app.Wait(1.5);
        app.Ok("click localizationButtons[1]");
        app.Ok("click setupLanguageButton");
        app.Wait(0.6);
        app.UntilBackendReady();
        app.Ok("click beginButton");
        app.Wait(0.6);
        app.Ok("click acceptTermsButton");
        app.Until(() => app.Do("get phoneNumberCanvasGroup interactable") == "ok true", "the phone screen");

        // The prefix of the language's main country, and every prefix with its country in the open list.
        Assert.Equal("+54", app.Ok("get regionCodeDropdown text"));
        // The options hold the bare prefix, which is what IndexOf looks for; LabelOf adds the
        // country for the open list.
        var region = MyDatabase.Instance.regionCodeDropdown!;
        Assert.Equal("+55  Brasil", region.LabelOf(region.options.IndexOf("+55")));
        Assert.Equal("+34  España", region.LabelOf(region.options.IndexOf("+34")));

        // Drops the first three characters, the country prefix, since the field takes only the
        // national number. The prefix comes from the dropdown, hence "+54" again when the SMS is
        // looked up.
        var national = TestWorld.NewPhone()[3..];
        app.Ok("type phoneNumberInputField " + national);
        app.Ok("click confirmPhoneNumberButton");
        app.Wait(0.4);
        Assert.Equal(("Sí", "No"), (app.Ok("get PositiveButton text"), app.Ok("get NegativeButton text")));
        app.Ok("click PositiveButton");
        app.Until(() => app.Do("get smsBanner visible") == "ok true", "the SMS banner");
        var code = CloudPlatform.Sms!.LastCode("+54" + national)!;
        var sms = app.Ok("get smsBannerText text");
        Assert.Contains("tu código de verificación es " + code, sms);

        app.Until(() => app.Do("get MyDatabase.codeInputField interactable") == "ok true", "the code screen");
        app.Ok("type MyDatabase.codeInputField " + code);
        app.Ok("click MyDatabase.confirmCodeButton");
        app.Until(() => app.Do("get signUpPanelsCanvasGroup interactable") == "ok true", "the registration form");

        // The list arrives as JSON text. Divisions start at index 1, so "select
        // appleDivisionDropdown 2" below picks "Mantenimiento".
        var divisionsShown = JsonSerializer.Deserialize<List<string>>(app.Ok("get appleDivisionDropdown options"))!;
        Assert.Equal("Operaciones", divisionsShown[1]);
        Assert.Equal("Mantenimiento", divisionsShown[2]);
        Assert.Equal("San Pablo", JsonSerializer.Deserialize<List<string>>(app.Ok("get appleUnitDropdown options"))![1]);
        app.Ok("type appleNameInputField Lucía Gómez");
        app.Ok("select appleDivisionDropdown 2");
        app.Ok("select appleUnitDropdown 1");
        Assert.Equal("Mantenimiento", app.Ok("get appleDivisionDropdown text"));
        app.Ok("click appleLoginButton");
        app.Until(() => app.Do("get menuCanvasGroup visible") == "ok true", "the menu");

        var me = CloudPlatform.Auth.CurrentUser!.UserId;
        var player = TestWorld.Get<Player>("users/" + me)!;
        // Chosen as "Mantenimiento" and "San Pablo", yet stored under the Portuguese names.
        // OrgNames.Show turns the stored name back into the language in use.
        Assert.Equal(("Manutenção", "São Paulo"), (player.playerDivision, player.playerUnit));
        Assert.Equal("Mantenimiento", OrgNames.Show(player.playerDivision, OrgNames.Divisions));
    }

    [Fact]
    public void The_pair_screen_shows_divisions_and_units_in_the_chosen_language()
    {
        using var phone = new PairPhone(name: "Bruno Lima");
        // The pilot is registered with the stored Portuguese names, and the invite ties the code
        // K7Q2 to that player.
        var pilot = OtherPhone.Register("Carla Dias", "São Paulo", "Qualidade");
        TestWorld.Put(OtherPhone.Invite("K7Q2", pilot.playerId));
        // Changes the language as a player would, through the side menu and the options. The waits
        // give each panel time to open before the next click.
        void Choose(string button)
        {
            phone.App.Ok("click sideMenuButton");
            phone.App.Wait(0.4);
            phone.App.Ok("click optionsMenuButton");
            phone.App.Wait(0.4);
            phone.App.Ok("click " + button);
            phone.App.Ok("click switchOptionsButton");
            phone.App.Wait(0.4);
        }
        Choose("optionsSpanishButton");
        phone.OpenPairScreen();
        phone.Duo.codeInputField!.text = "K7Q2";
        phone.App.Ok("click sendCodeButton");
        // Waits for the pilot's name, the sign that the invite was resolved; the other texts are
        // not worth reading earlier.
        phone.Settle(() => phone.TextOf("confirmationPilotNameText") == "Carla Dias");

        // Division first, then unit. The co-pilot is the player of this phone, whose record is
        // checked below.
        Assert.Equal("Calidad * San Pablo", phone.TextOf("confirmationPilotUnitDivisionText"));
        Assert.Equal("Mantenimiento * Campinas", phone.TextOf("confirmationCoPilotUnitDivisionText"));
        // The records keep the one stored name.
        Assert.Equal(("Qualidade", "São Paulo"), (TestWorld.Get<Player>("users/" + pilot.playerId)!.playerDivision, TestWorld.Get<Player>("users/" + pilot.playerId)!.playerUnit));
        Assert.Equal("Manutenção", TestWorld.Get<Player>("users/" + phone.Me.playerId)!.playerDivision);

        // Back on the map, Portuguese from the options; the pair screen again.
        phone.BackToMap();
        Choose("optionsPortugueseButton");
        // The screen still holds the Spanish text from the first visit, so the condition waits
        // until it has changed; otherwise the checks could read the old one.
        phone.OpenPairScreen(() => phone.TextOf("confirmationPilotUnitDivisionText") != "Calidad * San Pablo");
        // The confirmation panel comes back without the code being entered again.
        Assert.Equal("navigatorConfirmationCanvasGroup", phone.ShownPanel());
        Assert.Equal("Qualidade * São Paulo", phone.TextOf("confirmationPilotUnitDivisionText"));
        Assert.Equal("Manutenção * Campinas", phone.TextOf("confirmationCoPilotUnitDivisionText"));
    }
}
