using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Tree;
using Cloud;
using Cloud.Tree;
using Microsoft.Extensions.DependencyInjection;

namespace Backend.Tests;

/// <summary>Seeding the tree as a finished day of play would leave it, and calling the operator API.</summary>
public static class OperatorSupport
{
    /// <summary>The backend's store: SQLite files, or PostgreSQL in the PostgreSQL pass of the tests.</summary>
    public static ITreeStore TreeOf(InProcessBackend b) => b.App.Services.GetRequiredService<ITreeStore>();

    public static Task Put(InProcessBackend b, string path, string json) => TreeOf(b).WriteAsync(CloudPath.Parse(path), Node.Parse(json), null);

    public static HttpClient OperatorClient(IBackend b)
    {
        var http = new HttpClient { BaseAddress = b.Url };
        http.DefaultRequestHeaders.Add("X-Operator-Key", b.OperatorKey);
        return http;
    }

    public static async Task<JsonElement> Json(HttpResponseMessage r)
    {
        Assert.True(r.IsSuccessStatusCode, $"{(int)r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    public static StringContent Body(string json) => new(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>A pair record with its counters and as many right answers marked as it has, in the app's JSON form.</summary>
    public static string Pair(string id, string pilot, string coPilot, string name, int answered, int correct, int time)
    {
        var pilotPlan = new[] { (0, 0), (2, 2), (5, 1), (7, 3), (8, 0), (11, 3) };
        var coPlan = new[] { (1, 1), (3, 3), (4, 0), (6, 2), (9, 1), (10, 2) };
        string List((int q, int b)[] plan, int from) => "[" + string.Join(",", plan.Select((p, i) =>
        {
            int k = i * 2 + from;
            bool answeredHere = k < answered;
            return $"{{\"questionId\":{p.q},\"isAnswered\":{(answeredHere ? "true" : "false")},\"isCorrect\":{(answeredHere && k < correct ? "true" : "false")},\"boardNumber\":{p.b}}}";
        })) + "]";
        return JsonSerializer.Serialize(new { pairId = id, pilotId = pilot, coPilotId = coPilot, pairName = name }).TrimEnd('}')
            + $",\"pilotQuestions\":{List(pilotPlan, 0)},\"coPilotQuestions\":{List(coPlan, 1)},\"answeredQuestions\":{answered},\"correctQuestions\":{correct},\"answerTime\":{time}}}";
    }

    public static string Player(string id, string name, string unit, string division, string pairId) =>
        JsonSerializer.Serialize(new { playerId = id, playerPairId = pairId, playerRegistry = "R" + id, playerName = name, playerUnit = unit, playerDivision = division });
}
