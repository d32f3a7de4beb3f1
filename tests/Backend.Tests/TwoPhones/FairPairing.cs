using Cloud;

namespace Backend.Tests;

/// <summary>
/// Pairs two registered players on a backend the way their phones do, for tests that need a pair but
/// are about something else: the pilot opens an invite, the co-pilot (signed in through the session its
/// app left in the profile) requests it, the pilot accepts, writes the new pair and both pair ids. Each
/// write comes from the player who makes it in the app, so the backend's rules take it.
/// </summary>
public static class FairPairing
{
    /// <summary>The co-pilot's session as its app keeps it in <paramref name="dataRoot"/>'s profile <paramref name="profile"/>.</summary>
    public static HttpCloud SessionOf(IBackend backend, string dataRoot, string profile) =>
        Clients.Connect(backend, Path.Combine(dataRoot, "profiles", profile, "session"));

    /// <summary>A new pair with the standard plan and no answers, as the accepting pilot's phone writes it.</summary>
    public static System.Text.Json.Nodes.JsonObject NewPair(string pairKey, string pilotId, string coPilotId, string pairName = "Pit Stop Seguro") =>
        System.Text.Json.Nodes.JsonNode.Parse(Records.RecordJson.ToCompact(Records.QuestionPlan.NewPair(pairKey, pilotId, coPilotId, pairName)))!.AsObject();

    /// <summary>Writes the accepted pair with <paramref name="pairJson"/> (its key is the pair's); returns after the last write.</summary>
    public static async Task AcceptAsync(HttpCloud pilot, string pilotId, HttpCloud coPilot, string coPilotId, string pairKey, string pairJson, string pairName = "Pit Stop Seguro")
    {
        Assert.Equal(coPilotId, coPilot.Auth.CurrentUser?.UserId);
        var code = Rules.InviteCodes.New(Random.Shared);
        string Invite(string co, int status) =>
            $"{{\"pairName\":\"{pairName}\",\"pilotId\":\"{pilotId}\",\"coPilotId\":\"{co}\",\"code\":\"{code}\",\"status\":{status},\"refusedPlayers\":[]}}";
        await pilot.Database.GetReference("invites/" + code).SetRawJsonValueAsync(Invite("", 1));
        await coPilot.Database.GetReference("invites/" + code).SetRawJsonValueAsync(Invite(coPilotId, 2));
        await pilot.Database.GetReference("invites/" + code).SetRawJsonValueAsync(Invite(coPilotId, 3));
        await pilot.Database.GetReference("pairs/" + pairKey).SetRawJsonValueAsync(pairJson);
        await pilot.Database.GetReference("users/" + pilotId + "/playerPairId").SetValueAsync(pairKey);
        await pilot.Database.GetReference("users/" + coPilotId + "/playerPairId").SetValueAsync(pairKey);
    }
}
