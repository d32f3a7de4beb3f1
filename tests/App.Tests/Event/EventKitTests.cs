/*
 * Checks event folders from both sides: each broken kit must make AppLauncher.CheckOptions refuse
 * the start, and a valid changed kit must reach the running hall display. Kit derives every folder
 * from the shipped JSON, so a test states only what it changes. The loaded event is static state
 * in EventKit, so the tests that load a folder reset it in a finally block and then delete the
 * folder. Another test compares the app's clock with local time in the event's zone.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>The event folder (--event DIR): checked as a whole at start with one clear line, and the game then plays its dates and names.</summary>
[Collection("MainThread")]
public class EventKitTests
{
    /// <summary>A copy of the shipped event with changes to event.json and, if given, to questions.json.</summary>
    static string Kit(Action<JsonObject>? eventChange = null, Action<JsonObject>? questionsChange = null)
    {
        // The unique name keeps kits apart; the caller owns the folder and has to delete it.
        var dir = Path.Combine(Path.GetTempPath(), "event-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var ev = JsonNode.Parse(File.ReadAllText(AppContent.PathOf("event.json")))!.AsObject();
        eventChange?.Invoke(ev);
        File.WriteAllText(Path.Combine(dir, "event.json"), ev.ToJsonString());
        var q = JsonNode.Parse(File.ReadAllText(AppContent.PathOf("questions.json")))!.AsObject();
        questionsChange?.Invoke(q);
        File.WriteAllText(Path.Combine(dir, "questions.json"), q.ToJsonString());
        return dir;
    }

    /// <summary>
    /// The first value picks the change in the test's switch, the second is a fragment of the
    /// expected message. A key without an arm there falls through to a path that is never created,
    /// which is what noFolder relies on.
    /// </summary>
    public static TheoryData<string, string> BrokenKits => new()
    {
        { "firstDay", "event.json: \"firstDay\" must be a date as yyyy-MM-dd, not \"26/11/2019\"" },
        { "days", "event.json: \"days\" must be 3" },
        { "timeZone", "event.json: \"timeZone\" \"Mars/Olympus\" is not a time zone this machine knows" },
        { "units", "event.json: \"units\" is required" },
        { "duplicate", "event.json: \"divisions\": \"Logística\" appears twice" },
        { "units_es", "event.json: \"units_es\" must name the 12 units of \"units\", in the same order" },
        { "question", "questions.json: boards[0] (board 0) \"pt\"[1]: \"correctAnswer\" is empty" },
        { "wrongHoldsRight", "questions.json: boards[0] (board 0) \"pt\"[1]: \"wrongAnswer2\" holds the text of \"correctAnswer\", so picking it would count as right" },
        { "noQuestions", "questions.json: cannot be read" },
        { "noFolder", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BrokenKits))]
    public void A_broken_event_folder_stops_the_start_with_one_line_naming_the_file_and_the_problem(string broken, string expected)
    {
        var dir = broken switch
        {
            "firstDay" => Kit(e => e["firstDay"] = "26/11/2019"),
            "days" => Kit(e => e["days"] = 4),
            "timeZone" => Kit(e => e["timeZone"] = "Mars/Olympus"),
            "units" => Kit(e => e.Remove("units")),
            "duplicate" => Kit(e => e["divisions"]!.AsArray().Add("logística")),
            "units_es" => Kit(e => e["units_es"]!.AsArray().RemoveAt(0)),
            "question" => Kit(questionsChange: q => q["boards"]![0]!["pt"]![1]!["correctAnswer"] = " "),
            "wrongHoldsRight" => Kit(questionsChange: q =>
            {
                // The wrong answer becomes "Não: " plus the right one, so the two texts differ but
                // one contains the other. That shows the check looks for containment and not just
                // equality.
                var question = q["boards"]![0]!["pt"]![1]!;
                question["wrongAnswer2"] = "Não: " + question["correctAnswer"]!.GetValue<string>();
            }),
            "noQuestions" => Kit(),
            _ => Path.Combine(Path.GetTempPath(), "no-such-event-" + Guid.NewGuid().ToString("N")),
        };
        // Kit always writes both files, so the missing one has to be removed afterwards.
        if (broken == "noQuestions") File.Delete(Path.Combine(dir, "questions.json"));
        try
        {
            var e = Assert.Throws<StartRefusedException>(() => AppLauncher.CheckOptions(new AppOptions { EventFolder = dir }));
            Assert.Equal(2, e.ExitCode);
            Assert.StartsWith("--event: ", e.Message);
            // The duplicate kit adds "logística", which differs from the existing entry only in
            // case. The message may quote either spelling, so both are brought to the capitalised
            // one before comparing.
            Assert.Contains(expected, e.Message.Replace("logística", "Logística"));
            Assert.DoesNotContain("\n", e.Message);
        }
        finally
        {
            EventKit.Reset();
            // The noFolder case has nothing on disk, and deleting a missing directory would throw.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_apps_clock_is_the_events_local_time_wherever_the_machine_is()
    {
        // The backend judges an answer's day in the event's zone: a phone east of it must not call the next
        // event day open early (its answers would wait in the outbox), nor one west of it late.
        using var app = new AppHarness();
        var zone = EventKit.Days.Zone;
        Assert.Equal("America/Sao_Paulo", zone.Id);
        var shown = DateTime.ParseExact(app.Ok("clock"), "yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // DateTime drops the offset and keeps the zone's wall-clock time, so the subtraction below
        // compares two local readings. The minute of tolerance covers the time between them.
        var there = TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, zone).DateTime;
        Assert.InRange((there - shown).TotalMinutes, -1, 1);
    }

    [Fact]
    public void Another_events_dates_and_names_are_what_the_game_plays()
    {
        var dir = Kit(e =>
        {
            // With three days from 10 March, the session's clock of 11 March falls on day 2, hence
            // "Dia 2 de 3 · 11/03" below.
            e["firstDay"] = "2026-03-10";
            e["units"] = new JsonArray("Fábrica Norte", "Fábrica Sul");
            e["units_es"] = new JsonArray("Fábrica Norte", "Fábrica Sur");
        });
        try
        {
            using (var hall = new HallSession(clock: "2026-03-11T09:30:00", eventFolder: dir))
            {
                hall.Arrives("dayText", "Dia 2 de 3 · 11/03");
                Assert.Equal(["Fábrica Norte", "Fábrica Sul"], OrgNames.Stored(OrgNames.Units));
                Assert.Equal(["Fábrica Norte", "Fábrica Sur"], OrgNames.Shown(OrgNames.Units, 1));
                Assert.True(EventKit.Days.IsSoloPlayDate(new DateTime(2026, 3, 11)));
                // 27 November 2019 is day 2 of the shipped event, so null here proves that the
                // kit's dates replaced the shipped ones.
                Assert.Null(EventKit.Days.EventDayOf(new DateTime(2019, 11, 27)));
            }
            // Without --event: the shipped event again.
            AppLauncher.CheckOptions(new AppOptions());
            Assert.Equal(new DateOnly(2019, 11, 26), EventKit.Days.FirstDay);
            Assert.Contains("Curitiba", OrgNames.Stored(OrgNames.Units));
        }
        finally
        {
            EventKit.Reset();
            Directory.Delete(dir, true);
        }
    }
}
