/*
 * Drives the progress map in a running app: it puts a pair with chosen answered questions in
 * memory, brings the map to the front, lets time pass, and checks buttons, pieces, flags and
 * messages. Twelve questions form three tracks of four, and the stored FlagPopup number remembers
 * which track message was last announced. The listener tests also write the pair to the database
 * as the partner's phone would, and then wait for the change to reach the map. Static instances
 * hold the pair, the map and the popup, so the tests share one xUnit collection and do not run
 * side by side.
 */
using System.Numerics;
using Cloud;
using Engine;
using Models;
using Records;
using static App.Tests.TextTestSupport;

namespace App.Tests;

/// <summary>The progress map on the real scene: buttons popping up, tracks, flags, track messages, the podium and the pair listener.</summary>
[Collection("MainThread")]
public class MapTests
{
    static readonly Dictionary<string, int> Returning = new() { ["languageSelected"] = 0, ["seeTutorial"] = 1, ["openCam"] = 1 };
    /// <summary>
    /// Question ids by track. The same number is used as the button's index in mapButtons.
    /// </summary>
    static readonly int[] Green = { 0, 1, 2, 3 }, Yellow = { 4, 5, 6, 7 }, Red = { 8, 9, 10, 11 };

    /// <summary>A two-player pair of the standard plan with these question ids answered (whichever player holds them).</summary>
    public static Pair PairWith(string id, params int[] answered)
    {
        // The player ids are built from the pair id, so pair "k" has "pilot-k" and "copilot-k".
        // Tests that need to be one of the players rely on this form.
        var pair = QuestionPlan.NewPair(id, "pilot-" + id, "copilot-" + id, "Dupla " + id);
        // Even ids are answered correctly and odd ones wrongly, so Green gives two of each. A
        // track therefore completes on answers given, right or wrong.
        foreach (var q in pair.pilotQuestions.Concat(pair.coPilotQuestions))
            if (answered.Contains(q.questionId)) { q.isAnswered = true; q.isCorrect = q.questionId % 2 == 0; }
        // The counter is the number of ids passed in, not of questions marked, so a repeated or
        // unknown id would make it too high.
        pair.answeredQuestions = answered.Length;
        return pair;
    }

    /// <summary>The app on a returning phone, on the main menu's map, holding the pair.</summary>
    static AppHarness AtMap(string root, Pair? pair)
    {
        // The pair is set before the panel changes, so the map already has its data when it comes
        // to the front. It exists only in memory here; a test that needs the cloud record must
        // write it with TestWorld.Put.
        var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
        app.Wait(1.5);
        MyDatabase.Instance.pair = pair!;
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        app.Wait(0.6);
        return app;
    }

    /// <summary>
    /// Asks for more than PoppedIds does: the button must be enabled and also ready to be clicked,
    /// which can come later than being enabled.
    /// </summary>
    static bool[] Popped(MapManager map) => map.mapButtons.Select(b => b.mapButtonEnabled && b.mapElementButton!.interactable).ToArray();

    static int[] PoppedIds(MapManager map) => map.mapButtons.Where(b => b.mapButtonEnabled).Select(b => b.mapElementId).ToArray();

    /// <summary>
    /// The end index is not included: 0 and 7 give the seven pieces 0 to 6.
    /// </summary>
    static Color[] Pieces(MapManager map, int first, int end) => map.mapPieces[first..end].Select(p => p.color).ToArray();

    /// <summary>Closes the message on screen and lets the close fade (and a chained set-up) run.</summary>
    static void CloseMessage(AppHarness app)
    {
        app.Ok("click fullScreenPopupCloseButton");
        app.Wait(0.5);
    }

    [Fact]
    public void A_complete_green_track_fills_raises_its_flag_and_is_announced_only_the_first_time()
    {
        var root = SeededRoot(Returning);
        try
        {
            // The inner using closes the first app before the second opens on the same folder, so
            // the stored FlagPopup is all that tells the second start that the message was shown.
            using (var app = AtMap(root, PairWith("g1", Green)))
            {
                var map = MapManager.Instance;
                var popup = FullScreenPopup.Instance;
                // The fallback of -1 tells a stored 0 apart from a setting that does not exist.
                Assert.Equal(0, StoredSettings.GetInt(SettingsKeys.FlagPopup, -1)); // created with the map
                app.Wait(1.2); // four buttons a tenth apart, each popping for half a second
                Assert.Equal(Enumerable.Range(0, 12).Select(i => i < 4).ToArray(), Popped(map));
                Assert.Equal(Vector2.One, map.mapButtons[0].buttonRect!.scale);
                Assert.True(map.greenTrackComplete);
                Assert.False(map.yellowTrackComplete || map.redTrackComplete || map.catchAll);

                // The message holds the drawing back until it is closed.
                Assert.Equal((int)FullScreenStatus.Track1Complete, popup.selectedStatus);
                // The setting is already 1 while the message is still open, so announcing the
                // track does not wait for the player to close it.
                Assert.Equal("1", app.Ok("setting FlagPopup"));
                Assert.Equal(1, popup.canvasgroup!.alpha);
                Assert.All(Pieces(map, 0, 7), c => Assert.NotEqual(MapManager.GreenColour, c));
                // A flag is hidden by a vertical scale of 0 and raised by growing to 1.
                Assert.Equal(0, map.greenFlag!.gameObject.scale.Y);

                CloseMessage(app);
                Assert.False(popup.isOpened);
                app.Wait(1.5);
                Assert.All(Pieces(map, 0, 7), c => Assert.Equal(MapManager.GreenColour, c));
                // The yellow track has no answers, so the pieces after the green ones must stay
                // unpainted.
                Assert.All(Pieces(map, 7, map.mapPieces.Length), c => Assert.NotEqual(MapManager.YellowColour, c));
                Assert.Equal(Vector2.One, map.greenFlag.gameObject.scale);
                Assert.Equal(0, map.yellowFlag!.gameObject.scale.Y);
                Assert.Equal(0, map.redFlag!.gameObject.scale.Y);
            }

            // A later start on the same phone draws the track again, without the message.
            using (var app = AtMap(root, PairWith("g1", Green)))
            {
                // Three seconds is enough for the buttons, the pieces and the flag together,
                // because no message holds the drawing back this time.
                var map = MapManager.Instance;
                app.Wait(3);
                Assert.All(Pieces(map, 0, 7), c => Assert.Equal(MapManager.GreenColour, c));
                Assert.Equal(Vector2.One, map.greenFlag!.gameObject.scale);
                Assert.False(FullScreenPopup.Instance.isOpened);
                Assert.Equal(0, FullScreenPopup.Instance.canvasgroup!.alpha);
                Assert.Equal("1", app.Ok("setting FlagPopup"));
            }
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// FlagPopup goes straight to 3 with the red track. Completing tracks 1 and 2 afterwards must
    /// neither show a message nor change that number.
    /// </summary>
    [Fact]
    public void A_red_track_completed_first_silences_the_green_and_yellow_messages_for_good_and_its_flag_ends_mirrored()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMap(root, PairWith("r1", Red));
            var map = MapManager.Instance;
            var popup = FullScreenPopup.Instance;
            app.Wait(1.2);
            Assert.Equal(Red, PoppedIds(map));
            Assert.Equal((int)FullScreenStatus.Track3Complete, popup.selectedStatus);
            Assert.Equal("3", app.Ok("setting FlagPopup"));
            CloseMessage(app);
            Assert.Equal(0, popup.canvasgroup!.alpha); // the podium needs all three tracks
            app.Wait(1.5);
            // The red flag ends with a horizontal scale of -1, so a check for a scale of one, as
            // for the other flags, would fail on it.
            Assert.Equal(new Vector2(-1, 1), map.redFlag!.gameObject.scale);
            Assert.All(Pieces(map, MapManager.RedFirstPiece, map.mapPieces.Length), c => Assert.Equal(MapManager.RedColour, c));

            // Green and yellow complete later: their pieces and flags, but no message of their own.
            MyDatabase.Instance.pair = PairWith("r1", Green.Concat(Yellow).Concat(Red).ToArray());
            // The popup keeps the status of its last message after closing. Setting it to -1,
            // which no message uses here, makes any new message visible to the check below.
            popup.selectedStatus = -1;
            // Only the pair in memory was replaced, so the update has to be started by hand.
            map.StartCoroutine(map.UpdateMap());
            app.Wait(2.5);
            Assert.True(map.catchAll);
            Assert.Equal(-1, popup.selectedStatus);
            Assert.False(popup.isOpened);
            Assert.Equal("3", app.Ok("setting FlagPopup"));
            Assert.Equal(Vector2.One, map.greenFlag!.gameObject.scale);
            Assert.Equal(Vector2.One, map.yellowFlag!.gameObject.scale);
            Assert.All(Pieces(map, 0, MapManager.RedFirstPiece), c => Assert.Contains(c, new[] { MapManager.GreenColour, MapManager.YellowColour }));
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void All_three_tracks_lead_from_the_red_message_through_the_three_podium_messages()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = AtMap(root, PairWith("all", Enumerable.Range(0, 12).ToArray()));
            var map = MapManager.Instance;
            var popup = FullScreenPopup.Instance;
            app.Wait(2);
            Assert.True(map.catchAll);
            // Starts with the message already on screen and adds the one found after each closing.
            // Four closings are allowed for four expected messages, so an unexpected fifth would
            // be recorded and break the comparison.
            var shown = new List<int> { popup.selectedStatus };
            for (int i = 0; i < 4 && popup.canvasgroup!.alpha > 0.99f; i++)
            {
                CloseMessage(app);
                app.Wait(0.3);
                // A closed message that leads to no other has faded out by now, so its old status
                // must not be added again.
                if (popup.canvasgroup.alpha > 0.99f) shown.Add(popup.selectedStatus);
            }
            Assert.Equal(new[] { FullScreenStatus.Track3Complete, FullScreenStatus.Podium1, FullScreenStatus.Podium2, FullScreenStatus.Podium3 },
                shown.Select(s => (FullScreenStatus)s));
            Assert.Equal("3", app.Ok("setting FlagPopup"));
            app.Wait(2.5);
            Assert.All(map.mapPieces, p => Assert.Contains(p.color, new[] { MapManager.GreenColour, MapManager.YellowColour, MapManager.RedColour }));
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void Nothing_pops_up_before_the_map_is_in_front_and_an_unknown_question_id_changes_nothing()
    {
        var root = SeededRoot(Returning);
        try
        {
            // The helper that opens the map is not used, since the first half of the test needs
            // the app to stay on the login panel.
            using var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
            app.Wait(1.5);
            var pair = PairWith("x1", 1);
            // No map button belongs to question 42. The update must pass over it and still pop up
            // button 1.
            pair.pilotQuestions.Add(new Question(42, true, true, 0));
            MyDatabase.Instance.pair = pair;
            app.Wait(1);
            var map = MapManager.Instance;
            Assert.Empty(PoppedIds(map)); // still on the login panel
            // The update has started but waits for the map to come to the front. It ends only
            // after the panel change below.
            Assert.True(map.isUpdateRunning);

            var gc = GameControllers.Instance;
            gc.ChangePanel(gc.menuCanvasGroup!);
            app.Wait(1.5);
            Assert.Equal(new[] { 1 }, PoppedIds(map));
            Assert.False(map.isUpdateRunning);
            Assert.False(map.greenTrackComplete);
            Assert.Equal("0", app.Ok("setting FlagPopup"));

            // A popped-up button brings its question's message back.
            app.Ok("click mapButtons[1]");
            app.Wait(0.4);
            // Button index 1 stands for question 1, whose message is Map2: the message numbers
            // start at one.
            Assert.Equal((int)FullScreenStatus.Map2, FullScreenPopup.Instance.selectedStatus);
            // Do returns the harness's error reply, which is the expected result here.
            Assert.StartsWith("err", app.Do("click mapButtons[2]")); // not answered: still popped down
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void An_answer_written_to_the_pair_record_by_the_partners_phone_pops_up_here()
    {
        var root = SeededRoot(Returning);
        try
        {
            var start = PairWith("duo-map", 0);
            using var app = AtMap(root, start);
            // The record is written before listening starts, so the partner's later write arrives
            // as a change to an existing pair.
            TestWorld.Put(start);
            var map = MapManager.Instance;
            app.Wait(0.8);
            Assert.Equal(new[] { 0 }, PoppedIds(map));

            map.StartMapVerification();
            map.StartMapVerification(); // once only
            Assert.True(map.isMapVerificationStart);

            // The co-pilot (the partner) answers question 3 on the other phone, which writes the whole record.
            var partnerAnswer = PairWith("duo-map", 0, 3);
            // The answer time serves as a mark: finding 4321 in memory proves that the other
            // fields of the cloud record were taken over too.
            partnerAnswer.answerTime = 4321;
            TestWorld.Put(partnerAnswer);
            // The change needs real time as well as frames to arrive, so each turn sleeps 10 ms
            // and runs one frame. The wait after it lets the button finish popping up.
            for (int i = 0; i < 200 && !map.mapButtons[3].mapButtonEnabled; i++) { Thread.Sleep(10); app.Frames(1); }
            app.Wait(0.7);
            Assert.Equal(new[] { 0, 3 }, PoppedIds(map));
            Assert.True(map.mapButtons[3].mapElementButton!.interactable);
            Assert.Equal(4321, MyDatabase.Instance.pair!.answerTime);
            Assert.True(MyDatabase.Instance.pair!.coPilotQuestions.Single(q => q.questionId == 3).isAnswered);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void The_partners_change_keeps_this_players_answers_that_have_not_reached_the_cloud_yet()
    {
        var root = SeededRoot(Returning);
        try
        {
            // This phone is the pilot; it answered question 0 offline, so only its own copy has it.
            var local = PairWith("keep", 0);
            using var app = AtMap(root, local);
            // The user id decides whose answers are protected, so it must be the pilot's id in
            // this pair.
            MyDatabase.Instance.user = TestWorld.Player("pilot-keep", pairId: "keep");
            TestWorld.Put(PairWith("keep"));
            var map = MapManager.Instance;
            map.StartMapVerification();
            app.Wait(0.3);

            // The co-pilot answers question 3 on the other phone, which writes the record without question 0.
            TestWorld.Put(PairWith("keep", 3));
            for (int i = 0; i < 200 && !map.mapButtons[3].mapButtonEnabled; i++) { Thread.Sleep(10); app.Frames(1); }
            app.Wait(0.7);
            var pair = MyDatabase.Instance.pair!;
            Assert.True(pair.pilotQuestions.Single(q => q.questionId == 0).isAnswered);
            Assert.True(pair.coPilotQuestions.Single(q => q.questionId == 3).isAnswered);
            Assert.Equal(2, pair.answeredQuestions);
            Assert.Equal(new[] { 0, 3 }, PoppedIds(map).OrderBy(x => x));
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// Locally question 0 is answered, in the cloud question 3. The pilot gets both and a count of
    /// 2; the others keep the cloud's count of 1. For the co-pilot, question 3 is unanswered
    /// locally yet stays answered, so carrying over adds answers and does not take any away.
    /// </summary>
    [Theory]
    [InlineData("pilot-k", true)]     // own list: the phone's answer is carried over
    [InlineData("copilot-k", false)]  // the pilot's list is the partner's: the cloud's word holds
    [InlineData("stranger", false)]   // not in the pair: the cloud's pair as it is
    public void Keeping_own_answers_touches_only_the_players_own_list(string me, bool kept)
    {
        var local = PairWith("k", 0);
        var cloud = PairWith("k", 3);
        var result = MapManager.KeepOwnAnswers(cloud, local, me);
        Assert.Equal(kept, result.pilotQuestions.Single(q => q.questionId == 0).isAnswered);
        Assert.True(result.coPilotQuestions.Single(q => q.questionId == 3).isAnswered);
        Assert.Equal(kept ? 2 : cloud.answeredQuestions, result.answeredQuestions);
    }

    [Fact]
    public async Task A_listener_error_or_a_vanished_record_is_logged_and_leaves_the_pair_as_it_was()
    {
        var root = SeededRoot(Returning);
        try
        {
            var pair = PairWith("gone", 0);
            using var app = AtMap(root, pair);
            var map = MapManager.Instance;
            map.StartMapVerification(); // the record is not in the cloud
            app.Ok("logs");
            // The record was not written, so this snapshot describes a missing pair. The first
            // call below hands it over with an error, the second without one, which covers both
            // ways to fail.
            var snapshot = await CloudPlatform.Reference("pairs/gone").GetValueAsync();

            map.HandleChildChanged(null, new ChildChangedEventArgs(snapshot, new DatabaseError(DatabaseErrorCode.PermissionDenied, "sem permissão")));
            map.HandleChildChanged(null, new ChildChangedEventArgs(snapshot));
            var logs = "";
            // Each reading empties the logs, so the pieces are joined. "existe" belongs to the
            // message about the missing record, the later of the two cases.
            for (int i = 0; i < 100 && !logs.Contains("existe"); i++) { Thread.Sleep(10); app.Frames(1); logs += app.Ok("logs"); }
            app.Frames(2);
            // The word is cut before its accented letter, so the check does not depend on how the
            // raw reply writes that letter.
            Assert.Contains("sem permiss", logs);
            Assert.Contains("pairs/gone", logs);
            // Checks for the same object, not equal content: the handler must not even have
            // replaced the pair by a copy.
            Assert.Same(pair, MyDatabase.Instance.pair);
        }
        finally { DeleteQuietly(root); }
    }
}
