using System.Text.Json;
using System.Text.Json.Nodes;
using Cloud;
using Cloud.Tests;

namespace Backend.Tests;

/// <summary>
/// The map's listener against the event backend: a co-pilot's phone (an app process) follows its pair
/// record, and the pilot's phone (a signed-in client writing the record whole, as the quiz does after
/// an answer) answers a question; the co-pilot's map pops that question's button up.
/// </summary>
public class MapTwoPhonesTests : IAsyncLifetime
{
    BackendProcess backend = null!;
    readonly TempFolder phoneFolder = new();

    public async Task InitializeAsync() => backend = await BackendProcess.StartAsync();

    public async Task DisposeAsync()
    {
        var refused = backend.RefusedWrites();
        await backend.DisposeAsync();
        phoneFolder.Dispose();
        // Every write of the apps and of the fair set-up passed the backend's rules.
        Assert.Empty(refused);
    }

    /// <summary>A new player through the real screens on the first event day (no solo pair); returns the player's id.</summary>
    static string Register(AppProcess phone, string name)
    {
        PlayerSteps.Register(phone, name, "2019-11-26T10:00:00");
        var user = phone.SettingJson("user");
        Assert.Equal("", user.GetProperty("playerPairId").GetString());
        return user.GetProperty("playerId").GetString()!;
    }

    [Fact]
    public async Task The_pilots_answer_written_to_the_pair_record_pops_the_button_up_on_the_co_pilots_map()
    {
        // The co-pilot registers on its phone.
        string coPilotId;
        await using (var first = AppProcess.Start(backend, "copilot", phoneFolder.Path))
            coPilotId = Register(first, "Bruno Lima");

        // The pilot's phone: signed in, registered, and the accepted pair as the phones write it.
        using var pilotPhone = Clients.Connect(backend);
        var pilot = await Clients.SignInAsync(pilotPhone);
        var db = pilotPhone.Database;
        await db.GetReference("users/" + pilot.UserId).SetRawJsonValueAsync(new JsonObject
        {
            ["playerId"] = pilot.UserId,
            ["playerPairId"] = "",
            ["playerRegistry"] = "",
            ["playerName"] = "Ana Souza",
            ["playerUnit"] = "Campinas",
            ["playerDivision"] = "Logística",
        }.ToJsonString());
        var pairKey = db.GetReference("pairs").Push().Key!;
        var pair = FairPairing.NewPair(pairKey, pilot.UserId, coPilotId);
        using (var coPilot = FairPairing.SessionOf(backend, phoneFolder.Path, "copilot"))
            await FairPairing.AcceptAsync(pilotPhone, pilot.UserId, coPilot, coPilotId, pairKey, pair.ToJsonString());

        // The co-pilot's phone starts again: the returning-player check restores the pair, the map follows it.
        await using var phone = AppProcess.Start(backend, "copilot", phoneFolder.Path);
        phone.Ok("clock 2019-11-26T11:00:00");
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
        phone.Until("get beginButton interactable", a => a == "ok true", 60);
        phone.Ok("click beginButton");
        phone.Until("get mapCanvasGroup visible", a => a == "ok true", 60);
        phone.Until("setting pair", a => a.Contains(pairKey, StringComparison.Ordinal));
        phone.UntilLogged("The map follows the pair " + pairKey);
        Assert.Equal("false", phone.Ok("get mapButtons[0] interactable"));

        // The pilot answers question 0 at board 0 on its phone, which writes the whole record.
        var answered = JsonNode.Parse(pair.ToJsonString())!.AsObject();
        var q0 = answered["pilotQuestions"]![0]!.AsObject();
        q0["isAnswered"] = true;
        q0["isCorrect"] = true;
        answered["answeredQuestions"] = 1;
        answered["correctQuestions"] = 1;
        answered["answerTime"] = 36930;
        await db.GetReference("pairs/" + pairKey).SetRawJsonValueAsync(answered.ToJsonString());

        phone.Until("get mapButtons[0] interactable", a => a == "ok true");
        Assert.Equal("false", phone.Ok("get mapButtons[1] interactable"));
    }
}
