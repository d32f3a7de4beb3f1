using System.Collections;
using Engine;
using Models;
using Records;
using Rules;

/// <summary>
/// The quiz panel: one board question with its three answers in random order. The player confirms an
/// answer; it is marked in the pair at once, the buttons show which one was right, and the pair is
/// merged with its cloud copy and written (or, without network, kept on the phone until the cloud can
/// be reached again: the answer outbox then sends it by itself). After the feedback the panel closes on the question's full-screen message.
/// </summary>
public sealed class QuizController : Singleton<QuizController>
{
    public const float FadeSeconds = 0.5f;
    public const float FeedbackSeconds = 5f;
    public const int RightSound = 2, WrongSound = 3;
    static readonly string[] Prefixes = ["A) ", "B) ", "C) "];

    public CanvasGroup? canvasGroup;
    public Text? quizText;
    /// <summary>The answer buttons in display order; the first three are filled, as A, B and C.</summary>
    public Answer[] answers = Array.Empty<Answer>();
    /// <summary>The right answer of the open question.</summary>
    public string correctAnswer = "";
    /// <summary>The text of the button the player confirmed, letter prefix included.</summary>
    public string registeredAnswer = "";
    /// <summary>The next button to fill while setting up.</summary>
    public int currentAlternative;
    public int questionId;
    /// <summary>The full-screen message shown when the panel closes.</summary>
    public FullScreenStatus questionStatus;
    public bool isOpen;

    /// <summary>Shuffles the answers; a test may give a seeded one.</summary>
    public Random random = Random.Shared;

    static string Prefix(int button) => Prefixes[Math.Min(button, Prefixes.Length - 1)];

    /// <summary>
    /// Whether a wrong answer, on any button, would be taken for the right one: the pick is judged by
    /// finding the right answer's text in the button's text.
    /// </summary>
    public static bool PassesForRight(string wrongAnswer, string correctAnswer) =>
        Prefixes.Any(p => (p + wrongAnswer).Contains(correctAnswer, StringComparison.Ordinal));

    /// <summary>Opens the panel with a question (the begin-question dialog's yes).</summary>
    public void Setup(QuestionInfo question)
    {
        try
        {
            // Nothing to show: the panel must not stay marked open, or no board would react any more.
            if (question == null) throw new ArgumentNullException(nameof(question));
            var panel = canvasGroup ?? throw new InvalidOperationException("the quiz panel has no canvas group");
            isOpen = true;
            questionStatus = (FullScreenStatus)question.questionStatus;
            if (quizText != null) quizText.text = question.question;
            currentAlternative = 0;
            correctAnswer = question.correctAnswer;

            panel.blocksRaycasts = true;
            panel.FadeTo(1, FadeSeconds).OnComplete(() => panel.interactable = true);

            var left = new List<string> { question.correctAnswer, question.wrongAnswer1, question.wrongAnswer2 };
            questionId = question.questionId;
            while (left.Count > 0)
            {
                int pick = random.Next(left.Count);
                var text = answers[currentAlternative].text;
                if (text != null) text.text = Prefix(currentAlternative) + left[pick];
                currentAlternative++;
                left.RemoveAt(pick);
            }
        }
        catch (Exception e) { Log.Error("QuizController.Setup: " + e.Message); }
    }

    /// <summary>An answer button was pressed: asks the player to confirm it.</summary>
    public void QuestionAnswered(string answerText)
    {
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        // The pressed button stays marked while the player decides.
        foreach (var a in answers)
            if (a.text != null && a.text.text == answerText) a.Select();
        popup.Setup("", texts.GetLocalizedValue("confirm_answer"), true,
            () =>
            {
                registeredAnswer = answerText;
                if (answerText.Contains(correctAnswer, StringComparison.Ordinal))
                {
                    AnswerRegister(true);
                    Log.Info("Acertou");
                    AudioSingleton.Instance.PlaySound(RightSound);
                }
                else
                {
                    AnswerRegister(false);
                    Log.Info("Errou");
                    AudioSingleton.Instance.PlaySound(WrongSound);
                }
                if (Device.IsOnline) ConfirmAnswer();
                else MyDatabase.Instance.Save(MyDatabase.Instance.user, MyDatabase.Instance.pair);
                StartCoroutine(MapManager.Instance.UpdateMap());
                StartCoroutine(AnswerFeedback());
                popup.ClosePopup();
            },
            () =>
            {
                foreach (var a in answers) a.ResetAnswer();
                popup.ClosePopup();
            },
            texts.GetLocalizedValue("yes"), texts.GetLocalizedValue("no"));
        // The answer being confirmed stays in sight beside the question.
        var chosen = answers.FirstOrDefault(a => a.text != null && a.text.text == answerText);
        if (chosen != null && popup.contentSizeFitter != null)
        {
            popup.contentSizeFitter.keepClear = chosen.gameObject.worldRect;
            popup.contentSizeFitter.Recompute();
        }
    }

    /// <summary>Marks the open question in the player's list of the pair and takes the answer-time stamp.</summary>
    public void AnswerRegister(bool isCorrect)
    {
        var user = MyDatabase.Instance.user;
        var pair = MyDatabase.Instance.pair;
        if (user == null || pair == null)
        {
            Log.Error("AnswerRegister: no player or no pair; the answer was not recorded");
            return;
        }
        AnswerMerge.Mark(pair, user.playerId, questionId, isCorrect);
        // The stamp joins "accumulatedAnswerTime"; the answer waits until a cloud write carries it.
        AnswerOutbox.Instance.Add(questionId, AnswerStamp.Of(Device.Now));
    }

    /// <summary>
    /// Sends the answer: the pair's cloud copy is read, this phone's marks and waiting stamps are merged
    /// into it and it is written only over the version read (read and merge again if the partner wrote
    /// meanwhile); the player's record follows and both are stored on the phone. A failed read or write
    /// keeps everything waiting on the phone, and the outbox sends it as soon as the cloud answers again.
    /// </summary>
    public void ConfirmAnswer()
    {
        try { AnswerOutbox.Instance.Send(showLoading: true); }
        catch (Exception e)
        {
            Log.Error("ConfirmAnswer: " + e.Message);
            Loading.Instance.Active(false);
        }
    }

    /// <summary>Shows which answer was right, waits, then closes on the question's full-screen message.</summary>
    public IEnumerator AnswerFeedback()
    {
        var panel = canvasGroup;
        if (panel != null) panel.interactable = false;
        bool playerRight = registeredAnswer.Contains(correctAnswer, StringComparison.Ordinal);
        foreach (var a in answers)
        {
            var text = a.text?.text ?? "";
            if (text.Contains(correctAnswer, StringComparison.Ordinal)) a.CorrectAnswer(playerRight);
            else a.WrongAnswer(text.Contains(registeredAnswer, StringComparison.Ordinal));
        }
        yield return new WaitForSeconds(FeedbackSeconds);
        if (panel == null) yield break;
        panel.FadeTo(0, FadeSeconds).OnComplete(() =>
        {
            panel.blocksRaycasts = false;
            isOpen = false;
            FullScreenPopup.Instance.Setup(questionStatus);
            foreach (var a in answers) a.ResetAnswer();
        });
    }
}
