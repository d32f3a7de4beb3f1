using System.Text.Json;
using Engine;
using Models;
using Records;
using static App.Tests.TextTestSupport;

namespace App.Tests.Quiz;

/// <summary>
/// The whole app on a throw-away profile, brought to the camera view for a player with a pair, so a
/// test can recognise boards with "board N STATUS" and answer with clicks, as a player would.
/// </summary>
public sealed class QuizApp : IDisposable
{
    public const string Pilot = "pilot-1", CoPilot = "copilot-1", PairId = "pair-1";

    public readonly AppHarness app;
    readonly string root;

    /// <param name="week">Event week (the stored "isWeek" 1) or test mode (0).</param>
    /// <param name="online">Online the embedded cloud is used (the flag comes from its configuration); offline the stored flag decides.</param>
    public QuizApp(Player user, Pair pair, bool week, string clock = "2019-11-27T10:00:00", bool online = false, string lang = "pt")
    {
        root = SeededRoot(new Dictionary<string, int>
        {
            ["languageSelected"] = lang == "pt" ? 0 : 1,
            ["seeTutorial"] = 1,
            ["openCam"] = 1,
            ["acceptTerms"] = 1,
            [CameraPermission.SettingKey] = 1,
            ["isWeek"] = week ? 1 : 0,
        });
        app = new AppHarness(dataRoot: root, clock: clock, offline: !online, week: online ? week : null, lang: lang);
        // A set-up that fails ends the app it started: the next test must not meet it.
        try
        {
            app.Wait(1.5);
            if (online) UntilConfigured();
            // The first save on a phone announces the pair; this phone has stored one before.
            StoredSettings.SetString(SettingsKeys.Pair, "");
            var gc = GameControllers.Instance;
            gc.ChangePanel(gc.menuCanvasGroup!);
            gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
            app.Wait(0.7);
            Assert.Equal(week ? "1" : "0", app.Ok("setting isWeek"));
            // Signed in with a pair, as the returning-player check would have left the phone.
            var db = MyDatabase.Instance;
            db.user = user;
            db.pair = pair;
            app.Ok("click playGameButton");
            app.Wait(1.2);
            Assert.True(gc.ARObjects!.activeInHierarchy);
            Log.Drain();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Online the event-week flag is stored by the configuration fetch, which completes on another
    /// thread: real time must pass until it has been applied.
    /// </summary>
    void UntilConfigured()
    {
        for (int i = 0; i < 1000; i++)
        {
            if (Log.Drain().Any(e => e.Message.StartsWith("Remote data loaded and ready", StringComparison.Ordinal))) return;
            Thread.Sleep(10);
            app.Frames(1);
        }
        Assert.Fail("the remote configuration was never applied");
    }

    public static Player Player(string id, string pairId = PairId) => TestWorld.Player(id, pairId: pairId);

    /// <summary>The standard plan for a two-player pair, with the given questions already answered (right).</summary>
    public static Pair TwoPlayerPair(params int[] answered)
    {
        var pair = QuestionPlan.NewPair(PairId, Pilot, CoPilot, "Dupla Teste");
        MarkAnswered(pair, answered);
        return pair;
    }

    public static Pair SoloPair(string id = Pilot, params int[] answered)
    {
        var pair = QuestionPlan.NewPair(PairId, id, id, "Solo - Ana Souza");
        MarkAnswered(pair, answered);
        return pair;
    }

    static void MarkAnswered(Pair pair, int[] answered)
    {
        foreach (var q in pair.pilotQuestions.Concat(pair.coPilotQuestions))
            if (answered.Contains(q.questionId)) { q.isAnswered = true; q.isCorrect = true; }
        pair.answeredQuestions = answered.Length;
        pair.correctQuestions = answered.Length;
    }

    public static GenericPopup Popup => GenericPopup.Instance;
    public static QuizController QuizPanel => QuizController.Instance;

    public static TrackableEvents Board(int n) =>
        GameControllers.Instance.ARObjects!.FindChild("board" + n)!.GetComponent<TrackableEvents>()!;

    /// <summary>The tracker reports a board as detected; the choice runs and its dialog fades in.</summary>
    public void Recognise(int board, int status = TrackableStatus.Detected)
    {
        app.Ok($"board {board} {status}");
        app.Wait(0.4);
    }

    /// <summary>The board leaves the view again.</summary>
    public void Lose(int board) => app.Ok($"board {board} {TrackableStatus.NoPose}");

    /// <summary>Header of the dialog that is up, or null when none is open.</summary>
    public static string? DialogHeader => Popup.isPopupOpen ? Popup.headerTextMesh!.text : null;

    public static string Text(string key) => LocalizationManager.Instance.GetLocalizedValue(key);

    /// <summary>Presses the dialog's positive button and lets the dialog fade out.</summary>
    public void Yes()
    {
        app.Ok("click PositiveButton");
        app.Wait(0.4);
    }

    /// <summary>Dismisses the dialog that is up: OK on a notice, no on a question.</summary>
    public void CloseDialog()
    {
        app.Ok(Popup.NegativeButton!.gameObject.activeSelf ? "click NegativeButton" : "click PositiveButton");
        app.Wait(0.4);
    }

    /// <summary>Recognises a board, says yes to the question and waits for the quiz panel to be usable.</summary>
    public void OpenQuiz(int board)
    {
        Recognise(board);
        Assert.Equal(Text("header_begin_question"), DialogHeader);
        Yes();
        app.Wait(0.3);
        Assert.True(QuizPanel.isOpen);
        Assert.Equal("true", app.Ok("get answers[0] interactable"));
    }

    /// <summary>Index of the answer button showing the right (or a wrong) answer.</summary>
    public static int ButtonOf(bool right)
    {
        var q = QuizPanel;
        for (int i = 0; i < 3; i++)
            if (q.answers[i].text!.text.Contains(q.correctAnswer) == right) return i;
        throw new InvalidOperationException("no such answer on the panel");
    }

    /// <summary>Presses an answer button; the confirmation comes up.</summary>
    public void Pick(bool right)
    {
        app.Ok($"click answers[{ButtonOf(right)}]");
        app.Wait(0.4);
        Assert.Equal(Text("confirm_answer"), Popup.bodyTextMesh!.text);
    }

    /// <summary>Picks an answer and confirms it with yes; by default lets the feedback run to the full-screen message and closes that.</summary>
    public void Answer(bool right, bool waitForEnd = true)
    {
        Pick(right);
        Yes();
        if (waitForEnd) FinishFeedback();
    }

    /// <summary>Lets the feedback run out and closes the question's message that follows.</summary>
    public void FinishFeedback()
    {
        app.Wait(6);
        Assert.False(QuizPanel.isOpen);
        // The loading indicator covers the screen while a cloud write is out (real time, not frame time).
        UntilLoadingEnds();
        app.Ok("click fullScreenPopupCloseButton");
        app.Wait(0.4);
    }

    /// <summary>
    /// Lets real time pass, frame by frame, until the loading indicator is gone again: the cloud read
    /// of a confirmation completes on another thread, not in frame time.
    /// </summary>
    public void UntilLoadingEnds()
    {
        var car = Loading.Instance.car!;
        for (int i = 0; i < 500 && (car.activeSelf || MainThread.Pending > 0); i++)
        {
            Thread.Sleep(10);
            app.Frames(1);
        }
        Assert.False(car.activeSelf, "the loading indicator stayed up");
    }

    /// <summary>The log lines since the last call.</summary>
    public List<string> Logs() => JsonSerializer.Deserialize<List<string>>(app.Ok("logs"))!;

    public void Dispose()
    {
        app.Dispose();
        DeleteQuietly(root);
    }
}
