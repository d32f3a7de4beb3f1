/*
 * Each test builds an AppHarness with its own choice of connection, week flag and clock, steps
 * frames by hand, and reads the outcome through text commands or the app's instances. Tests that
 * rely on the fetched flag call WaitForFetch first, because it arrives from a background thread;
 * the midnight tests then count scene loads while the simulated clock passes 00:00. The saving
 * tests call MyDatabase directly and compare the phone's settings with the cloud records. Static
 * values that a test changes, such as the content folder, are put back in a finally block.
 */
using Models;
using Records;

namespace App.Tests;

/// <summary>The start-up branch, the remote configuration's effect, the day watcher and the state store, on the real app.</summary>
[Collection("MainThread")]
public class StartupAndStateTests
{
    static bool FetchApplied(AppHarness app) => app.Ok("logs").Contains("Remote data loaded and ready");

    /// <summary>
    /// Steps the app until the log reports the fetched configuration, for at most 20 seconds of
    /// real time. The text of all reads is joined, so the message counts whichever read returned
    /// it, and the final assertion shows the whole log if it never came.
    /// </summary>
    static void WaitForFetch(AppHarness app)
    {
        // The fetch completes on a background thread in real time; headless frames run much faster.
        var all = "";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20) && !all.Contains("Remote data loaded and ready"))
        {
            app.Frames(2);
            all += app.Ok("logs");
            // Sleeping only while the message is missing gives the background thread real time
            // without slowing the normal case.
            if (!all.Contains("Remote data loaded and ready")) Thread.Sleep(5);
        }
        Assert.Contains("Remote data loaded and ready", all);
    }

    [Fact]
    public void Offline_first_start_turns_the_event_week_on_and_checks_nothing()
    {
        using var app = new AppHarness(offline: true);
        app.Frames(10);
        Assert.Equal("1", app.Ok("setting isWeek"));
        Assert.True(MyDatabase.Instance.isWeek);
        Assert.DoesNotContain("Check and fix dependencies Async", app.Ok("logs"));
    }

    [Fact]
    public void A_fetch_that_says_no_week_shows_the_alternative_form_and_board_links_and_survives_an_offline_restart()
    {
        // Both apps use this data folder, and the first is disposed before the second opens it.
        var root = Path.Combine(Path.GetTempPath(), "startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = new AppHarness(dataRoot: root, week: false))
            {
                WaitForFetch(app);
                Assert.False(MyDatabase.Instance.isWeek);
                Assert.Equal("0", app.Ok("setting isWeek"));
                Assert.Equal("true", app.Ok("get signUpApplePanel active"));
                Assert.Equal("false", app.Ok("get signUpPanel active"));
                Assert.Equal("true", app.Ok("get platesLinkButton1 active"));
                Assert.Equal("true", app.Ok("get platesLinkButton2 active"));
            }
            using (var again = new AppHarness(dataRoot: root, offline: true))
            {
                // A first offline start gives isWeek 1, as the test above shows, so the 0 found
                // here can only come from what the earlier run stored.
                again.Frames(10);
                Assert.False(MyDatabase.Instance.isWeek);
                Assert.Equal("0", again.Ok("setting isWeek"));
            }
        }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    [Fact]
    public void During_the_event_week_the_scene_reloads_within_5_seconds_of_local_midnight()
    {
        using var app = new AppHarness(week: true, clock: "2019-11-26T23:59:50");
        WaitForFetch(app);
        Assert.True(MyDatabase.Instance.isWeek);
        // The comparison turns "false" into "0" and anything else into "1", so it passes only when
        // signUpApplePanel is inactive.
        Assert.Equal("0", app.Ok("get signUpApplePanel active") == "false" ? "0" : "1");
        Assert.Equal("false", app.Ok("get platesLinkButton1 active"));
        // Counted after the fetch, so that loads during start-up do not pass for the midnight
        // reload.
        int loads = app.Runtime.SceneLoadCount;
        while (app.Runtime.Clock.Now < new DateTime(2019, 11, 26, 23, 59, 59, 500)) app.Frames(1);
        // Half a second before midnight nothing may have reloaded yet, which rules out a reload
        // that merely comes with time.
        Assert.Equal(loads, app.Runtime.SceneLoadCount);
        while (app.Runtime.Clock.Now < new DateTime(2019, 11, 27, 0, 0, 5) && app.Runtime.SceneLoadCount == loads) app.Frames(1);
        // The loop above ends at the first reload or at 00:00:05, whichever comes first; exactly
        // one more load means it was the reload.
        Assert.Equal(loads + 1, app.Runtime.SceneLoadCount);
        // The reload is not silent: a short message of the new day comes up.
        app.Frames(3);
        var popup = GenericPopup.Instance;
        Assert.True(popup.isPopupOpen);
        Assert.Equal(LocalizationManager.Instance.GetLocalizedValue("header_new_day"), popup.headerTextMesh!.text);
    }

    [Fact]
    public void A_fetch_of_the_configuration_just_after_midnight_does_not_make_the_day_watcher_miss_the_new_day()
    {
        using var app = new AppHarness(week: true, clock: "2019-11-26T23:59:56");
        WaitForFetch(app);
        int loads = app.Runtime.SceneLoadCount;
        // Midnight passes between two of the watcher's checks, and the minute's fetch comes right then.
        app.Ok("clock 2019-11-27T00:00:01");
        // This fetch runs when the date is already the 27th. If it made the watcher take the 27th
        // as its known day, no change of day would be left to see and the count below would stay
        // at its old value.
        MyDatabase.Instance.FetchDataAsync();
        WaitForFetch(app);
        while (app.Runtime.Clock.Now < new DateTime(2019, 11, 27, 0, 0, 12) && app.Runtime.SceneLoadCount == loads) app.Frames(1);
        Assert.Equal(loads + 1, app.Runtime.SceneLoadCount);
    }

    [Fact]
    public void The_event_week_switched_on_while_the_app_runs_reaches_it_within_a_minute_and_midnight_then_reloads()
    {
        // The test edits the settings file, so it works on a copy and leaves the real content
        // folder untouched.
        var content = Path.Combine(Path.GetTempPath(), "eventquiz-content-" + Guid.NewGuid().ToString("N"));
        var original = AppContent.Folder;
        try
        {
            Directory.CreateDirectory(content);
            foreach (var f in Directory.GetFiles(original)) File.Copy(f, Path.Combine(content, Path.GetFileName(f)));
            // Set before the app is built, so that its first fetch already reads the copy.
            AppContent.Folder = content;
            using var app = new AppHarness(clock: "2019-11-26T20:00:00");
            WaitForFetch(app);
            Assert.False(MyDatabase.Instance.isWeek);
            Assert.Equal("0", app.Ok("setting isWeek"));

            // The organisers switch the week on; the running app is not restarted.
            var settings = Path.Combine(content, AppSettings.FileName);
            var text = File.ReadAllText(settings);
            // Replace changes nothing when the text is not found, so without this check a
            // different layout of the file would show up only later, as a wait that runs out.
            Assert.Contains("\"isWeek\": false", text);
            File.WriteAllText(settings, text.Replace("\"isWeek\": false", "\"isWeek\": true"));
            // The 2 seconds on top of the refetch interval let one further fetch start after the
            // file has changed.
            app.Wait(MyDatabase.RefetchSeconds + 2);
            app.Until(() => MyDatabase.Instance.isWeek, "the flag fetched again");
            Assert.Equal("1", app.Ok("setting isWeek"));
            Assert.Equal("true", app.Ok("get signUpPanel active"));

            // Started with the flag off, the app still reloads at midnight now that it is on.
            app.Ok("clock 2019-11-26T23:59:50");
            // The clock command jumps from the evening to ten seconds before midnight, so only the
            // last stretch is stepped frame by frame.
            int loads = app.Runtime.SceneLoadCount;
            while (app.Runtime.Clock.Now < new DateTime(2019, 11, 27, 0, 0, 6) && app.Runtime.SceneLoadCount == loads) app.Frames(1);
            Assert.Equal(loads + 1, app.Runtime.SceneLoadCount);
        }
        finally
        {
            AppContent.Folder = original;
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_loading_indicator_left_up_goes_away_after_its_time_limit_with_the_no_connection_notice()
    {
        using var app = new AppHarness(offline: true);
        app.Frames(3);
        // The limit is static and would carry over into other tests, so it is restored in the
        // finally block.
        var before = Loading.LimitSeconds;
        try
        {
            Loading.LimitSeconds = 0.3;
            Loading.Instance.Active(true); // a cloud answer that never comes
            app.Frames(2);
            Assert.True(Loading.Instance.car!.activeSelf);
            // 400 ms of real time exceed the 0.3 second limit while no frame runs; the two frames
            // that follow let the app notice it.
            Thread.Sleep(400);
            app.Frames(2);
            Assert.False(Loading.Instance.car.activeSelf);
            Assert.True(GenericPopup.Instance.isPopupOpen);
            Assert.Equal(LocalizationManager.Instance.GetLocalizedValue("header_no_connection"), GenericPopup.Instance.headerTextMesh!.text);
        }
        finally { Loading.LimitSeconds = before; }
    }

    [Fact]
    public void Clearing_the_data_with_answers_still_waiting_asks_again_offline_and_keeps_them_on_no()
    {
        using var app = new AppHarness(clock: "2019-11-27T10:00:00", offline: true);
        app.Frames(3);
        // Both settings carry 36930, so the end of the test can show that neither was cleared.
        StoredSettings.SetString(SettingsKeys.PendingAnswers, "5:36930");
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, 36930);
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        MyDatabase.Instance.ClearData();
        Assert.Equal(texts.GetLocalizedValue("body_clear_data"), popup.bodyTextMesh!.text);
        // Time for the popup to settle before the click; the same pause follows each answer.
        app.Wait(0.4);
        app.Ok("click PositiveButton");
        app.Wait(0.4);
        // Offline the answer cannot go first: the player is told it would be lost, and "no" keeps it.
        Assert.True(popup.isPopupOpen);
        Assert.Equal(texts.GetLocalizedValue("body_clear_data_waiting"), popup.bodyTextMesh.text);
        app.Ok("click NegativeButton");
        app.Wait(0.4);
        // The first "yes" must not have deleted anything, as the second question was still open.
        Assert.Equal("5:36930", app.Ok("setting pendingAnswers"));
        Assert.Equal("36930", app.Ok("setting accumulatedAnswerTime"));
    }

    /// <summary>
    /// One fixed player; an empty pair id stands for a player who has no pair yet.
    /// </summary>
    static Player APlayer(string id = "u1", string pairId = "") => new(id, "Ana Souza", "Unidade Curitiba", "Logística", "12345", pairId);

    /// <summary>
    /// Runs three separate apps, each without the pairs saved by the one before: the third still
    /// announces p2 although the second saved it.
    /// </summary>
    [Fact]
    public void Save_announces_only_the_first_pair_ever_stored_on_this_phone()
    {
        using (var app = new AppHarness())
        {
            app.Frames(3);
            var db = MyDatabase.Instance;
            var popup = FullScreenPopup.Instance;
            // The same player id in both places makes the pair solo, while u1 with u2 makes a duo;
            // the expected popup status follows from that.
            var solo = QuestionPlan.NewPair("p1", "u1", "u1", "Solo - Ana Souza");
            db.Save(APlayer(pairId: "p1"), solo);
            Assert.True(popup.isOpened);
            Assert.Equal((int)FullScreenStatus.SoloPlay, popup.selectedStatus);
            // Closed by hand, so that if the second save announced the pair again, the flag would
            // turn true.
            popup.isOpened = false;
            db.Save(APlayer(pairId: "p1"), solo);
            Assert.False(popup.isOpened);
            Assert.Contains("Dados salvos", app.Ok("logs"));
        }
        using (var app = new AppHarness())
        {
            app.Frames(3);
            var db = MyDatabase.Instance;
            // A save without a pair leaves the setting empty, yet it counts as the first save: the
            // pair p2 stored right after it opens no popup.
            db.Save(APlayer(), null);
            Assert.Equal("", app.Ok("setting pair"));
            db.Save(APlayer(pairId: "p2"), QuestionPlan.NewPair("p2", "u1", "u2", "Dupla"));
            Assert.False(FullScreenPopup.Instance.isOpened);
        }
        using (var app = new AppHarness())
        {
            app.Frames(3);
            // Here p2 comes with the very first save, so it is announced, and as a duo.
            MyDatabase.Instance.Save(APlayer(pairId: "p2"), QuestionPlan.NewPair("p2", "u1", "u2", "Dupla"));
            Assert.Equal((int)FullScreenStatus.DuoComplete, FullScreenPopup.Instance.selectedStatus);
        }
    }

    [Fact]
    public void SavePlayerInDatabase_writes_the_player_and_the_pair_under_the_players_pair_id_and_keeps_both_on_the_phone()
    {
        using var app = new AppHarness();
        app.Frames(3);
        var db = MyDatabase.Instance;
        // With nothing stored, loading leaves the user null, so everything found later comes from
        // this test's own saves.
        db.Load();
        Assert.Null(db.user);
        db.user = APlayer();
        // Without a pair only the player is written, and the cloud's pairs stay null.
        db.pair = null;
        db.SavePlayerInDatabase();
        app.Frames(3);
        Assert.Contains("\"playerName\":\"Ana Souza\"", app.Ok("db users/u1"));
        Assert.Equal("null", app.Ok("db pairs"));

        // The cloud key is the player's pair id, even when the pair record says otherwise.
        db.user = APlayer(pairId: "key-of-player");
        // The two ids differ on purpose: the record must land under key-of-player while its own
        // pairId field still says other-key.
        db.pair = QuestionPlan.NewPair("other-key", "u1", "u2", "Dupla");
        db.SavePlayerInDatabase();
        app.Frames(3);
        Assert.Contains("\"pairId\":\"other-key\"", app.Ok("db pairs/key-of-player"));
        Assert.Equal("null", app.Ok("db pairs/other-key"));
        // The command prints line breaks as a backslash and an n, so they are turned back before
        // the JSON is parsed.
        Assert.Equal("key-of-player", RecordJson.Parse<Player>(app.Ok("setting user").Replace("\\n", "\n"))!.playerPairId);
        Assert.Equal("key-of-player", db.user!.playerPairId);
        // Saving must not bring the two ids into line, either in memory or in the stored copies.
        Assert.Equal("other-key", db.pair!.pairId);
    }

    [Fact]
    public void Offline_SavePlayerInDatabase_stores_on_the_phone_only()
    {
        using var app = new AppHarness(offline: true);
        app.Frames(3);
        var db = MyDatabase.Instance;
        db.user = APlayer(pairId: "p9");
        db.pair = QuestionPlan.NewPair("p9", "u1", "u1", "Solo - Ana Souza");
        db.SavePlayerInDatabase();
        app.Frames(3);
        // The cloud holds no users at all, while the phone's own setting below has the pair.
        Assert.Equal("null", app.Ok("db users"));
        Assert.Contains("p9", app.Ok("setting pair"));
    }
}
