using System.Text.Json.Nodes;
using Cloud;
using Cloud.Tests;

namespace Backend.Tests.Postgres;

/// <summary>
/// Two phones through nginx in front of two backend instances on one PostgreSQL database: the co-pilot's
/// phone (the app, signed in and registered through its screens) follows its pair on the map, the
/// pilot's phone answers; each instance in turn is killed in the middle, and the phones' requests and
/// the map's listener carry on through the other, with every acknowledged answer in the tree.
/// </summary>
public sealed class BalancedTwoPhonesTests : IAsyncLifetime
{
    BalancedBackends backends = null!;
    readonly TempFolder phoneFolder = new();

    public async Task InitializeAsync()
    {
        if (StoreUnderTest.IsPostgres) backends = await BalancedBackends.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (backends != null) await backends.DisposeAsync();
        phoneFolder.Dispose();
    }

    [PostgresFact]
    public async Task The_co_pilots_map_keeps_following_the_pilots_answers_while_each_instance_in_turn_is_killed()
    {
        // The co-pilot registers on its phone through the balancer (the code may be sent by one
        // instance and checked by the other).
        string coPilotId;
        await using (var first = AppProcess.Start(backends, "copilot", phoneFolder.Path))
        {
            PlayerSteps.Register(first, "Bruno Lima", "2019-11-26T10:00:00");
            coPilotId = first.SettingJson("user").GetProperty("playerId").GetString()!;
        }

        // The pilot's phone: signed in, registered, and the accepted pair as the accepting pilot writes it.
        using var pilotPhone = Clients.Connect(backends);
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
        using (var coPilot = FairPairing.SessionOf(backends, phoneFolder.Path, "copilot"))
            await FairPairing.AcceptAsync(pilotPhone, pilot.UserId, coPilot, coPilotId, pairKey, pair.ToJsonString());

        // The co-pilot's phone starts again: the returning-player check restores the pair, the map follows it.
        await using var phone = AppProcess.Start(backends, "copilot", phoneFolder.Path);
        phone.Ok("clock 2019-11-26T11:00:00");
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
        phone.Until("get beginButton interactable", a => a == "ok true", 60);
        phone.Ok("click beginButton");
        phone.Until("get mapCanvasGroup visible", a => a == "ok true", 60);
        phone.Until("setting pair", a => a.Contains(pairKey, StringComparison.Ordinal));
        phone.UntilLogged("The map follows the pair " + pairKey);

        // Answers with both instances up, after the first is killed, with the first back, and after the
        // second is killed: the listener has moved at least once.
        async Task Answer(int n)
        {
            var q = pair["pilotQuestions"]![n]!.AsObject();
            q["isAnswered"] = true;
            q["isCorrect"] = true;
            pair["answeredQuestions"] = n + 1;
            pair["correctQuestions"] = n + 1;
            pair["answerTime"] = 36930 * (n + 1);
            // The pilot's phone retries a write that met the dying instance, as the app's outbox does.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    await db.GetReference("pairs/" + pairKey).SetRawJsonValueAsync(pair.ToJsonString());
                    break;
                }
                catch (CloudException) when (attempt < 40) { await Task.Delay(250); }
            }
            phone.Until($"get mapButtons[{Records.QuestionPlan.PlanOf(Records.PairRole.Pilot)[n].questionId}] interactable", a => a == "ok true", 30);
        }

        await Answer(0);
        backends.Instances[0].Kill();
        await Answer(1);
        // The first comes back and the event goes on with both for a while (the balancer tries a
        // failed instance again 2 s after its last failure), then the second dies.
        await backends.Instances[0].RestartAsync();
        await backends.UntilServedByAsync(backends.Instances[0]);
        await Answer(2);
        backends.Instances[1].Kill();
        await Answer(3);

        // Every acknowledged answer is in the database, read through the instance that is left.
        var stored = JsonNode.Parse(phone.Until("db pairs/" + pairKey, a => a.StartsWith("ok {", StringComparison.Ordinal))[3..])!;
        for (int n = 0; n < 4; n++) Assert.True(stored["pilotQuestions"]![n]!["isAnswered"]!.GetValue<bool>());
        Assert.Equal(4, stored["answeredQuestions"]!.GetValue<int>());
    }
}
