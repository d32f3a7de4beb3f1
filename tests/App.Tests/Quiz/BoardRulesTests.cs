/*
 * Each test builds a QuizApp with a player, a pair, a clock and the event-week switch, makes
 * boards appear with Recognise, and reads the outcome from the dialog, the board's state and the
 * log. With week on, the clock picks the day and so one question per board; with week off, the
 * player's open questions are walked whatever the date. Tests that go on to another board first
 * close the dialog and usually call Lose, because a board in view can keep the turn. Popup,
 * QuizPanel and the boards are shared state, which is why the class sits in the MainThread
 * collection.
 */
using Engine;
using Models;
using static App.Tests.Quiz.QuizApp;

namespace App.Tests.Quiz;

/// <summary>
/// Which question a recognised board opens, for whom and when: the event calendar, the board plan,
/// solo players, the test-mode walk, the language, and recognitions while something is open.
/// </summary>
[Collection("MainThread")]
public class BoardRulesTests
{
    /// <summary>
    /// On an event day the question id is 4 * (day - 1) + board: day 2 gives 4 at board 0, which is
    /// the co-pilot's, and 5 at board 1, which is the pilot's.
    /// </summary>
    [Fact]
    public void Event_week_day_two_the_pilot_gets_question_5_at_board_1_and_the_not_your_board_notice_at_board_0()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T09:30:00");

        f.Recognise(0);
        Assert.Equal(Text("header_not_your_board"), DialogHeader);
        Assert.Equal(Text("body_not_your_board"), Popup.bodyTextMesh!.text);
        Assert.False(Popup.NegativeButton!.gameObject.activeSelf);
        Assert.Equal("OK", Popup.positiveTextMesh!.text);
        // The day is stored even when the board turns the player away, so the notice is no sign
        // that the calendar was skipped.
        Assert.Equal(2, Board(0).currentEventDay);
        f.CloseDialog();
        Assert.False(Popup.isPopupOpen);
        // Board 0 leaves the view before board 1 appears, so only one board is there to claim the
        // dialog.
        f.Lose(0);

        // Logs hands over the lines since its last call; calling it here drops board 0's lines, so
        // the checks below see board 1's alone.
        f.Logs();
        f.Recognise(1);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        Assert.True(Popup.NegativeButton.gameObject.activeSelf);
        Assert.Equal(Text("yes"), Popup.positiveTextMesh.text);
        Assert.Equal(Text("no"), Popup.negativeTextMesh!.text);
        Assert.Equal(5, Board(1).dayQuestion!.questionId);
        var logs = f.Logs();
        Assert.Contains("[info] Segundo dia de perguntas", logs);
        Assert.Contains("[info] Pilot ID: " + Pilot, logs);
        Assert.Contains("[info] Mesmo ID de questão", logs);

        f.Yes();
        f.app.Wait(0.3);
        Assert.True(QuizPanel.isOpen);
        Assert.Equal(5, QuizPanel.questionId);
        // The lists at a board are ordered by day, so index 1 is the day 2 entry, the one with id
        // 5.
        Assert.Equal(Board(1).portugueseQuestions[1].question, QuizPanel.quizText!.text);
        Assert.Equal(1, QuizPanel.canvasGroup!.alpha);
    }

    // One board of each kind: which boards are whose on which day is the plan's rule, with its own table.
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void On_day_three_the_co_pilot_may_answer_at_boards_1_and_2_only(int board, bool mine)
    {
        // Day 3 covers ids 8 to 11. The co-pilot holds 9 and 10, so board 2 opens question 10
        // while board 0, with question 8, belongs to the pilot.
        using var f = new QuizApp(Player(CoPilot), TwoPlayerPair(), week: true, clock: "2019-11-28T15:00:00");
        f.Recognise(board);
        Assert.Equal(Text(mine ? "header_begin_question" : "header_not_your_board"), DialogHeader);
        Assert.Equal(3, Board(board).currentEventDay);
        if (mine)
        {
            // The day's question of that board, which the plan gives the co-pilot.
            Assert.Equal(8 + board, Board(board).dayQuestion!.questionId);
            // Checks the plan itself as well, so the test fails if the board and the pair disagree
            // about who owns the question.
            Assert.Contains(TwoPlayerPair().coPilotQuestions, q => q.questionId == 8 + board);
        }
    }

    /// <summary>
    /// The calendar has three outcomes here: an event day sets its number, 29 November 2019 sets 4,
    /// and a date in another month or year leaves the stored day alone.
    /// </summary>
    [Fact]
    public void Outside_the_three_days_every_board_is_out_of_date_and_only_a_november_day_sets_day_4()
    {
        // Starts on day 2 so that boards 0 and 1 hold a known day and question before the clock
        // moves; without that, an unchanged value could not be told from one never set.
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T09:00:00");
        foreach (var board in new[] { 0, 1 })
        {
            f.Recognise(board);
            Assert.Equal(2, Board(board).currentEventDay);
            f.CloseDialog();
            f.Lose(board);
        }

        // Another month or year: the notice, and the day of the last recognition stays.
        foreach (var (clock, board) in new[] { ("2019-12-02T10:00:00", 0), ("2020-11-27T10:00:00", 1), ("2019-10-27T10:00:00", 1) })
        {
            // The clock moves within the running app, so the boards keep what they stored. The
            // dates miss in different ways: 2020-11-27 has the right day and month but the wrong
            // year, 2019-10-27 only the wrong month.
            f.app.Ok("clock " + clock);
            f.Recognise(board);
            Assert.Equal(Text("header_out_of_date"), DialogHeader);
            Assert.Equal(2, Board(board).currentEventDay);
            // The question of day 2 also stays, 4 at board 0 and 5 at board 1, although the notice
            // offers nothing to answer.
            Assert.Equal(4 + board, Board(board).dayQuestion!.questionId);
            f.CloseDialog();
            f.Lose(board);
        }

        // Boards 2 and 3 are recognised for the first time in this loop, so day 4 is set with or
        // without an earlier day on the board.
        f.app.Ok("clock 2019-11-29T08:00:00");
        for (int board = 0; board < 4; board++)
        {
            f.Logs();
            f.Recognise(board);
            Assert.Equal(Text("header_out_of_date"), DialogHeader);
            Assert.Equal(Text("body_out_of_date"), Popup.bodyTextMesh!.text);
            Assert.False(Popup.NegativeButton!.gameObject.activeSelf);
            Assert.Equal(4, Board(board).currentEventDay);
            Assert.Contains("[info] Perguntas bloqueadas", f.Logs());
            f.CloseDialog();
            f.Lose(board);
        }

        // Back on an event day the boards ask again.
        f.app.Ok("clock 2019-11-26T10:00:00");
        // Day 4 does not stick: day 1 replaces it, and board 2 gets question 4 * 0 + 2 = 2, one of
        // the pilot's.
        f.Recognise(2);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        Assert.Equal(1, Board(2).currentEventDay);
        Assert.Equal(2, Board(2).dayQuestion!.questionId);
    }

    [Fact]
    public void The_days_question_already_answered_gives_the_already_answered_notice()
    {
        // Question 7 is day 2 at board 3, so only that board is used up; board 1 still has
        // question 5.
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(answered: 7), week: true, clock: "2019-11-27T09:00:00");
        f.Recognise(3);
        Assert.Equal(Text("header_already_answered"), DialogHeader);
        Assert.False(Popup.NegativeButton!.gameObject.activeSelf);
        f.CloseDialog();
        f.Lose(3);
        f.Recognise(1); // the other board of the day is still open
        Assert.Equal(Text("header_begin_question"), DialogHeader);
    }

    /// <summary>
    /// A solo player answers for both seats: questions 5 and 7 come from the pilot's list and 4
    /// from the co-pilot's, yet all are offered alike.
    /// </summary>
    [Fact]
    public void A_solo_player_in_the_event_week_may_answer_every_boards_question_of_the_day_from_either_list()
    {
        var pair = SoloPair(Pilot, answered: 6);
        using var f = new QuizApp(Player(Pilot), pair, week: true, clock: "2019-11-27T11:00:00");
        foreach (var board in new[] { 0, 1, 3 })
        {
            f.Recognise(board);
            Assert.Equal(Text("header_begin_question"), DialogHeader);
            Assert.Equal(4 + board, Board(board).dayQuestion!.questionId);
            // Declining leaves the question unanswered, so board 3 can be opened again at the end
            // of the test.
            f.app.Ok("click NegativeButton");
            f.app.Wait(0.4);
            f.Lose(board);
        }
        // Question 6 (board 2, the co-pilot's list) is answered already.
        f.Recognise(2);
        Assert.Equal(Text("header_already_answered"), DialogHeader);
        f.CloseDialog();
        f.Lose(2);

        // The quiz opens with the day's question of the board, here 7 from the pilot's list.
        f.OpenQuiz(3);
        Assert.Equal(7, QuizPanel.questionId);
    }

    /// <summary>
    /// With week off, the date in March 2020 does not block the questions, and the board of a
    /// question is its id modulo 4, so 5 and 7 belong to boards 1 and 3.
    /// </summary>
    [Fact]
    public void Test_mode_walk_passes_the_open_question_at_another_board_and_offers_the_one_at_this_board()
    {
        // Pilot's plan: 0 (board 0), 2 (board 2), 5, 7, 8, 11; only 0 and 2 are open.
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(answered: [5, 7, 8, 11]), week: false, clock: "2020-03-10T10:00:00");
        f.Recognise(2);
        var logs = f.Logs();
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        Assert.Equal(2, Board(2).dayQuestion!.questionId);
        // The walk went through question 0 (not this board: the wrong-board notice, replaced) to question 2.
        int q0 = logs.IndexOf("[info] ID da questão: 0");
        int q2 = logs.IndexOf("[info] ID da questão: 2");
        Assert.True(q0 >= 0 && q2 > q0, string.Join("\n", logs));
        // The board line comes exactly two lines after the id line, so a log line added or removed
        // between them breaks this check.
        Assert.Equal(q2 + 2, logs.IndexOf("[info] Placa da questão: 2"));
        Assert.Contains("[info] É a mesma placa", logs);
        // Question 0 is passed over before its board line is written, so the log must not hold
        // one.
        Assert.DoesNotContain(logs, l => l.Contains("Placa da questão: 0"));
        f.Yes();
        f.app.Wait(0.3);
        Assert.Equal(2, QuizPanel.questionId);
    }

    [Fact]
    public void Test_mode_an_open_question_only_at_other_boards_shows_the_wrong_board_notice()
    {
        // The co-pilot's plan is 1, 3, 4, 6, 9 and 10; with the other five answered, only question
        // 1 at board 1 is left.
        using var f = new QuizApp(Player(CoPilot), TwoPlayerPair(answered: [3, 4, 6, 9, 10]), week: false, clock: "2020-03-10T10:00:00");
        f.Recognise(0); // only question 1 (board 1) is open
        Assert.Equal(Text("header_wrong_board"), DialogHeader);
        Assert.Equal(Text("body_wrong_board"), Popup.bodyTextMesh!.text);
        f.CloseDialog();
        f.Lose(0);
        f.Recognise(1);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        Assert.Equal(1, Board(1).dayQuestion!.questionId);
    }

    /// <summary>
    /// Guards against a notice that flashes up and is replaced: the final dialog alone would look
    /// right even if a wrong one had been shown first.
    /// </summary>
    [Fact]
    public void Test_mode_with_every_question_answered_shows_only_the_already_answered_notice()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(answered: [0, 2, 5, 7, 8, 11]), week: false, clock: "2020-03-10T10:00:00");
        var headers = new List<string>();
        // Every dialog set up while the choice runs, not only the last one.
        var header = Popup.headerTextMesh!;
        // The raw command is used instead of Recognise so that the test can step the frames itself
        // and look at the dialog after each one.
        f.app.Ok("board 1 2");
        for (int i = 0; i < 30; i++)
        {
            f.app.Frames(1);
            // A header is added only when it differs from the last one, so a dialog that stays up
            // for many frames counts once.
            if (Popup.isPopupOpen && (headers.Count == 0 || headers[^1] != header.text)) headers.Add(header.text);
        }
        Assert.Equal(new[] { Text("header_already_answered") }, headers);
        // Looking once per frame can miss a dialog replaced within that frame, so the log also has
        // to show that no question was taken as unanswered.
        Assert.DoesNotContain(f.Logs(), l => l.Contains("Essa pergunta não foi respondida"));
    }

    /// <summary>
    /// What a "no" does depends on the list the question came from: one found through the
    /// co-pilot's list is cleared from the board, one from the pilot's own list stays.
    /// </summary>
    [Fact]
    public void Test_mode_solo_player_falls_back_to_the_co_pilot_list_and_no_there_clears_the_question()
    {
        // Board 0 holds 0 and 8 (pilot's list, both answered) and 4 (co-pilot's list, open).
        using var f = new QuizApp(Player(Pilot), SoloPair(Pilot, answered: [0, 8]), week: false, clock: "2020-03-10T10:00:00");
        f.Recognise(0);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        Assert.Equal(4, Board(0).dayQuestion!.questionId);
        var logs = f.Logs();
        Assert.Contains("[info] É dia de testes", logs);
        Assert.Contains("[info] Questão não respondida: 4", logs);
        Assert.Contains("[info] ID de pergunta idêntico", logs);
        f.app.Ok("click NegativeButton");
        f.app.Wait(0.4);
        // Question 4 came from the co-pilot's list, so declining it empties the board's
        // dayQuestion.
        Assert.Null(Board(0).dayQuestion);
        Assert.False(QuizPanel.isOpen);
        f.Lose(0);

        // From the pilot's own list a no keeps the question (board 2 holds question 2, open).
        f.Recognise(2);
        f.app.Ok("click NegativeButton");
        f.app.Wait(0.4);
        Assert.Equal(2, Board(2).dayQuestion!.questionId);
    }

    [Fact]
    public void With_spanish_chosen_the_quiz_opens_with_the_spanish_entry()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-26T10:00:00", lang: "es");
        f.OpenQuiz(2);
        var spanish = Board(2).spanishQuestions[0];
        Assert.Equal(2, spanish.questionId);
        // If both languages had the same text, the next check would pass even with the Portuguese
        // entry open.
        Assert.NotEqual(Board(2).portugueseQuestions[0].question, spanish.question);
        Assert.Equal(spanish.question, QuizPanel.quizText!.text);
        Assert.Equal(spanish.correctAnswer, QuizPanel.correctAnswer);
        // The wrong answer may stand in any of the first three slots, and its text may have
        // something in front of it, hence Contains and EndsWith.
        Assert.Contains(QuizPanel.answers.Take(3), a => a.text!.text.EndsWith(spanish.wrongAnswer2));
    }

    /// <summary>
    /// The board whose dialog or quiz is up keeps the turn. Another board recognised meanwhile
    /// changes neither the frame, the dialog nor the open question.
    /// </summary>
    [Fact]
    public void A_board_recognised_while_another_boards_dialog_or_quiz_is_up_is_neither_framed_nor_asked_until_seen_again()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        // Scene objects are named by index, so "board3" is the board that Recognise(3) shows,
        // while the dialog text counts from 1.
        var highlight3 = GameControllers.Instance.ARObjects!.FindChild("board3")!.FindChild("board3Highlight")!.GetComponent<Image>()!;
        Assert.False(highlight3.enabled);

        f.Recognise(1);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        // Board 1's own SetupQuiz line is dropped here; otherwise the check after board 3 would
        // find it and fail.
        f.Logs();
        f.Recognise(3);
        Assert.False(highlight3.enabled); // the frame stays on the board whose dialog is up
        Assert.True(Board(1).contentShown);
        Assert.Equal(5, Board(1).dayQuestion!.questionId);
        Assert.DoesNotContain("[info] SetupQuiz", f.Logs());

        f.Yes();
        Assert.True(QuizPanel.isOpen);
        // A stronger tracking status does not help board 3 either while the quiz is open.
        f.Recognise(3, TrackableStatus.Tracked);
        Assert.False(highlight3.enabled);
        Assert.False(Popup.isPopupOpen);
        Assert.DoesNotContain("[info] SetupQuiz", f.Logs());
        Assert.Equal(5, QuizPanel.questionId);
    }

    [Fact]
    public void The_confirmation_leaves_the_chosen_answer_in_sight_and_fits_its_box()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        f.OpenQuiz(1);
        var box = Popup.contentSizeFitter!.gameObject;
        for (int i = 0; i < QuizPanel.answers.Length; i++)
        {
            f.app.Ok($"click answers[{i}]");
            f.app.Wait(0.4);
            Assert.Equal(Text("confirm_answer"), Popup.bodyTextMesh!.text);
            // The position is read while the dialog is up, as the overlap matters only in the
            // layout the player sees at that moment.
            var answer = QuizPanel.answers[i].gameObject.worldRect;
            Assert.False(box.worldRect.Intersects(answer), $"the dialog covers answer {i}");
            // No empty band: the space under the buttons is the box's bottom padding, as the space over the text is its top.
            var row = Popup.NegativeButton!.gameObject.parent!.worldRect;
            var text = Popup.bodyTextMesh.gameObject.worldRect;
            // Y grows downwards, so this is the gap under the buttons. The next check compares it
            // with the gap above the text: 60 below and 80 above pass, 60 and 90 do not.
            Assert.InRange(box.worldRect.Bottom - row.Bottom, 40, 130);
            Assert.InRange(Math.Abs((box.worldRect.Bottom - row.Bottom) - (text.Y - box.worldRect.Y)), 0, 25);
            // Refusing the confirmation returns to the open quiz, so the next answer can be
            // clicked.
            f.app.Ok("click NegativeButton");
            f.app.Wait(0.4);
        }
    }

    [Fact]
    public void Two_boards_found_in_one_frame_open_one_dialog_that_names_the_framed_board()
    {
        // Board 2 (index 1) has the pilot's open question of the day; board 4 (index 3) is the co-pilot's.
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        // Both commands go out before the Wait, so the two boards are found together, which
        // Recognise called twice would not give.
        f.app.Ok("board 1 2");
        f.app.Ok("board 3 2");
        f.app.Wait(0.5);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        // The dialog numbers boards from 1, so index 1 reads as 2.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("begin_question_board"), 2), Popup.bodyTextMesh!.text);
        Assert.True(Board(1).contentShown);
        Assert.False(Board(3).contentShown);
        // TrackableEvents.moment holds the board that has the turn; it must be the same object as
        // the one framed and asked about.
        Assert.Same(Board(1), TrackableEvents.moment);

        // The dialog is board 2's: its question opens, and board 4 is framed only once it has the moment.
        f.Yes();
        Assert.Equal(5, QuizPanel.questionId);
        Assert.False(Board(3).contentShown);
    }

    /// <summary>
    /// A refusal silences the board while it stays in view. Either leaving the view or the passing
    /// of RefusedPause lets it ask again, and the test takes both ways in turn.
    /// </summary>
    [Fact]
    public void After_no_the_same_board_asks_again_only_once_it_left_the_view_or_after_a_pause()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        f.Recognise(1);
        f.CloseDialog(); // "no"
        f.Recognise(1, TrackableStatus.Tracked); // still in view: nothing comes back
        Assert.Null(DialogHeader);
        // The refusal stops the question only; the board's content stays shown.
        Assert.True(Board(1).contentShown);

        f.Lose(1);
        f.Recognise(1);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        f.CloseDialog();

        // There is no Lose before this wait, so the elapsed time alone must bring the dialog back.
        f.app.Wait(TrackableEvents.RefusedPause);
        f.Recognise(1, TrackableStatus.ExtendedTracked); // in view all along, but a while later
        Assert.Equal(Text("header_begin_question"), DialogHeader);
    }

    [Theory]
    [InlineData(TrackableStatus.NoPose, false)]
    [InlineData(TrackableStatus.Limited, false)]
    [InlineData(TrackableStatus.Detected, true)]
    [InlineData(TrackableStatus.Tracked, true)]
    [InlineData(TrackableStatus.ExtendedTracked, true)]
    public void Found_statuses_show_the_boards_content_and_ask_the_others_hide_it(int status, bool found)
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        var board = GameControllers.Instance.ARObjects!.FindChild("board1")!;
        var label = board.FindChild("board1Label")!;
        // The label is switched off before the first recognition, so the checks below also cover a
        // graphic on an inactive object and one on its child.
        label.SetActive(false); // inactive content is switched as well
        // The first round shows the content and hides it again, so the second starts from a board
        // already used, not from its initial state.
        f.Recognise(1, TrackableStatus.Detected);
        f.CloseDialog();
        f.Lose(1); // after a "no" the board asks again once it has left the view
        f.Logs();

        f.Recognise(1, status);
        var graphics = new[] { board.FindChild("board1Highlight")!, label, label.FindChild("board1LabelText")! }
            .Select(go => go.GetComponent<Graphic>()!);
        // Enabled is checked on each graphic, not whether its object is active, since the label
        // stays inactive throughout.
        Assert.All(graphics, g => Assert.Equal(found, g.enabled));
        Assert.Equal(found, f.Logs().Contains("[info] SetupQuiz"));
        Assert.Equal(found ? Text("header_begin_question") : null, DialogHeader);
    }

    [Fact]
    public void Without_a_pair_the_check_logs_an_error_and_shows_nothing()
    {
        using var f = new QuizApp(Player(Pilot), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        // The pair is removed only after the app is set up with one, so the check meets the gap at
        // recognition time.
        MyDatabase.Instance.pair = null!;
        f.Recognise(1);
        Assert.Null(DialogHeader);
        var logs = f.Logs();
        Assert.Contains("[info] CheckPlayers", logs);
        Assert.Contains(logs, l => l.StartsWith("[error] CheckPlayers"));
        // The pilot's id is logged later in the check, so its absence shows that the check stopped
        // at the error.
        Assert.DoesNotContain(logs, l => l.StartsWith("[info] Pilot ID"));
    }

    /// <summary>
    /// Board 1 has an open question for the pilot on this day, so the silence comes from the
    /// player's id matching neither seat; not even a notice is shown.
    /// </summary>
    [Fact]
    public void A_player_in_neither_seat_gets_nothing()
    {
        using var f = new QuizApp(Player("stranger"), TwoPlayerPair(), week: true, clock: "2019-11-27T10:00:00");
        f.Recognise(1);
        Assert.Null(DialogHeader);
    }
}
