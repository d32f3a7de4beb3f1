using System.Text.Json;
using System.Text.Json.Nodes;
using Cloud.Tests;
using static Backend.Tests.PlayerSteps;

namespace Backend.Tests;

/// <summary>
/// Answers through the real protocol: app processes on a backend process. Two partners confirm at the
/// same moment, over and over; a phone answers while the backend is down; a phone starts offline and
/// plays. Every answer must end in the pair on the backend with its mark and its stamp.
/// </summary>
public sealed class AnswerTwoPhonesTests : IAsyncLifetime
{
    BackendProcess backend = null!;
    readonly TempFolder phones = new();

    public async Task InitializeAsync() => backend = await BackendProcess.StartAsync();

    public async Task DisposeAsync()
    {
        var refused = backend.RefusedWrites();
        await backend.DisposeAsync();
        phones.Dispose();
        // Every write of the apps and of the fair set-up passed the backend's rules.
        Assert.Empty(refused);
    }

    JsonElement BackendPair(AppProcess phone, string key) => JsonDocument.Parse(phone.Ok("db pairs/" + key)).RootElement;

    /// <summary>
    /// Two players register on their phones (first event day, no solo pair); the pilot's number signs in
    /// once more from a plain client, which writes the accepted pair as the accepting pilot does; both
    /// phones start again and the returning-player check restores the pair. Returns the pair's key.
    /// </summary>
    async Task<string> PairUp()
    {
        var pilotNumber = NewNumber();
        string pilotId, coPilotId;
        await using (var p = AppProcess.Start(backend, "pilot", phones.Path))
        {
            Register(p, "Ana Souza", "2019-11-26T09:00:00", pilotNumber);
            pilotId = p.SettingJson("user").GetProperty("playerId").GetString()!;
        }
        await using (var c = AppProcess.Start(backend, "copilot", phones.Path))
        {
            Register(c, "Bruno Lima", "2019-11-26T09:00:00");
            coPilotId = c.SettingJson("user").GetProperty("playerId").GetString()!;
        }
        using var client = Clients.Connect(backend);
        Assert.Equal(pilotId, (await Clients.SignInAsync(client, pilotNumber)).UserId);
        var db = client.Database;
        var key = db.GetReference("pairs").Push().Key!;
        using var coPilot = FairPairing.SessionOf(backend, phones.Path, "copilot");
        await FairPairing.AcceptAsync(client, pilotId, coPilot, coPilotId, key, FairPairing.NewPair(key, pilotId, coPilotId).ToJsonString());
        return key;
    }

    /// <summary>A phone started again on its profile: the start button restores the pair, then the camera opens.</summary>
    static void BackInTheGame(AppProcess phone, string pairKey)
    {
        phone.Ok("clock 2019-11-26T10:00:00");
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
        phone.Until("get beginButton interactable", a => a == "ok true", 60);
        phone.Ok("click beginButton");
        phone.Until("get mapCanvasGroup visible", a => a == "ok true", 60);
        phone.Until("setting pair", a => a.Contains(pairKey, StringComparison.Ordinal));
        IntoCamera(phone);
    }

    [Fact]
    public async Task Partners_confirming_at_the_same_moment_keep_both_answers_and_both_stamps_every_time()
    {
        var key = await PairUp();
        await using var pilot = AppProcess.Start(backend, "pilot", phones.Path);
        await using var coPilot = AppProcess.Start(backend, "copilot", phones.Path);
        BackInTheGame(pilot, key);
        BackInTheGame(coPilot, key);

        int expectedTime = 0;
        var pilotPlan = Records.QuestionPlan.PlanOf(Records.PairRole.Pilot);
        var coPilotPlan = Records.QuestionPlan.PlanOf(Records.PairRole.CoPilot);
        for (int round = 0; round < pilotPlan.Count; round++)
        {
            // Test mode: each player's first open question is at the next board of the plan.
            int pilotBoard = pilotPlan[round].boardNumber, coPilotBoard = coPilotPlan[round].boardNumber;
            OpenQuestion(pilot, pilotBoard);
            OpenQuestion(coPilot, coPilotBoard);
            Pick(pilot);
            Pick(coPilot);
            string pilotClock = $"2019-11-26T{10 + round:00}:15:30", coPilotClock = $"2019-11-26T{10 + round:00}:45:10";
            pilot.Ok("clock " + pilotClock);
            coPilot.Ok("clock " + coPilotClock);
            // Both yes at once: two read-merge-writes of the same record race on the backend.
            Parallel.Invoke(() => pilot.Ok("click PositiveButton"), () => coPilot.Ok("click PositiveButton"));
            expectedTime += Seconds(pilotClock) + Seconds(coPilotClock);

            var written = pilot.Until("db pairs/" + key, a => a.StartsWith("ok ", StringComparison.Ordinal) && Answered(JsonDocument.Parse(a[3..]).RootElement) == 2 * (round + 1));
            var pair = JsonDocument.Parse(written[3..]).RootElement;
            Assert.Equal(2 * (round + 1), pair.GetProperty("answeredQuestions").GetInt32());
            // Each stamp is the moment of its confirmation; real time runs on by a few seconds per round.
            coPilot.Until("setting accumulatedAnswerTime", a => a == "ok 0");
            pilot.Until("setting accumulatedAnswerTime", a => a == "ok 0");
            pair = BackendPair(pilot, key);
            Assert.InRange(pair.GetProperty("answerTime").GetInt32() - expectedTime, 0, 30 * (round + 1));
            expectedTime = pair.GetProperty("answerTime").GetInt32();
            FinishQuestion(pilot, pilotBoard);
            FinishQuestion(coPilot, coPilotBoard);
        }

        // Both phones end on the one pair the backend holds: all twelve answers on each map, none waiting.
        var final = BackendPair(pilot, key);
        Assert.Equal(12, Answered(final));
        Assert.Equal(12, final.GetProperty("answeredQuestions").GetInt32());
        foreach (var phone in new[] { pilot, coPilot })
        {
            Assert.Equal("", phone.Ok("setting pendingAnswers"));
            Click(phone, "backToMenuButton");
            phone.Until("get mapCanvasGroup visible", a => a == "ok true");
            for (int q = 0; q < 12; q++) phone.Until($"get mapButtons[{q}] interactable", a => a == "ok true");
            Assert.Equal("false", phone.Ok("get mapWaitingNotice visible"));
        }
    }

    /// <summary>A new player on the second event day: registering gives the standard solo pair; returns its key.</summary>
    static string RegisterSolo(AppProcess phone)
    {
        Register(phone, "Carla Dias", "2019-11-27T09:00:00");
        var pair = phone.Until("setting pair", a => a.Contains("pairId", StringComparison.Ordinal));
        return JsonDocument.Parse(pair[3..].Replace("\\n", "\n")).RootElement.GetProperty("pairId").GetString()!;
    }

    /// <summary>The backend's pair once it holds <paramref name="answered"/> answers (reads fail while it is down).</summary>
    static JsonElement UntilOnBackend(AppProcess phone, string key, int answered, double seconds) =>
        JsonDocument.Parse(phone.Until("db pairs/" + key, a => a.StartsWith("ok {", StringComparison.Ordinal)
            && Answered(JsonDocument.Parse(a[3..]).RootElement) == answered, seconds)[3..]).RootElement;

    [Fact]
    public async Task An_answer_made_while_the_backend_is_down_reaches_it_within_seconds_of_its_return_without_any_input()
    {
        await using var phone = AppProcess.Start(backend, "solo", phones.Path);
        var key = RegisterSolo(phone);
        IntoCamera(phone);
        OpenQuestion(phone, 0);
        backend.Kill();
        phone.Until("network", a => a == "ok NotReachable");
        PickAndConfirm(phone, "2019-11-27T10:15:30");
        FinishQuestion(phone, 0);

        // The map shows the answer as this phone's own, with the small waiting mark.
        Click(phone, "backToMenuButton");
        phone.Until("get mapCanvasGroup visible", a => a == "ok true");
        var waiting = phone.Ok("setting pendingAnswers");
        var question = int.Parse(waiting[..waiting.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
        phone.Until($"get mapButtons[{question}] interactable", a => a == "ok true");
        Assert.Equal("true", phone.Ok($"get mapWaiting{question} visible"));
        Assert.Equal("true", phone.Ok("get mapWaitingNotice visible"));
        int stamp = int.Parse(phone.Ok("setting accumulatedAnswerTime"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp - Seconds("2019-11-27T10:15:30"), 0, 30);

        // The backend comes back; the player does nothing. Frames run and the test only reads.
        await backend.RestartAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pair = UntilOnBackend(phone, key, 1, 30);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the answer took " + clock.Elapsed + " to arrive");
        Assert.Equal(stamp, pair.GetProperty("answerTime").GetInt32());
        Assert.Equal(1, pair.GetProperty("answeredQuestions").GetInt32());
        phone.Until("get mapWaitingNotice visible", a => a == "ok false");
        Assert.Equal("0", phone.Ok("setting accumulatedAnswerTime"));
        Assert.Equal("", phone.Ok("setting pendingAnswers"));
    }

    [Fact]
    public async Task A_phone_that_starts_without_the_backend_answers_a_board_and_the_answer_follows_when_it_is_back()
    {
        string key;
        await using (var first = AppProcess.Start(backend, "solo", phones.Path))
            key = RegisterSolo(first);
        backend.Kill();

        await using var phone = AppProcess.Start(backend, "solo", phones.Path);
        phone.Ok("clock 2019-11-27T11:00:00");
        phone.Until("network", a => a == "ok NotReachable");
        phone.Until("get beginButton interactable", a => a == "ok true", 60);
        phone.Ok("click beginButton");
        phone.Until("get mapCanvasGroup visible", a => a == "ok true", 60);
        IntoCamera(phone);
        OpenQuestion(phone, 1);
        PickAndConfirm(phone, "2019-11-27T11:20:00");
        FinishQuestion(phone, 1);
        Assert.Equal(1, Answered(phone.SettingJson("pair")));
        Assert.NotEqual("", phone.Ok("setting pendingAnswers"));

        await backend.RestartAsync();
        var pair = UntilOnBackend(phone, key, 1, 30);
        Assert.InRange(pair.GetProperty("answerTime").GetInt32() - Seconds("2019-11-27T11:20:00"), 0, 30);
    }
}
