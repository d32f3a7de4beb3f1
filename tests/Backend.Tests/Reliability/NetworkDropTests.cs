using System.Text.Json;
using Cloud.Tests;
using static Backend.Tests.PlayerSteps;

namespace Backend.Tests.Reliability;

/// <summary>
/// A phone (the real app as its own process) loses its network in the middle of answering, once by the
/// player's switch and once because the backend dies; in both cases the answer and its time stamp reach
/// the pair's record on the backend with the next answer made online, as the quiz promises.
/// </summary>
public sealed class NetworkDropTests : IAsyncLifetime
{
    BackendProcess backend = null!;
    readonly TempFolder phoneFolder = new();

    public async Task InitializeAsync() => backend = await BackendProcess.StartAsync();

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        phoneFolder.Dispose();
    }

    /// <summary>A new player through the real screens on the second event day, which gives a solo pair; returns the pair's key.</summary>
    static string RegisterSolo(AppProcess phone)
    {
        PlayerSteps.Register(phone, "Carla Dias", "2019-11-27T09:00:00");
        var pair = phone.Until("setting pair", a => a.Contains("pairId", StringComparison.Ordinal));
        var p = JsonDocument.Parse(pair[3..].Replace("\\n", "\n")).RootElement;
        Assert.Equal(p.GetProperty("pilotId").GetString(), p.GetProperty("coPilotId").GetString());
        return p.GetProperty("pairId").GetString()!;
    }

    static JsonElement CloudPair(AppProcess phone, string key) => JsonDocument.Parse(phone.Ok("db pairs/" + key)).RootElement;

    [Fact]
    public async Task An_answer_made_while_the_network_is_gone_reaches_the_backend_with_its_stamp_at_the_next_online_answer()
    {
        await using var phone = AppProcess.Start(backend, "runner", phoneFolder.Path);
        var key = RegisterSolo(phone);
        IntoCamera(phone);

        // 1. The player switches the network off while the question is open, then confirms.
        OpenQuestion(phone, 0);
        phone.Ok("network off");
        PickAndConfirm(phone, "2019-11-27T10:15:30");
        phone.Ok("frames 5");
        var offlineStamp = phone.SettingJson("accumulatedAnswerTime").GetInt32();
        Assert.InRange(offlineStamp - Seconds("2019-11-27T10:15:30"), 0, 30);
        Assert.Equal(1, Answered(phone.SettingJson("pair")));
        phone.Ok("network on");
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork");
        Assert.Equal(0, Answered(CloudPair(phone, key))); // it has not reached the backend
        FinishQuestion(phone, 0);

        // The next answer, online, carries the first one and both stamps.
        OpenQuestion(phone, 1);
        PickAndConfirm(phone, "2019-11-27T11:00:00");
        var cloud = phone.Until("db pairs/" + key, a => a.StartsWith("ok ", StringComparison.Ordinal) && Answered(JsonDocument.Parse(a[3..]).RootElement) == 2);
        var pair = JsonDocument.Parse(cloud[3..]).RootElement;
        Assert.InRange(pair.GetProperty("answerTime").GetInt32() - offlineStamp - Seconds("2019-11-27T11:00:00"), 0, 30);
        Assert.Equal(2, pair.GetProperty("answeredQuestions").GetInt32());
        phone.Until("setting accumulatedAnswerTime", a => a == "ok 0");
        FinishQuestion(phone, 1);
        var timeAfterTwo = pair.GetProperty("answerTime").GetInt32();

        // 2. The backend dies while the next question is open; the player confirms into the void.
        OpenQuestion(phone, 2);
        backend.Kill();
        PickAndConfirm(phone, "2019-11-27T14:00:00");
        // Whether the phone saw the backend go (offline save) or its read failed, the stamp waits on the phone.
        var pendingStamp = int.Parse(phone.Until("setting accumulatedAnswerTime", a => a.StartsWith("ok ", StringComparison.Ordinal) && a != "ok 0")[3..]);
        Assert.InRange(pendingStamp - Seconds("2019-11-27T14:00:00"), 0, 30);
        FinishQuestion(phone, 2);

        // The backend comes back on the same port and data; the next online answer carries the lost one.
        await backend.RestartAsync();
        phone.Until("network", a => a == "ok ReachableViaLocalAreaNetwork", 60);
        OpenQuestion(phone, 3);
        PickAndConfirm(phone, "2019-11-27T15:30:00");
        cloud = phone.Until("db pairs/" + key, a => a.StartsWith("ok ", StringComparison.Ordinal) && Answered(JsonDocument.Parse(a[3..]).RootElement) == 4, 60);
        pair = JsonDocument.Parse(cloud[3..]).RootElement;
        Assert.Equal(4, pair.GetProperty("answeredQuestions").GetInt32());
        Assert.InRange(pair.GetProperty("answerTime").GetInt32() - timeAfterTwo - pendingStamp - Seconds("2019-11-27T15:30:00"), 0, 30);
        phone.Until("setting accumulatedAnswerTime", a => a == "ok 0");
    }
}
