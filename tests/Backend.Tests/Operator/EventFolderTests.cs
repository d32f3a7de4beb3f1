/*
 * Gives the backend an event folder written to the temp directory and checks how it treats it. Two
 * tests start a whole in-process backend with --event: one reads the days back from the operator's
 * statistics, the other writes a pair as a signed-in player and sees which question the value
 * rules accept. The theory calls the host's build step directly, because a bad folder has to fail
 * there, before anything runs. Where a backend ran, it is disposed before its folder is deleted.
 */
using Backend;
using Backend.Settings;
using static Backend.Tests.OperatorSupport;

namespace Backend.Tests;

/// <summary>The backend's --event folder: its calendar is the one the backend counts with; a broken folder stops the start with its reason.</summary>
public class EventFolderTests
{
    /// <summary>
    /// Each call gets its own directory through a fresh GUID, so tests running side by side do not
    /// share files. Passing questions as false leaves questions.json out, which is how the
    /// missing-file case is made.
    /// </summary>
    static string Folder(string eventJson, bool questions = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "backend-event-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "event.json"), eventJson);
        if (questions) File.WriteAllText(Path.Combine(dir, "questions.json"), "{\"boards\":[]}");
        return dir;
    }

    /// <summary>
    /// Valid in itself, so the theory row that pairs it with no questions.json can fail for that
    /// one reason.
    /// </summary>
    const string Good = """{"firstDay":"2026-03-10","days":3,"timeZone":"America/Sao_Paulo","units":["Fábrica Norte"],"divisions":["Operações"]}""";

    [Fact]
    public async Task The_event_folders_days_are_the_backends()
    {
        var dir = Folder(Good);
        var backend = new InProcessBackend("--event", dir);
        try
        {
            await backend.InitializeAsync();
            var stats = await Json(await OperatorClient(backend).GetAsync("operator/stats"));
            // Three days counted from firstDay, with the first included: the 10th, 11th and 12th.
            Assert.Equal(["2026-03-10", "2026-03-11", "2026-03-12"],
                stats.GetProperty("answers").GetProperty("perDay").EnumerateArray().Select(d => d.GetProperty("date").GetString()));
        }
        finally
        {
            await backend.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_value_rules_judge_an_answers_day_by_the_event_folders_calendar()
    {
        // The folder's first day, on the backend's event clock; the settings' own dates are years before.
        var dir = Folder("""{"firstDay":"2026-03-10","days":3,"timeZone":"UTC","units":["A"],"divisions":["B"]}""");
        // The clock puts "now" at 10:00 on the folder's first day, so the outcome does not depend
        // on the date the test runs.
        var backend = InProcessBackend.WithRules("--event", dir, "--RemoteConfig:isWeek=true", "--Backend:Event:Clock=2026-03-10T10:00:00");
        try
        {
            await backend.InitializeAsync();
            var (http, uid) = await Clients.RawSignInAsync(backend);
            var key = "-Solo" + Guid.NewGuid().ToString("N")[..12];
            var pair = Records.QuestionPlan.NewPair(key, uid, uid, "Solo");
            Assert.True((await http.PutAsync($"pairs/{key}.json", Body(pair))).IsSuccessStatusCode);

            // A second record under the same key takes the refused mark, so pair stays unmarked
            // and can be sent again below.
            var early = Records.QuestionPlan.NewPair(key, uid, uid, "Solo");
            Rules.AnswerMerge.Mark(early, uid, 8, true); // a third-day question on the first day
            early.answerTime = 36000;
            var refused = await http.PutAsync($"pairs/{key}.json", Body(early));
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, refused.StatusCode);
            // The status alone could come from another rule; the reason in the body ties the
            // refusal to the calendar.
            Assert.Contains("answer-before-its-day", await refused.Content.ReadAsStringAsync());

            Rules.AnswerMerge.Mark(pair, uid, 0, true); // the first day's own question
            pair.answerTime = 36000;
            Assert.True((await http.PutAsync($"pairs/{key}.json", Body(pair))).IsSuccessStatusCode);
        }
        finally
        {
            await backend.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }

    static StringContent Body(Models.Pair pair) =>
        new(Records.RecordJson.ToCompact(pair), System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Each row breaks one thing: month 13, an unknown time zone, then a good event.json without
    /// its questions.
    /// </summary>
    [Theory]
    [InlineData("""{"firstDay":"2026-13-01","days":3,"timeZone":"UTC","units":["A"],"divisions":["B"]}""", true, "\"firstDay\" must be a date")]
    [InlineData("""{"firstDay":"2026-03-10","days":3,"timeZone":"Nowhere/City","units":["A"],"divisions":["B"]}""", true, "\"timeZone\" \"Nowhere/City\" is not a time zone")]
    [InlineData(Good, false, "questions.json is missing")]
    public void A_broken_event_folder_stops_the_backend_with_its_reason(string eventJson, bool questions, string expected)
    {
        var dir = Folder(eventJson, questions);
        var e = Assert.Throws<EventFolderException>(() => BackendHost.Build([.. TestBackendSettings.Args(dir, "op-" + Guid.NewGuid().ToString("N")), "--event", dir]));
        Assert.Contains(expected, e.Message);
        Directory.Delete(dir, true);
    }
}
