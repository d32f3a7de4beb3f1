/*
 * Exercises the ranking screen in a running offline app, from clicks in the side menu to the texts
 * and heights of its rows. A typical test seeds the pairs and users nodes, sets
 * MyDatabase.Instance.pair as the own pair, calls OpenRanking and then reads RankingManager's
 * entries or the rows found by Row. PairOf and Members build matching records, and Office supplies
 * the set shared by the filter and failed-read tests. The managers are static instances, so the
 * class sits in the MainThread collection, which xunit does not run in parallel with itself. The
 * harness is disposed at the end of a test's try block, before finally deletes its data folder.
 */
using System.Text;
using Cloud;
using Engine;
using Models;
using Records;
using static App.Tests.TextTestSupport;

namespace App.Tests;

/// <summary>The ranking on the real scene: order, filters with kept places, the pinned row, the solo warning, the load gate and the rows.</summary>
[Collection("MainThread")]
public class RankingTests
{
    // FlagPopup 3: the map behind the ranking announces no track while the test holds pairs with answers.
    static readonly Dictionary<string, int> Returning = new() { ["languageSelected"] = 0, ["seeTutorial"] = 1, ["openCam"] = 1, ["FlagPopup"] = 3 };

    /// <summary>A two-player pair with its counters; its players' records are made by <see cref="Members"/>.</summary>
    public static Pair PairOf(string id, int answered, int correct, int time, string? name = null)
    {
        // The player ids follow from the pair id, "a" giving "a-p" and "a-c", so a test can name a
        // player's record directly. The counters are stored as given and not checked against each
        // other: Office asks for a pair with 1 answer and 5 right ones.
        var pair = QuestionPlan.NewPair(id, id + "-p", id + "-c", name ?? "Dupla " + id);
        pair.answeredQuestions = answered;
        pair.correctQuestions = correct;
        pair.answerTime = time;
        // The players' right answers, as their rows show them: the pilot's first ones, then the co-pilot's.
        for (int k = 0; k < correct; k++)
        {
            // Even k goes to the pilot and odd k to the co-pilot, both at index k / 2. With
            // correct = 5 the pilot gets questions 0, 1 and 2 and the co-pilot 0 and 1. Both lists
            // must be long enough for that index, which limits how large correct may be.
            var q = k % 2 == 0 ? pair.pilotQuestions[k / 2] : pair.coPilotQuestions[k / 2];
            q.isAnswered = true;
            q.isCorrect = true;
        }
        return pair;
    }

    /// <summary>
    /// The pilot comes first and the co-pilot second. Callers rely on that order when they index
    /// the result to seed just one of the two.
    /// </summary>
    public static Player[] Members(Pair pair, string pilotUnit = "Curitiba", string pilotDivision = "Logística",
        string coPilotUnit = "Curitiba", string coPilotDivision = "Logística") =>
    [
        new(pair.pilotId, "Piloto " + pair.pairId, pilotUnit, pilotDivision, "1" + pair.pairId, pair.pairId),
        new(pair.coPilotId, "Copiloto " + pair.pairId, coPilotUnit, coPilotDivision, "2" + pair.pairId, pair.pairId),
    ];

    /// <summary>Writes whole "pairs" and "users" nodes at once (keys in the given order make the database order).</summary>
    internal static void Seed(IEnumerable<Pair> pairs, IEnumerable<Player> players)
    {
        // Builds one JSON object with a member per record. Keys are written without escaping, so
        // ids must be free of quotes and backslashes.
        static string Node<T>(IEnumerable<T> records, Func<T, string> key) where T : class
        {
            var sb = new StringBuilder("{");
            foreach (var r in records)
            {
                // The builder starts with the opening brace, so a length above 1 means a record is
                // already there and needs a comma before the next. No records at all gives "{}".
                if (sb.Length > 1) sb.Append(',');
                sb.Append('"').Append(key(r)).Append("\":").Append(RecordJson.ToCompact(r));
            }
            return sb.Append('}').ToString();
        }
        TestWorld.Put(DbPaths.Pairs, Node(pairs, p => p.pairId));
        TestWorld.Put(DbPaths.Users, Node(players, p => p.playerId));
    }

    /// <summary>
    /// Starts the app on the given data folder and leaves it on the menu with the map as current
    /// panel, the state from which the side menu's buttons are clicked. The caller owns the harness
    /// and must dispose it.
    /// </summary>
    static AppHarness AtMenu(string root)
    {
        var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
        app.Wait(1.5);
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        app.Wait(0.6);
        return app;
    }

    /// <summary>Opens the ranking from the side menu, as the player does, and lets the read land.</summary>
    static void OpenRanking(AppHarness app)
    {
        app.Ok("click sideMenuButton");
        app.Wait(0.5);
        app.Ok("click rankingMenuButton");
        // Stops as soon as work is queued for the main thread or the refresh flag has dropped; the
        // wait after it runs the frames that apply the result. When the flag is already false, as
        // in a second opening within the refresh time, the loop does not run at all.
        for (int i = 0; i < 200 && MainThread.Pending == 0 && RankingManager.Instance.refreshRanking; i++) { Thread.Sleep(5); app.Frames(1); }
        app.Wait(0.8);
    }

    static RankingElement Row(AppHarness app, int i)
    {
        // Finds the row by its index in the list, so it fails with the resolver's detail for an
        // entry that has no row object at the moment. Fetch the row again after scrolling or
        // filtering instead of keeping the returned one.
        var outcome = ElementResolver.Resolve(app.Runtime.scene, "rankingListContainer[" + i + "]", out var go, out var detail);
        Assert.True(outcome == ElementResolver.Outcome.Found, detail);
        return go!.GetComponent<RankingElement>()!;
    }

    /// <summary>
    /// Names and Places read the entries behind the list, not the drawn rows, so they also cover
    /// entries that are scrolled out of view.
    /// </summary>
    static string[] Names(RankingManager r) => r.ListedEntries.Select(e => e.pairId).ToArray();
    static int[] Places(RankingManager r) => r.ListedEntries.Select(e => e.position).ToArray();

    [Fact]
    public void Pairs_rank_by_answers_then_right_answers_then_time_solo_pairs_stay_out_and_rows_show_their_players()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            // The values separate the three criteria: many wins on answers despite 1 right answer
            // and the longest time, fast beats slow on time alone, and tieA and tieB are equal in
            // everything but their key.
            var slow = PairOf("slow", 5, 4, 300);
            var fast = PairOf("fast", 5, 4, 200);
            var many = PairOf("many", 6, 1, 900, "Os Velozes");
            var tieA = PairOf("tieA", 2, 1, 50);
            var tieB = PairOf("tieB", 2, 1, 50);
            // The same id as pilot and co-pilot makes this a solo pair. Its 12 answers would put
            // it first if it were ranked.
            var solo = QuestionPlan.NewPair("solo", "s1", "s1", "Solo - Bia");
            solo.answeredQuestions = 12;
            var ghost = PairOf("ghost", 1, 0, 10); // nobody's record names this pair
            var stranger = new Player("x1", "Intruso", "Recife", "Comercial", "9", "slow"); // claims a pair that does not name him
            var moved = new Player(tieB.pilotId, "Mudou", "Recife", "Comercial", "8", "other-pair");
            // The records go in out of rank order, so the expected order cannot come from the
            // seeding. For tieB just the co-pilot is taken from Members, because moved already
            // uses the pilot's id and a second record would repeat the key.
            Seed([tieB, slow, solo, ghost, fast, tieA, many],
                [stranger, .. Members(slow), .. Members(fast), .. Members(many, pilotUnit: "Lima"), .. Members(tieA), Members(tieB)[1], moved,
                 new Player("s1", "Bia", "Recife", "Comercial", "7", "solo"), new Player("lonely", "Sem Dupla", "Recife", "Comercial", "6", "")]);

            // The own pair is set before opening, since both the pinned row and the solo warning
            // depend on it. As the second best pair, fast makes the pinned place 2.
            MyDatabase.Instance.pair = fast;
            OpenRanking(app);
            var ranking = RankingManager.Instance;
            Assert.Equal(new[] { "many", "fast", "slow", "tieA", "tieB", "ghost" }, Names(ranking)); // ties in database (key) order
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Places(ranking));
            var read = ranking.table;
            // Seven pairs were seeded, and the table holds six because the solo one is dropped on
            // reading rather than hidden later by the screen.
            Assert.Equal((6, 6), (read.PairCount, read.Ranked.Length));
            Assert.DoesNotContain("lonely", Enumerable.Range(0, read.PlayerCount).Select(i => read.String(read.Player(i).PlayerId)));
            Assert.False(GenericPopup.Instance.isPopupOpen); // a two-player pair is not warned

            var first = Row(app, 0);
            Assert.Equal("1", first.txtPosition!.text);
            Assert.Equal("Os Velozes", first.txtDoubleName!.text);
            Assert.Equal("6", first.txtPoints!.text);
            Assert.Equal("Piloto many", first.pilotNameText!.text);
            Assert.Equal("Lima", first.pilotUnitText!.text);
            Assert.Equal("Logística", first.coPilotDivisionText!.text);
            // The one right answer of many is k = 0, which PairOf gives to the pilot, so the
            // co-pilot shows 0. The 4 of fast split 2 and 2.
            Assert.Equal("1", first.pilotPointsText!.text);
            Assert.Equal("0", first.coPilotPointsText!.text);
            Assert.Equal("2", Row(app, 1).pilotPointsText!.text);
            Assert.Equal("Copiloto slow", Row(app, 2).coPilotNameText!.text); // the stranger is no co-pilot of it
            Assert.Equal("1", app.Ok("get rankingListContainer[0] text"));

            // Missing players show a dash: tieB's pilot moved on, ghost has nobody.
            Assert.Equal(RankingElement.Missing, Row(app, 4).pilotNameText!.text);
            Assert.Equal("Copiloto tieB", Row(app, 4).coPilotNameText!.text);
            var ghostRow = Row(app, 5);
            Assert.All(new[] { ghostRow.pilotNameText, ghostRow.pilotUnitText, ghostRow.coPilotDivisionText, ghostRow.coPilotNameText },
                t => Assert.Equal(RankingElement.Missing, t!.text));

            // The own pair is pinned below the list with its place.
            var pinned = ranking.localPairRankingValue!;
            Assert.True(pinned.gameObject.activeSelf);
            Assert.Equal("2", pinned.txtPosition!.text);
            Assert.Equal(RankingManager.ListHeightWithOwnRow, ranking.rankingScroolViewRect!.size.Y);
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>Ten pairs, best first; 0, 3 and 8 have a player in Manutenção, 3 also one in Campinas, 5 has both players in Campinas.</summary>
    static (List<Pair> pairs, List<Player> players) Office()
    {
        // Answers fall from 10 to 1, so pair "o" + i has place i + 1 and a filter's expected
        // places can be read off the ids.
        var pairs = Enumerable.Range(0, 10).Select(i => PairOf("o" + i, 10 - i, 5, 100)).ToList();
        var players = new List<Player>();
        foreach (var p in pairs)
        {
            var members = p.pairId switch
            {
                "o0" => Members(p, coPilotDivision: "Manutenção"),
                "o3" => Members(p, pilotDivision: "Manutenção", coPilotUnit: "Campinas"),
                "o8" => Members(p, pilotDivision: "Manutenção"),
                "o5" => Members(p, pilotUnit: "Campinas", coPilotUnit: "Campinas"),
                _ => Members(p),
            };
            players.AddRange(members);
        }
        // o9 lost its co-pilot's record: it is listed, but cannot pass a filter.
        players.RemoveAll(pl => pl.playerId == "o9-c");
        // Unlike o9, whose players are both in Logística, o9b has a pilot who matches Manutenção.
        // It therefore shows that a missing co-pilot alone keeps a pair out of a filtered list.
        // With 0 answers it is still listed, at place 11.
        pairs.Add(PairOf("o9b", 0, 0, 0));
        players.Add(Members(pairs[^1], pilotDivision: "Manutenção")[0]);
        return (pairs, players);
    }

    /// <summary>
    /// Looks the option up by its text, so the tests do not depend on the dropdown's order. A text
    /// that is not offered gives -1.
    /// </summary>
    static int Option(Dropdown d, string text) => d.options.IndexOf(text);

    [Fact]
    public void Filters_keep_the_places_of_the_whole_list_and_hide_the_pinned_row_of_a_pair_filtered_out()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var (pairs, players) = Office();
            Seed(pairs, players);
            // The own pair is o5, at place 6. Its players are both in Campinas and both in
            // Logística, so the division filter drops it and the unit filter brings it back.
            MyDatabase.Instance.pair = pairs[5];
            OpenRanking(app);
            var ranking = RankingManager.Instance;
            Assert.Equal(11, ranking.ListedEntries.Count);
            Assert.Equal(RankingManager.ListHeightWithOwnRow, ranking.rankingScroolViewRect!.size.Y);
            // The clear button follows the applied filter, while the apply button follows what is
            // chosen in the panel. That is why the two are checked at different moments.
            Assert.False(ranking.clearFilterButton!.interactable);

            app.Ok("click switchFilterButton");
            app.Wait(0.4);
            Assert.False(ranking.applyFilterButton!.interactable); // nothing chosen, nothing applied
            app.Ok("select RankingManager.divisionDropdown " + Option(ranking.divisionDropdown!, "Manutenção"));
            Assert.True(ranking.applyFilterButton.interactable);
            app.Ok("click applyFilterButton");
            app.Wait(0.5);
            Assert.Equal(new[] { 1, 4, 9 }, Places(ranking)); // o9b's pilot is in the division, but its co-pilot is missing
            Assert.Equal(new[] { "o0", "o3", "o8" }, Names(ranking));
            Assert.Equal("4", Row(app, 1).txtPosition!.text);
            Assert.Equal(0, ranking.filterCanvasGroup!.alpha); // back to the list
            Assert.True(ranking.clearFilterButton.interactable);
            Assert.Equal(Option(ranking.divisionDropdown!, "Manutenção"), ranking.selectedDivision);

            // Own pair filtered out: no pinned row, a taller list.
            Assert.False(ranking.localPairRankingValue!.gameObject.activeSelf);
            Assert.Equal(RankingManager.ListHeight, ranking.rankingScroolViewRect.size.Y);

            // Both filters: each may be met by a different player (o3: pilot's division, co-pilot's unit).
            app.Ok("click switchFilterButton");
            app.Wait(0.4);
            app.Ok("select RankingManager.unitDropdown " + Option(ranking.unitDropdown!, "Campinas"));
            app.Ok("click applyFilterButton");
            app.Wait(0.5);
            Assert.Equal(new[] { "o3" }, Names(ranking));

            // Only the unit: the own pair comes back pinned, at its overall place.
            app.Ok("click switchFilterButton");
            app.Wait(0.4);
            // Option 0 stands for no filter on that dropdown. The unit chosen in the previous step
            // is still selected, so applying now filters by Campinas alone: o3 through its
            // co-pilot and o5.
            app.Ok("select RankingManager.divisionDropdown 0");
            app.Ok("click applyFilterButton");
            app.Wait(0.5);
            Assert.Equal(new[] { 4, 6 }, Places(ranking));
            Assert.True(ranking.localPairRankingValue.gameObject.activeSelf);
            Assert.Equal("6", ranking.localPairRankingValue.txtPosition!.text);
            Assert.Equal(RankingManager.ListHeightWithOwnRow, ranking.rankingScroolViewRect.size.Y);

            // A unit nobody belongs to: an empty list says so.
            app.Ok("click switchFilterButton");
            app.Wait(0.4);
            // Lima is offered although no seeded player belongs to it, which is what makes an
            // empty result reachable from the panel.
            app.Ok("select RankingManager.unitDropdown " + Option(ranking.unitDropdown!, "Lima"));
            app.Ok("click applyFilterButton");
            app.Wait(0.5);
            Assert.Empty(ranking.ListedEntries);
            Assert.True(ranking.emptyListNotice!.activeSelf);

            app.Ok("click switchFilterButton");
            app.Wait(0.4);
            app.Ok("click clearFilterButton");
            app.Wait(0.5);
            // Clearing brings back the 11 entries, sets the dropdown to 0 and hides the empty
            // notice in one click, with no further apply.
            Assert.Equal(11, ranking.ListedEntries.Count);
            Assert.Equal(0, ranking.unitDropdown!.value);
            Assert.False(ranking.clearFilterButton.interactable);
            Assert.False(ranking.emptyListNotice.activeSelf);
            app.Ok("click switchFilterButton");
            app.Wait(0.4);
            Assert.False(ranking.applyFilterButton.interactable);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void The_solo_warning_comes_every_time_for_a_solo_player_and_once_for_a_player_without_a_pair()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var popup = GenericPopup.Instance;
            var ranking = RankingManager.Instance;
            // An opening that shows the popup takes 0.4 + 0.4 = 0.8 seconds here, so with this
            // setting the next opening falls outside the refresh time.
            ranking.refreshTime = 0.5f;
            // Opens the ranking the given number of times and counts the openings that showed the
            // solo warning. Each popup is closed before the next opening, otherwise one left open
            // would be counted again.
            int Warnings(int openings)
            {
                int seen = 0;
                for (int i = 0; i < openings; i++)
                {
                    ranking.CheckRanking();
                    app.Wait(0.4);
                    if (popup.isPopupOpen && popup.bodyTextMesh!.text == LocalizationManager.Instance.GetLocalizedValue("solo_ranking_warning"))
                    {
                        seen++;
                        Assert.Equal("OK", popup.positiveTextMesh!.text);
                        Assert.False(popup.NegativeButton!.gameObject.activeSelf);
                        app.Ok("click PositiveButton");
                        app.Wait(0.4);
                        Assert.False(popup.isPopupOpen);
                    }
                }
                return seen;
            }

            // The same id in both places makes the player solo. Both openings must warn, so for
            // such a pair an earlier warning does not silence the next.
            MyDatabase.Instance.pair = QuestionPlan.NewPair("solo-1", "me", "me", "Solo - Eu");
            Assert.Equal(2, Warnings(2));
            MyDatabase.Instance.pair = null!;
            // Clears the flag by hand, so that the openings above cannot affect this count. From a
            // cleared flag, the first opening without a pair warns and the second stays quiet.
            ranking.soloPlayerWarning = false;
            Assert.Equal(1, Warnings(2));
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void A_second_opening_within_the_refresh_time_reads_nothing_and_after_it_reads_again()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var ranking = RankingManager.Instance;
            // The waits after the first read come to 0.8 + 0.8 + 0.5 + 0.8 = 2.9 seconds by the
            // second check of the list, which stays below 5. Longer waits or a smaller value here
            // would let the second opening read again.
            ranking.refreshTime = 5;
            var a = PairOf("a", 3, 3, 30);
            Seed([a], Members(a));
            MyDatabase.Instance.pair = a;
            OpenRanking(app);
            Assert.Equal(new[] { "a" }, Names(ranking));
            Assert.False(ranking.refreshRanking);

            var b = PairOf("b", 4, 0, 10);
            // The new pair has 4 answers against 3, so a fresh read would show at once by putting
            // b first.
            Seed([a, b], [.. Members(a), .. Members(b)]);
            app.Ok("click sideMenuButton"); // after an entry, the menu button leads back to the map
            app.Wait(0.8);
            OpenRanking(app);
            Assert.Equal(new[] { "a" }, Names(ranking)); // the same list, no read
            Assert.Equal(1, ranking.table.PairCount);

            app.Wait(5);
            Assert.True(ranking.refreshRanking);
            // The ranking is already on screen, so the check is called directly instead of going
            // through the menu again.
            ranking.CheckRanking();
            for (int i = 0; i < 200 && ranking.refreshRanking; i++) { Thread.Sleep(5); app.Frames(1); }
            app.Frames(3);
            Assert.Equal(new[] { "b", "a" }, Names(ranking));
            // The own pair a was first and is now behind b, so the pinned row must have been
            // filled again along with the list.
            Assert.Equal("2", ranking.localPairRankingValue!.txtPosition!.text);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void A_failed_read_is_logged_hides_the_loading_and_leaves_the_last_list_usable()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            var (pairs, players) = Office();
            Seed(pairs, players);
            OpenRanking(app);
            var ranking = RankingManager.Instance;
            Assert.Equal(11, ranking.ListedEntries.Count);
            GenericPopup.Instance.ClosePopup(); // the warning for a phone without a pair
            app.Wait(0.4);
            app.Ok("logs");

            CloudPlatform.Close(); // the database is gone
            // Setting the flag by hand opens the load gate without waiting for the refresh time,
            // so the next check does try to read.
            ranking.refreshRanking = true;
            ranking.CheckRanking();
            var logs = "";
            // Waits for the log line and not for refreshRanking, because a failed read leaves that
            // flag true and such a loop would run to its limit. Appending each answer keeps the
            // line whichever call returned it.
            for (int i = 0; i < 200 && !logs.Contains("Erro de requisi"); i++) { Thread.Sleep(5); app.Frames(1); logs += app.Ok("logs"); }
            app.Frames(2);
            Assert.Contains("[error] Erro de requisi", logs);
            Assert.Equal("false", app.Ok("get loadingIndicator active"));
            Assert.True(ranking.refreshRanking); // the next opening tries again
            Assert.Equal(11, ranking.ListedEntries.Count);

            // A filter still works on what the last good read brought.
            ranking.divisionDropdown!.value = Option(ranking.divisionDropdown, "Manutenção");
            // Rebuilds the list from the table already in memory. With the database closed, the
            // places 1, 4 and 9 can come from nowhere else.
            ranking.PopulateRanking();
            app.Frames(2);
            Assert.Equal(new[] { 1, 4, 9 }, Places(ranking));
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void Opening_a_row_closes_the_open_one_and_the_pinned_row_resizes_the_list()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            // Answers fall from 9 to 4, so row i shows pair "r" + i. The own pair is r4, which has
            // both a list row and the pinned one.
            var pairs = Enumerable.Range(0, 6).Select(i => PairOf("r" + i, 9 - i, 1, 10)).ToList();
            Seed(pairs, pairs.SelectMany(p => Members(p)));
            MyDatabase.Instance.pair = pairs[4];
            OpenRanking(app);
            var ranking = RankingManager.Instance;
            var list = ranking.rankingScroolViewRect!;

            app.Ok("click rankingListContainer[0]");
            Assert.True(Row(app, 0).playerVariablesContainer!.activeSelf); // shown at once, then it grows
            app.Wait(0.4);
            Assert.Equal(RankingElement.OpenHeight, Row(app, 0).gameObject.size.Y);
            Assert.Same(Row(app, 0), ranking.lastOpenedRankingValue);
            // Positions grow downwards, so a second row lying beyond the open height shows that
            // the list was laid out again and not just the first row enlarged.
            float below = Row(app, 1).gameObject.localRect.Y;
            Assert.True(below > RankingElement.OpenHeight, "the next row moved down");

            // A single click has two effects, closing row 0 and opening row 2. Both rows are
            // checked after the wait because their heights change over time.
            app.Ok("click rankingListContainer[2]");
            app.Wait(0.4);
            Assert.Equal(RankingElement.ClosedHeight, Row(app, 0).gameObject.size.Y);
            Assert.False(Row(app, 0).playerVariablesContainer!.activeSelf);
            Assert.False(Row(app, 0).isOpened);
            Assert.True(Row(app, 2).isOpened);
            Assert.Equal(RankingElement.OpenHeight, Row(app, 2).gameObject.size.Y);

            // The pinned row closes the list row and makes the list shorter while it is open.
            app.Ok("click localPairRankingValue");
            app.Wait(0.4);
            Assert.False(Row(app, 2).isOpened);
            Assert.True(ranking.localPairRankingValue!.isOpened);
            Assert.Equal(RankingElement.OpenHeight, ranking.localPairRankingValue.gameObject.size.Y);
            Assert.Equal(RankingManager.ListHeightWithOwnRowOpen, list.size.Y);
            Assert.Equal(RankingScreen.RowWidth, list.size.X);

            // A list row closes the pinned one, which gives the list its height back.
            app.Ok("click rankingListContainer[1]");
            app.Wait(0.4);
            Assert.False(ranking.localPairRankingValue.isOpened);
            Assert.Equal(RankingManager.ListHeightWithOwnRow, list.size.Y);
            Assert.True(Row(app, 1).isOpened);
            app.Ok("click rankingListContainer[1]");
            app.Wait(0.4);
            Assert.False(Row(app, 1).isOpened);
            // Closing the open row by its own click must also clear the reference to it, or the
            // next opening would have a stale row to close.
            Assert.Null(ranking.lastOpenedRankingValue);
            Assert.Equal(RankingElement.ClosedHeight, Row(app, 1).gameObject.size.Y);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void A_long_list_builds_only_the_rows_in_view_and_they_follow_the_scroll()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMenu(root);
            // The three counters repeat every 13 * 7 * 5 = 455 pairs, so i and i + 455 tie and
            // each combination occurs six or seven times among 3,000. The padded ids make key
            // order the same as the order of i.
            const int n = 3000;
            // Many ties: the database order (by key, that is by i) must decide them.
            var pairs = Enumerable.Range(0, n).Select(i => PairOf("L" + i.ToString("D4"), 12 - i % 13, 6 - i % 7, i % 5)).ToList();
            Seed(pairs, pairs.SelectMany(p => Members(p)));
            // Pair 1234 has 12 - 1234 % 13 = 0 answers and so ranks among the last, far from the
            // rows first in view. Its pinned place must come from the ranking and not from a drawn
            // row.
            var own = pairs[1234];
            MyDatabase.Instance.pair = own;
            OpenRanking(app);
            var ranking = RankingManager.Instance;
            var view = ranking.listView!;
            Assert.Equal(n, ranking.ListedEntries.Count);
            // Three thousand entries share about a dozen row objects. The same range is checked
            // after scrolling, to show that moving through the list does not pile up new ones.
            Assert.InRange(view.RowObjectCount, 8, 14);
            // The order itself is the rules' (tested there); the screen must list exactly it.
            var sorted = Rules.RankingOrder.Sort(pairs).Select(p => (p, 0)).ToList();
            Assert.Equal(sorted.Select(x => x.p.pairId), Names(ranking));
            Assert.StartsWith("err", app.Do("get rankingListContainer[40] text")); // far below the view: no row

            var scroll = view.scroll!;
            app.Ok("click rankingListContainer[3]");
            app.Wait(0.4);
            float stride = RankingElement.ClosedHeight + view.spacing;
            // Counts 2,000 closed rows down. The open row 3 and the top padding push the wanted
            // row a little lower than this offset, so the test asks that it be visible, not that
            // it sit at the top edge.
            scroll.scrollOffset = 2000 * stride;
            app.Frames(1);
            var far = Row(app, 2000);
            // Row indexes start at 0 and places at 1, so index 2000 shows 2001.
            Assert.Equal("2001", far.txtPosition!.text);
            Assert.Equal(sorted[2000].p.pairName, far.txtDoubleName!.text);
            // The open state must belong to the entry. If it stayed with a reused row object, a
            // far row could appear open after row 3 was scrolled away.
            Assert.False(far.isOpened);
            Assert.InRange(view.RowObjectCount, 8, 14);
            Assert.True(UiQuery.IsVisible(far.gameObject));

            // Back at the top, row 3 is still open.
            scroll.scrollOffset = 0;
            app.Frames(1);
            Assert.True(Row(app, 3).isOpened);
            Assert.Equal(RankingElement.OpenHeight, Row(app, 3).gameObject.size.Y);
            // A normalized position of 0 is the bottom of the list, as the last row being found on
            // the next line confirms.
            scroll.verticalNormalizedPosition = 0;
            app.Frames(1);
            Assert.Equal(n.ToString(), Row(app, n - 1).txtPosition!.text);
            // The content is 2,999 closed rows with 2,999 gaps, the one open row and both
            // paddings, compared to one decimal place. Rows that are not built must still count
            // towards the height, or the scroll range would be too short.
            Assert.Equal(scroll.contentHeight, (n - 1) * stride + RankingElement.OpenHeight + view.paddingTop + view.paddingBottom, 1);
            Assert.InRange(view.RowObjectCount, 8, 14);
            // The expected place is the pair's index in the sorted list plus one. It is looked up
            // by the pair itself, since the tied pairs cannot be told apart by their counters.
            int place = sorted.FindIndex(x => x.p == own) + 1;
            Assert.Equal(place.ToString(), ranking.localPairRankingValue!.txtPosition!.text);
        }
        finally { DeleteQuietly(root); }
    }
}
