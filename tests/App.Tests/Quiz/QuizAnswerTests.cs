/*
 * Drives the quiz panel inside a running app and checks what an answer leaves behind in the pair
 * in memory, the phone's stored settings and the cloud tree. A typical test builds a QuizApp with
 * a player, a pair and a clock, opens a board's question, picks and confirms an answer, then reads
 * those three places. Cloud writes finish some frames later, so the tests poll with CloudPairWhen
 * or a similar loop before asserting. The database, settings, panel and popup are reached through
 * statics, which is why the class sits in a named collection: tests of one collection do not run
 * in parallel. Times are compared as seconds since midnight, mostly with a small tolerance because
 * the app's clock keeps running.
 */
using Engine;
using Models;
using Records;
using static App.Tests.Quiz.QuizApp;

namespace App.Tests.Quiz;

/// <summary>
/// The quiz panel through the real app: shuffled answers, the confirmation, the marks and the stamp,
/// the merge with the cloud copy, the offline path, and the feedback up to the question's message.
/// </summary>
[Collection("MainThread")]
public class QuizAnswerTests
{
    /// <summary>
    /// Seconds since midnight, the unit in which answer times are added up: 10:15:30 is 36000 + 900
    /// + 30 = 36930.
    /// </summary>
    static int Stamp(int h, int m, int s) => h * 3600 + m * 60 + s;

    /// <summary>
    /// Searches both players' lists, so a test need not know whose question it is. Single throws
    /// when the id is in neither list or in more than one entry, which also guards the split
    /// between the players.
    /// </summary>
    static Question Entry(Pair pair, int questionId) =>
        pair.pilotQuestions.Concat(pair.coPilotQuestions).Single(q => q.questionId == questionId);

    /// <summary>Runs frames until the cloud holds a pair that passes the check (writes are not awaited).</summary>
    static Pair CloudPairWhen(QuizApp f, Func<Pair, bool> done)
    {
        // Up to 200 rounds of one frame and a 5 ms sleep, so at least a second before giving up.
        // The frame lets the app carry on with its work, and the sleep gives other threads time.
        for (int i = 0; i < 200; i++)
        {
            var p = TestWorld.Get<Pair>(DbPaths.Pair(PairId));
            if (p != null && done(p)) return p;
            f.app.Frames(1);
            Thread.Sleep(5);
        }
        // The empty pair stands in when the cloud holds none, so the failure message can still be
        // printed.
        Assert.Fail("the cloud pair never reached the expected state: " + RecordJson.ToCompact(TestWorld.Get<Pair>(DbPaths.Pair(PairId)) ?? new Pair("", "", "", "", 0, [], [], 0, 0)));
        return null!;
    }

    /// <summary>
    /// The stamp is the time of the confirmation, not of the opening: the app starts at 10:14:00
    /// and the clock moves to 10:15:30 between the pick and the yes. No online flag is passed, so
    /// the result is looked for on the phone only.
    /// </summary>
    [Fact]
    public void A_right_answer_by_the_pilot_at_10_15_30_raises_both_counters_and_stores_36930_seconds()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:14:00");
        var sounds = new SilentAudioOutput();
        AudioSingleton.Instance.audioSource = sounds;
        f.OpenQuiz(1);
        f.Pick(right: true);
        f.app.Ok("clock 2019-11-27T10:15:30");
        f.Yes();

        var pair = MyDatabase.Instance.pair!;
        Assert.Equal(1, pair.answeredQuestions);
        Assert.Equal(1, pair.correctQuestions);
        // Board 1 shows question 5 here, the day 2 question of that board (4 * 1 + 1).
        Assert.True(Entry(pair, 5).isAnswered);
        Assert.True(Entry(pair, 5).isCorrect);
        Assert.Equal(36930, Stamp(10, 15, 30));
        Assert.Equal("36930", f.app.Ok("setting accumulatedAnswerTime"));
        Assert.Contains("[info] Acertou", f.Logs());
        // Index 2 is the sound of a right answer; the wrong-answer test below expects index 3.
        Assert.Contains(sounds.Plays, p => p.Index == 2);
        // Offline the phone keeps the marked pair until an answer made online.
        var stored = RecordJson.Parse<Pair>(StoredSettings.GetString(SettingsKeys.Pair))!;
        Assert.True(Entry(stored, 5).isAnswered);
        Assert.Equal(1, stored.answeredQuestions);

        // The mark counts at the next recognition.
        f.FinishFeedback();
        f.Recognise(1, TrackableStatus.Tracked);
        Assert.Equal(Text("header_already_answered"), DialogHeader);
    }

    /// <summary>
    /// Follows stamps that pile up offline and leave together with the next online answer. The
    /// cloud total must end as the starting 1000 plus three stamps, with none lost or added twice.
    /// </summary>
    [Fact]
    public void Two_answers_offline_and_one_online_put_all_three_marks_and_the_three_stamps_in_the_cloud_pair()
    {
        // The partner had answered question 1 already; this phone's copy knows it.
        var start = TwoPlayerPair(answered: 1);
        start.answerTime = 1000;
        using var f = new QuizApp(Player(Pilot), start, week: false, clock: "2020-03-10T09:00:00", online: true);
        // The trip through JSON gives the cloud a pair of its own. With one shared object, a mark
        // made on the phone would show up in the cloud without any write.
        TestWorld.Put(RecordJson.Parse<Pair>(RecordJson.ToCompact(start))!);

        f.app.Ok("network off");
        f.app.Ok("clock 2020-03-10T09:00:10");
        f.OpenQuiz(0);
        f.Answer(right: true);
        f.app.Ok("clock 2020-03-10T11:30:00");
        f.OpenQuiz(2);
        f.Answer(right: false);
        Assert.Equal(1000, TestWorld.Get<Pair>(DbPaths.Pair(PairId))!.answerTime); // nothing reached the cloud yet
        // Both offline stamps are summed in one setting: 32410 for 09:00:10 plus 41400 for
        // 11:30:00 is 73810, and up to 4 seconds more are allowed.
        int offlineStamps = int.Parse(f.app.Ok("setting accumulatedAnswerTime"));
        Assert.InRange(offlineStamps - Stamp(9, 0, 10) - Stamp(11, 30, 0), 0, 4); // a few seconds pass while answering

        f.app.Ok("network on");
        f.app.Ok("clock 2020-03-10T16:45:00");
        f.OpenQuiz(1);
        f.Answer(right: true);

        // Four is the partner's question 1 plus the three answers given here, so the wait ends
        // only when the offline marks have arrived too.
        var cloud = CloudPairWhen(f, p => p.answeredQuestions == 4);
        Assert.True(Entry(cloud, 0).isAnswered && Entry(cloud, 0).isCorrect);
        Assert.True(Entry(cloud, 2).isAnswered && !Entry(cloud, 2).isCorrect);
        Assert.True(Entry(cloud, 5).isAnswered && Entry(cloud, 5).isCorrect);
        Assert.True(Entry(cloud, 1).isAnswered); // the partner's list as the cloud has it
        // Questions 0, 5 and the partner's 1 are right, while 2 was answered wrongly.
        Assert.Equal(3, cloud.correctQuestions);
        // Taking off the starting 1000 and the offline sum leaves the online answer's stamp alone,
        // expected at 60300 for 16:45:00.
        int thirdStamp = cloud.answerTime - 1000 - offlineStamps;
        Assert.InRange(thirdStamp - Stamp(16, 45, 0), 0, 2);
        // Back to zero after the write; a leftover would be added again with the next answer.
        Assert.Equal("0", f.app.Ok("setting accumulatedAnswerTime"));
        Assert.Equal(PairId, TestWorld.Get<Player>(DbPaths.User(Pilot))!.playerPairId);
        f.UntilLoadingEnds();
        Assert.Equal(cloud.answerTime, MyDatabase.Instance.pair!.answerTime);
    }

    /// <summary>
    /// Phone and cloud start out different on purpose: the cloud has a new name, a time of 5000 and
    /// marks on questions 0 and 3 that the phone lacks. The phone then adds a wrong answer to
    /// question 1, and the written pair must hold the marks of both sides.
    /// </summary>
    [Fact]
    public void The_merge_takes_the_partners_list_names_and_time_from_the_cloud_the_own_list_and_stamps_from_the_phone_and_recounts()
    {
        var local = TwoPlayerPair();
        var cloud = TwoPlayerPair(answered: 0); // the pilot answered question 0 meanwhile
        cloud.pairName = "Dupla Renomeada";
        cloud.answerTime = 5000;
        // Only the mark is set and the cloud's counter is left alone, so adding one to that
        // counter would give 2 instead of the 3 expected below.
        cloud.coPilotQuestions.Single(q => q.questionId == 3).isAnswered = true; // the co-pilot's own list is the phone's
        using var f = new QuizApp(Player(CoPilot), local, week: true, clock: "2019-11-26T08:00:00", online: true);
        TestWorld.Put(cloud);

        f.OpenQuiz(1);
        f.Pick(right: false);
        f.app.Ok("clock 2019-11-26T08:20:00");
        f.Yes();

        // The new name is in the cloud from the start, so it is the mark on question 1 that shows
        // the merged write has landed.
        var written = CloudPairWhen(f, p => p.pairName == "Dupla Renomeada" && Entry(p, 1).isAnswered);
        Assert.True(Entry(written, 0).isAnswered);
        // An answer of the co-pilot's that the cloud holds and this phone does not stays: no answer is lost.
        Assert.True(Entry(written, 3).isAnswered);
        Assert.False(Entry(written, 1).isCorrect);
        // This phone's copy missed the pilot's answer: the counters follow the marks and the pilot's
        // time stays in the pair (the cloud's 5000 plus this answer's stamp).
        Assert.Equal(3, written.answeredQuestions);
        // Only question 0 is right: 1 was answered wrongly and 3 was marked as answered without
        // being marked correct.
        Assert.Equal(1, written.correctQuestions);
        // 08:20:00 is 30000 seconds, so the total must be 35000 or 35001.
        Assert.InRange(written.answerTime - 5000 - Stamp(8, 20, 0), 0, 1);
        f.UntilLoadingEnds();
        Assert.Equal("Dupla Renomeada", MyDatabase.Instance.pair!.pairName);
    }

    /// <summary>
    /// With nothing to merge into, the phone's whole pair becomes the cloud's, and the missing pair
    /// is logged as a warning rather than stopping the write.
    /// </summary>
    [Fact]
    public void A_pair_missing_in_the_cloud_is_written_as_the_phone_has_it_with_the_new_mark_and_stamp()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(answered: 0), week: true, clock: "2019-11-27T12:00:00", online: true);
        // Makes sure the case really starts without a cloud pair; otherwise the test would go
        // through the merge instead.
        Assert.Null(TestWorld.Get<Pair>(DbPaths.Pair(PairId)));
        f.OpenQuiz(3);
        f.Pick(right: true);
        f.app.Ok("clock 2019-11-27T12:00:05");
        f.Yes();

        // Any pair will do, because the cloud had none before the answer.
        var written = CloudPairWhen(f, _ => true);
        Assert.True(Entry(written, 7).isAnswered && Entry(written, 7).isCorrect);
        Assert.True(Entry(written, 0).isAnswered); // the earlier mark is kept too
        Assert.Equal(2, written.answeredQuestions);
        Assert.Equal("Dupla Teste", written.pairName);
        // The pair starts with no time of its own, so the total is the one stamp: 43205 for
        // 12:00:05.
        Assert.InRange(written.answerTime - Stamp(12, 0, 5), 0, 1);
        f.UntilLoadingEnds();
        Assert.Equal("0", f.app.Ok("setting accumulatedAnswerTime"));
        Assert.Contains(f.Logs(), l => l.StartsWith("[warn] Pair pair-1 is not in the cloud"));
    }

    [Fact]
    public void When_the_cloud_cannot_be_used_the_marks_and_stamps_stay_on_the_phone()
    {
        // The phone's pair names a key the tree refuses: the read cannot even start.
        var pair = TwoPlayerPair();
        pair.pairId = "pair.1";
        using var f = new QuizApp(Player(Pilot, pairId: "pair.1"), pair, week: true, clock: "2019-11-27T12:00:00", online: true);
        f.OpenQuiz(1);
        // Does not wait for the feedback to end; the loading is waited for on its own in the next
        // step.
        f.Answer(right: true, waitForEnd: false);
        f.UntilLoadingEnds();
        var stored = RecordJson.Parse<Pair>(StoredSettings.GetString(SettingsKeys.Pair))!;
        Assert.True(Entry(stored, 5).isAnswered);
        // Compared with "at least" because the clock runs on from 12:00:00 before the answer is
        // confirmed.
        Assert.True(int.Parse(f.app.Ok("setting accumulatedAnswerTime")) >= Stamp(12, 0, 0));
        Assert.Contains(f.Logs(), l => l.StartsWith("[error] ConfirmAnswer"));
    }

    /// <summary>
    /// The cloud pair has the same id but two other players. The answer must stay on the phone with
    /// its mark and stamp, and the other pair must keep its name and its zero counter.
    /// </summary>
    [Fact]
    public void A_cloud_pair_that_does_not_hold_the_player_is_not_overwritten()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T12:00:00", online: true);
        var others = QuestionPlan.NewPair(PairId, "someone", "someone-else", "Outra Dupla");
        TestWorld.Put(others);
        f.OpenQuiz(1);
        f.Answer(right: true, waitForEnd: false);
        f.UntilLoadingEnds();
        var cloud = TestWorld.Get<Pair>(DbPaths.Pair(PairId))!;
        Assert.Equal("Outra Dupla", cloud.pairName);
        Assert.Equal(0, cloud.answeredQuestions);
        Assert.True(Entry(MyDatabase.Instance.pair!, 5).isAnswered);
        Assert.True(int.Parse(f.app.Ok("setting accumulatedAnswerTime")) >= Stamp(12, 0, 0));
        Assert.Contains(f.Logs(), l => l.StartsWith("[error] ConfirmAnswer: the player is not in the cloud's pair"));
    }

    [Fact]
    public void A_confirmed_answer_is_kept_on_the_phone_with_its_mark_before_its_write_is_sent()
    {
        // The app may end while the write is out: the stored pair must already hold the mark its waiting stamp belongs to.
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:15:30");
        f.OpenQuiz(1);
        // Registers the answer directly, and the test runs no frame before the checks. What they
        // find was therefore stored during this call and not by some later step.
        QuizPanel.AnswerRegister(true);
        // The waiting answer names its question, which lets a later send match the stamp to the
        // mark on question 5.
        Assert.Contains(AnswerOutbox.Instance.WaitingAnswers, w => w.QuestionId == 5);
        var stored = RecordJson.Parse<Pair>(StoredSettings.GetString(SettingsKeys.Pair))!;
        Assert.True(Entry(stored, 5).isAnswered && Entry(stored, 5).isCorrect);
    }

    /// <summary>
    /// Stamps stored in the older form (in "accumulatedAnswerTime", no waiting answer naming them) go with the phone's
    /// mark the cloud lacks, once: when the cloud holds that mark already (the write landed but its answer never
    /// came back), sending again adds no time.
    /// </summary>
    [Theory]
    [InlineData(false, 1500)]
    [InlineData(true, 1500)]
    public void Stamps_of_the_older_form_are_added_with_their_mark_once(bool cloudHasTheMark, int expectedTime)
    {
        var local = TwoPlayerPair(answered: 5); // a question of the pilot's list
        local.answerTime = cloudHasTheMark ? 1500 : 1000;
        // Copied after the time is set, so the cloud starts with the phone's 1500 and mark in one
        // case. In the other it starts with 1000, and its marks and counters are cleared below.
        var cloudPair = RecordJson.Parse<Pair>(RecordJson.ToCompact(local))!;
        if (!cloudHasTheMark)
        {
            foreach (var q in cloudPair.pilotQuestions.Concat(cloudPair.coPilotQuestions)) q.isAnswered = q.isCorrect = false;
            cloudPair.answeredQuestions = cloudPair.correctQuestions = 0;
            local.answerTime = 1000;
        }
        using var f = new QuizApp(Player(Pilot), local, week: false, clock: "2020-03-10T09:00:00", online: true);
        TestWorld.Put(cloudPair);
        StoredSettings.SetString(SettingsKeys.PendingAnswers, "");
        // A bare sum of 500 seconds, with no record of which question it belongs to.
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, 500);
        // No answer is given in this test: running frames must be enough to send the old stamps.
        // The loop ends early once the setting is zero, and the assertion after it catches a
        // timeout.
        for (int i = 0; i < 300 && f.app.Ok("setting accumulatedAnswerTime") != "0"; i++)
        {
            f.app.Frames(1);
            Thread.Sleep(5);
        }
        Assert.Equal("0", f.app.Ok("setting accumulatedAnswerTime"));
        var cloud = TestWorld.Get<Pair>(DbPaths.Pair(PairId))!;
        // Both cases end at 1500 with one answer: 1000 + 500 when the cloud lacked the mark, and
        // 1500 + 0 when it already had it.
        Assert.Equal((expectedTime, 1), (cloud.answerTime, cloud.answeredQuestions));
    }

    /// <summary>
    /// A stamp counts only together with a mark. Here question 5 has a waiting stamp but is
    /// unmarked on both sides, so the stamp must be cleared from the phone without changing the
    /// cloud's time.
    /// </summary>
    [Fact]
    public void A_waiting_stamp_whose_mark_is_on_neither_copy_adds_no_time_to_the_cloud_pair()
    {
        // As an app that ended mid-write used to leave the phone: the stamp waiting, the mark nowhere.
        var start = TwoPlayerPair(answered: 1);
        start.answerTime = 1000;
        using var f = new QuizApp(Player(Pilot), RecordJson.Parse<Pair>(RecordJson.ToCompact(start))!, week: false, clock: "2020-03-10T09:00:00", online: true);
        TestWorld.Put(start);
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, Stamp(10, 15, 30));
        // The form is question id, colon, stamp, here 5:36930. The summed setting is given the
        // same amount so that the two agree.
        StoredSettings.SetString(SettingsKeys.PendingAnswers, "5:" + Stamp(10, 15, 30));
        for (int i = 0; i < 300 && StoredSettings.GetString(SettingsKeys.PendingAnswers, "") != ""; i++)
        {
            f.app.Frames(1);
            Thread.Sleep(5);
        }
        Assert.Equal("", StoredSettings.GetString(SettingsKeys.PendingAnswers, ""));
        Assert.Equal("0", f.app.Ok("setting accumulatedAnswerTime"));
        var cloud = TestWorld.Get<Pair>(DbPaths.Pair(PairId))!;
        Assert.Equal(1000, cloud.answerTime);
        Assert.Equal(1, cloud.answeredQuestions);

        // The next answer carries its own stamp only.
        f.app.Ok("clock 2020-03-10T16:45:00");
        f.OpenQuiz(0);
        f.Answer(right: true);
        var after = CloudPairWhen(f, p => p.answeredQuestions == 2);
        // The total may only be 61300 (1000 + 60300), plus up to 8 seconds. The dropped 36930
        // would push it far outside that range.
        Assert.InRange(after.answerTime - 1000 - Stamp(16, 45, 0), 0, 8);
    }

    /// <summary>
    /// A solo player also answers questions kept in the co-pilot list. Question 4 is board 0 on day
    /// 2, and its mark must go on that list's entry and raise each counter by one only.
    /// </summary>
    [Fact]
    public void A_solo_players_answer_to_question_4_marks_the_co_pilot_list_entry_and_counts_once()
    {
        using var f = new QuizApp(Player(Pilot), SoloPair(), week: true, clock: "2019-11-27T14:00:00");
        f.OpenQuiz(0);
        Assert.Equal(4, QuizPanel.questionId);
        f.Answer(right: true, waitForEnd: false);
        var pair = MyDatabase.Instance.pair!;
        // Reads the co-pilot list directly, because Entry searches both lists and would not show
        // where the mark went.
        Assert.True(pair.coPilotQuestions.Single(q => q.questionId == 4).isAnswered);
        Assert.DoesNotContain(pair.pilotQuestions, q => q.isAnswered);
        Assert.Equal(1, pair.answeredQuestions);
        Assert.Equal(1, pair.correctQuestions);
    }

    /// <summary>
    /// Follows the feedback through time: selection, colours, the cross going away, the panel
    /// closing and the message opening. The waits build on one another, so changing one shifts the
    /// moment at which the later checks look.
    /// </summary>
    [Fact]
    public void A_wrong_pick_turns_red_with_the_cross_the_right_one_green_the_third_fades_then_the_questions_message_shows()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        var sounds = new SilentAudioOutput();
        AudioSingleton.Instance.audioSource = sounds;
        f.OpenQuiz(3);
        // The three button indexes add up to 3, so the remaining one is found by subtraction:
        // right 2 and wrong 0 leave 1.
        int right = ButtonOf(right: true), wrong = ButtonOf(right: false), third = 3 - right - wrong;
        var answers = QuizPanel.answers;
        f.app.Ok($"click answers[{wrong}]");
        f.app.Wait(0.4);
        Assert.True(answers[wrong].selectionImage!.gameObject.activeSelf);
        f.Yes();
        Assert.Equal(answers[wrong].text!.text, QuizPanel.registeredAnswer);
        // The panel is locked as soon as the answer is confirmed, so no second pick can be made
        // during the feedback.
        Assert.False(QuizPanel.canvasGroup!.interactable);
        Assert.Contains(sounds.Plays, p => p.Index == 3);
        Assert.Contains("[info] Errou", f.Logs());
        f.app.Wait(0.7); // the colour changes take a second

        Assert.Equal(Answer.WrongBackground, answers[wrong].backgroundImage!.color);
        Assert.True(answers[wrong].feedbackImage!.gameObject.activeSelf);
        Assert.Same(answers[wrong].wrongSprite, answers[wrong].feedbackImage!.picture);
        Assert.Equal(Answer.WrongFeedback, answers[wrong].feedbackImage!.color);
        Assert.Equal(Color.White, answers[wrong].text!.color);
        Assert.Equal(Color.White, answers[right].text!.color);
        // Kept as the normal text colour, since the third button's text is not turned white. The
        // reset check at the end compares the buttons with it.
        var ink = answers[third].text!.color;
        Assert.NotEqual(Color.White, ink);
        Assert.Equal(1, answers[wrong].canvasGroup!.alpha);
        Assert.Equal(Answer.Right, answers[right].backgroundImage!.color);
        Assert.False(answers[right].feedbackImage!.gameObject.activeSelf);
        Assert.Equal(1, answers[right].canvasGroup!.alpha);
        Assert.Equal(0.3f, answers[third].canvasGroup!.alpha, 3);
        Assert.Equal(Answer.Neutral, answers[third].backgroundImage!.color);
        Assert.False(answers[third].feedbackImage!.gameObject.activeSelf);
        Assert.True(Entry(MyDatabase.Instance.pair!, 7).isAnswered);
        Assert.False(Entry(MyDatabase.Instance.pair!, 7).isCorrect);
        Assert.Equal(0, MyDatabase.Instance.pair!.correctQuestions);

        f.app.Wait(2); // the cross pops, holds a second and shrinks away
        Assert.False(answers[wrong].feedbackImage!.gameObject.activeSelf);
        Assert.True(QuizPanel.isOpen);

        // The waits since the confirmation add up to 0.7 + 2 + 2.9 = 5.6 seconds, just past the
        // 5.5 that the feedback and the fade take.
        f.app.Wait(2.9); // five seconds of feedback, then half a second of fade
        Assert.False(QuizPanel.isOpen);
        Assert.Equal(0, QuizPanel.canvasGroup.alpha);
        Assert.False(QuizPanel.canvasGroup.blocksRaycasts);
        var message = FullScreenPopup.Instance;
        Assert.True(message.isOpened);
        // Index 1 is day 2, so this is question 7, the one just answered. The panel must pass that
        // question's own status on to the message.
        Assert.Equal(Board(3).portugueseQuestions[1].questionStatus, message.selectedStatus);
        Assert.Equal((int)FullScreenStatus.Map8, message.selectedStatus);
        // The buttons are used again for the next question, so faded, coloured or selected states
        // must not outlive the closing.
        Assert.All(answers, a =>
        {
            Assert.Equal(1, a.canvasGroup!.alpha);
            Assert.Equal(Answer.Neutral, a.backgroundImage!.color);
            Assert.False(a.selectionImage!.gameObject.activeSelf);
            Assert.Equal(ink, a.text!.color);
        });
    }

    [Fact]
    public void A_right_pick_gets_the_tick_and_both_wrong_answers_fade()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        f.OpenQuiz(1);
        int right = ButtonOf(right: true);
        f.Answer(right: true, waitForEnd: false);
        f.app.Wait(0.7);
        var answers = QuizPanel.answers;
        Assert.Equal(Answer.Right, answers[right].backgroundImage!.color);
        Assert.True(answers[right].feedbackImage!.gameObject.activeSelf);
        Assert.Same(answers[right].correctSprite, answers[right].feedbackImage!.picture);
        Assert.Equal(Answer.Right, answers[right].feedbackImage!.color);
        // Both wrong answers fade here, while in the wrong-pick test the picked one stays fully
        // visible to carry the cross.
        for (int i = 0; i < 3; i++)
            if (i != right) Assert.Equal(0.3f, answers[i].canvasGroup!.alpha, 3);
    }

    /// <summary>
    /// Declining must leave no trace in the marks, counters or stamps, and the same question must
    /// still accept an answer afterwards.
    /// </summary>
    [Fact]
    public void Saying_no_to_the_confirmation_resets_the_buttons_and_leaves_the_question_open()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        f.OpenQuiz(1);
        var answers = QuizPanel.answers;
        int wrong = ButtonOf(right: false);
        f.app.Ok($"click answers[{wrong}]");
        f.app.Wait(0.4);
        Assert.Equal("", Popup.headerTextMesh!.text);
        Assert.False(Popup.headerTextMesh.gameObject.activeSelf);
        Assert.Equal(Text("yes"), Popup.positiveTextMesh!.text);
        Assert.Equal(Text("no"), Popup.negativeTextMesh!.text);
        f.app.Ok("click NegativeButton");
        f.app.Wait(0.4);

        Assert.False(Popup.isPopupOpen);
        Assert.True(QuizPanel.isOpen);
        Assert.True(QuizPanel.canvasGroup!.interactable);
        Assert.All(answers, a => Assert.False(a.selectionImage!.gameObject.activeSelf));
        Assert.False(Entry(MyDatabase.Instance.pair!, 5).isAnswered);
        Assert.Equal(0, MyDatabase.Instance.pair!.answeredQuestions);
        // Reading the setting gives an error instead of a number, which shows that no stamp was
        // stored.
        Assert.StartsWith("err", f.app.Do("setting accumulatedAnswerTime"));

        // Another choice goes through.
        f.Answer(right: true, waitForEnd: false);
        Assert.True(Entry(MyDatabase.Instance.pair!, 5).isAnswered);
    }

    [Fact]
    public void The_answers_are_shuffled_at_every_opening_with_letter_prefixes_and_the_right_one_found_by_its_text()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: false, clock: "2020-03-10T10:00:00");
        var question = Board(2).portugueseQuestions[1];
        var orders = new HashSet<string>();
        // Three answers have only six orders. If they are equally likely, 40 openings giving the
        // same one is practically impossible, so the check on the count should not fail by chance.
        for (int i = 0; i < 40; i++)
        {
            QuizPanel.Setup(question);
            var texts = QuizPanel.answers.Take(3).Select(a => a.text!.text).ToArray();
            // The first three characters are the letter, the bracket and a space. The letters
            // follow the button positions and not the answers, so they stay in order while the
            // texts move.
            Assert.Equal(new[] { "A) ", "B) ", "C) " }, texts.Select(t => t[..3]));
            // Both sides are sorted, so this checks that each answer appears once, wherever it
            // landed.
            Assert.Equal(new[] { question.correctAnswer, question.wrongAnswer1, question.wrongAnswer2 }.OrderBy(x => x),
                texts.Select(t => t[3..]).OrderBy(x => x));
            Assert.Single(texts, t => t.Contains(QuizPanel.correctAnswer));
            Assert.Equal(3, QuizPanel.currentAlternative);
            orders.Add(string.Join("|", texts.Select(t => t[3..])));
        }
        Assert.True(orders.Count > 1, "the answers came in the same order every time");
        Assert.Equal(question.questionId, QuizPanel.questionId);
        Assert.Equal((FullScreenStatus)question.questionStatus, QuizPanel.questionStatus);
    }

    /// <summary>
    /// Reads the packed content itself in both languages, so a change to the question texts alone
    /// can make this fail.
    /// </summary>
    [Fact]
    public void No_answer_of_the_content_contains_the_right_answer_of_its_question()
    {
        // The right button is found by a substring test, so a wrong answer holding the right one would count as right.
        foreach (var board in QuestionBank.LoadPacked())
            foreach (var q in board.portugueseQuestions.Concat(board.spanishQuestions))
            {
                // The first argument is the text searched for, so only a wrong answer containing
                // the right one fails. A wrong answer that is itself part of the right one is
                // allowed.
                Assert.DoesNotContain(q.correctAnswer, q.wrongAnswer1);
                Assert.DoesNotContain(q.correctAnswer, q.wrongAnswer2);
            }
    }
}
