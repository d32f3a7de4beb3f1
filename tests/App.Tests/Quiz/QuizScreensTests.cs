/*
 * Walks one app session per language through the camera view, the begin-question dialog, the quiz
 * panel, the answer confirmation and the wrong-answer feedback, measuring the texts at each stop.
 * The order matters, because each click needs the dialog or panel that the previous step opened.
 * At the end the panel is refilled directly with each packed question of the language, without
 * going through the boards.
 */
using Models;
using Records;

namespace App.Tests.Quiz;

/// <summary>
/// The camera view, the begin-question dialog and the quiz panel in both languages: every text fits,
/// for every board question. Run with SCREENS_OUT=folder under xvfb-run for the screenshots.
/// </summary>
[Collection("MainThread")]
public class QuizScreensTests
{
    /// <summary>
    /// Joins the overflows found in the scene into one failure message headed by the state, so a
    /// single run shows them together.
    /// </summary>
    static void AssertFits(ScreenSession s, string state)
    {
        var problems = TextFit.Overflows(s.Runtime.scene, s.Runtime.TextMeasurer);
        Assert.True(problems.Count == 0, state + ":\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The wait comes first so that the text is measured and the screenshot taken after the
    /// transition. Portuguese shots carry no suffix: "quiz.png" against "quiz-es.png".
    /// </summary>
    static void Step(ScreenSession s, string state, string lang, double wait = 0.5)
    {
        s.Wait(wait);
        AssertFits(s, state + " (" + lang + ")");
        s.Shot(lang == "pt" ? state + ".png" : state + "-" + lang + ".png");
    }

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void The_board_hunt_and_the_quiz_fit_their_texts(string lang)
    {
        var settings = new Dictionary<string, int>
        {
            ["languageSelected"] = lang == "pt" ? 0 : 1,
            ["seeTutorial"] = 1,
            ["openCam"] = 1,
            ["acceptTerms"] = 1,
            [CameraPermission.SettingKey] = 1,
            ["isWeek"] = 0,
        };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        StoredSettings.SetString(SettingsKeys.Pair, "");
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        s.Wait(0.7);
        // User and pair must be in place before the play button is clicked, as they would be for a
        // returning player.
        var db = MyDatabase.Instance;
        db.user = TestWorld.Player(QuizApp.Pilot, pairId: QuizApp.PairId);
        db.pair = QuestionPlan.NewPair(QuizApp.PairId, QuizApp.Pilot, QuizApp.CoPilot, "Dupla Teste");
        s.Ok("click playGameButton");
        s.Wait(1.2);

        // Aiming at board 2 (printed "2"): recognised, and its open question is offered.
        s.Ok("key 2");
        Step(s, "begin-question", lang, 1.6);
        Assert.Equal(QuizApp.Text("header_begin_question"), QuizApp.DialogHeader);
        s.Ok("click NegativeButton");
        Step(s, "camera-aim", lang);
        Assert.True(GameControllers.Instance.ARObjects!.FindChild("board1")!.FindChild("board1Highlight")!.GetComponent<Engine.Image>()!.enabled);

        // Board indexes start at 0, so this is the board that key 2 aimed at. Reporting status 3
        // (tracked) recognises it again after the "no", which brings the dialog back.
        s.Ok("board 1 3");
        s.Wait(0.4);
        s.Ok("click PositiveButton");
        Step(s, "quiz", lang, 0.8);
        var quiz = QuizController.Instance;
        Assert.True(quiz.isOpen);

        s.Ok($"click answers[{QuizApp.ButtonOf(right: false)}]");
        s.Wait(0.4);
        AssertFits(s, "confirm (" + lang + ")");
        s.Ok("click PositiveButton");
        Step(s, "quiz-wrong", lang, 1.2);

        // Every board question of the language fits the panel.
        foreach (var board in QuestionBank.LoadPacked())
            foreach (var question in lang == "pt" ? board.portugueseQuestions : board.spanishQuestions)
            {
                // Replaces the question on the panel; the frame that follows lets the new texts
                // reach the scene before they are measured.
                quiz.Setup(question);
                s.Frames(1);
                AssertFits(s, $"question {question.questionId} ({lang})");
            }
    }
}
