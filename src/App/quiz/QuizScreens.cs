/*
 * Assembles the camera view's objects in code and wires them to the components that run the quiz.
 * BuildCameraObjects gives each board a TrackableEvents, which decides on a recognition whether to
 * offer a question and, on a yes, passes it to QuizController.Instance. BuildQuiz lays out the
 * panel for that controller with empty texts, and its answer buttons report back through the same
 * instance. BuildOverlay stands apart from this and only needs the GameControllers for its back
 * button.
 */
using Engine;

/// <summary>
/// The camera view's screens: the camera picture itself (<see cref="CameraView"/>) on the camera-view
/// object, its overlay with the way back, and the quiz panel with the question and three answers.
/// </summary>
public static class QuizScreens
{
    /// <summary>The camera picture with its board tracker, on the object the navigation switches on to play.</summary>
    public static void BuildCameraObjects(GameObject arObjects)
    {
        var view = CameraView.AddTo(arObjects);
        BoardQuestions[]? bank = null;
        // Only a FormatException is survived, leaving bank null; any other exception ends the
        // build before a board gets its events.
        try { bank = QuestionBank.LoadPacked(); }
        catch (FormatException e) { Log.Error("The boards' questions were not loaded: " + e.Message); }
        for (int i = 0; i < view.boards.Length; i++)
        {
            var board = view.boards[i];
            // An empty slot is skipped without renumbering, so the index i keeps matching the
            // board to its entry in bank, which needs one for each board found here.
            if (board == null) continue;
            var events = board.AddComponent<TrackableEvents>();
            // Counted from 0, as the questions' own boardNumber is compared with it; the dialog
            // shows it plus one.
            events.boardNumber = i;
            // Without the content file the boards still show, and the choice logs what is missing.
            if (bank != null)
            {
                events.portugueseQuestions = bank[i].portugueseQuestions;
                events.spanishQuestions = bank[i].spanishQuestions;
            }
        }
    }

    public static CanvasGroup BuildOverlay(GameObject layer, GameControllers gc)
    {
        var overlay = W.Panel(layer, "ARCanvasGroup");
        var go = overlay.gameObject;
        var top = Ui.Image(go, "arTopBar", new RectF(0, 0, 1080, 210), new Color(20, 16, 28, 150));
        top.raycastTarget = false;
        W.IconButton(go, "backToMenuButton", new RectF(40, 50, 120, 120), Art.Back, Theme.Purple, Color.White, gc.BackToMenu).isCancel = true;
        var hint = W.Text(go, "arHint", new RectF(190, 50, 850, 120), "camera_title", 44, Color.White, TextAlign.MiddleLeft, bold: true);
        hint.minFontSize = 34;
        return overlay;
    }

    public static QuizController BuildQuiz(GameObject layer)
    {
        var panel = W.Panel(layer, "quizCanvasGroup");
        var go = panel.gameObject;
        var quiz = go.AddComponent<QuizController>();
        quiz.canvasGroup = panel;
        W.Dim(go, "quizDim", new Color(24, 14, 28, 120));
        var card = W.Card(go, "quizCard", new RectF(40, 230, 1000, 1480), 56).gameObject;
        var label = Ui.Image(card, "quizLabel", new RectF(50, 50, 300, 80), Theme.PurpleSoft, 40);
        label.raycastTarget = false;
        W.Text(label.gameObject, "quizLabelText", new RectF(0, 0, 300, 80), "question_label", 38, Theme.Purple, bold: true);
        quiz.quizText = W.Plain(card, "quizText", new RectF(50, 160, 900, 400), "", 52, Theme.Ink, TextAlign.MiddleLeft, bold: true);
        quiz.quizText.minFontSize = 38;

        var answers = new Answer[3];
        for (int i = 0; i < 3; i++)
        {
            // Tops at 600, 870 and 1140: 240 high with gaps of 30, so the last ends at 1380 inside
            // the card's 1480.
            var group = W.Panel(card, "answer" + (char)('A' + i), visible: true, rect: new RectF(50, 600 + i * 270, 900, 240));
            var a = group.gameObject;
            var answer = a.AddComponent<Answer>();
            answer.canvasGroup = group;
            var bg = Ui.FillImage(a, "answer" + (char)('A' + i) + "Background", Answer.Neutral, 0, 40);
            answer.backgroundImage = bg;
            var button = a.AddComponent<Button>();
            button.targetGraphic = bg;
            // Margin -8 and corner 48 are the background's 0 and 40 moved outwards by the
            // outline's width of 8.
            var selection = Ui.FillImage(a, "answer" + (char)('A' + i) + "Selection", Color.Clear, -8, 48);
            selection.outlineColor = Theme.Purple;
            selection.outlineWidth = 8;
            selection.raycastTarget = false;
            selection.gameObject.SetActive(false);
            answer.selectionImage = selection;
            answer.text = W.Plain(a, "answer" + (char)('A' + i) + "Text", new RectF(50, 0, 670, 240), "", 44, Theme.Ink, TextAlign.MiddleLeft, bold: true);
            answer.text.minFontSize = 32;
            var feedback = W.Pic(a, "answer" + (char)('A' + i) + "Feedback", new RectF(740, 50, 140, 140), Art.CheckBadge, Theme.Green);
            // Hidden twice, by zero scale and by being inactive, so showing the badge takes
            // undoing both.
            feedback.gameObject.scale = System.Numerics.Vector2.Zero;
            feedback.gameObject.SetActive(false);
            answer.feedbackImage = feedback;
            answer.correctSprite = Art.CheckBadge;
            answer.wrongSprite = WrongBadge;
            var a0 = answer;
            // The text is read at the tap, not here, so the answer sent is the one then displayed.
            button.onClick.AddListener(() => QuizController.Instance.QuestionAnswered(a0.text?.text ?? ""));
            answers[i] = answer;
        }
        quiz.answers = answers;
        return quiz;
    }

    /// <summary>
    /// Passed as a drawing function where CheckBadge also fits, hence this signature.
    /// </summary>
    static void WrongBadge(IRenderer g, RectF rect, Color c)
    {
        var r = Art.Fit(rect, 1);
        g.FillCircle(r.Center, r.W / 2, c);
        // The cross takes the middle 40% (0.3 + 0.4 + 0.3) and the disc's alpha, so both fade
        // together.
        Art.Close(g, new RectF(r.X + r.W * 0.3f, r.Y + r.H * 0.3f, r.W * 0.4f, r.H * 0.4f), Color.White.MultiplyAlpha(c.Alpha));
    }
}
