using System.Collections;
using Engine;
using Models;
using Records;
using Rules;

/// <summary>
/// The quiz panel: one board question with its three answers in random order. The player confirms an
/// answer; it is marked in the pair at once, the buttons show which one was right, and the pair is
/// merged with its cloud copy and written (or, without network, kept on the phone until the next
/// answer made online). After the feedback the panel closes on the question's full-screen message.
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
    }

    /// <summary>Marks the open question in the player's list of the pair and takes the answer-time stamp.</summary>
    public void AnswerRegister(bool isCorrect)
    {
        var user = MyDatabase.Instance.user;
        var pair = MyDatabase.Instance.pair;
        if (user == null || pair == null)
        {
            Log.Error("AnswerRegister: jogador ou dupla ausente; a resposta não foi registrada");
            return;
        }
        AnswerMerge.Mark(pair, user.playerId, questionId, isCorrect);
        int stamp = AnswerStamp.Of(Device.Now);
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, StoredSettings.GetInt(SettingsKeys.AccumulatedAnswerTime, 0) + stamp);
    }

    /// <summary>Reads the pair's cloud copy, merges the local marks into it and writes the result.</summary>
    public void ConfirmAnswer()
    {
        try
        {
            MainThread.Enqueue(() => Loading.Instance.Active(true));
            var pairId = MyDatabase.Instance.pair.pairId;
            CloudPlatform.Reference(DbPaths.Pair(pairId)).GetValueAsync().ContinueWith(read =>
            {
                if (read.IsFaulted || read.IsCanceled)
                {
                    Log.Error("Erro de requisição");
                    Log.Error(read.Exception?.GetBaseException().Message ?? "a leitura foi cancelada");
                    MainThread.Enqueue(KeepOnPhone);
                    return;
                }
                Log.Info("Requisição completada com sucesso");
                Pair? cloud;
                try { cloud = RecordJson.Parse<Pair>(read.Result.GetRawJsonValue()); }
                catch (FormatException e)
                {
                    Log.Error("Erro de requisição");
                    Log.Error(e.Message);
                    MainThread.Enqueue(KeepOnPhone);
                    return;
                }
                MainThread.Enqueue(() => Merge(cloud));
            }, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Log.Error("ConfirmAnswer: " + e.Message);
            MainThread.Enqueue(KeepOnPhone);
        }
    }

    /// <summary>
    /// The cloud could not be read: the marks stay in the local pair and are stored on the phone, and
    /// the stamps wait in "accumulatedAnswerTime", as after an answer made offline.
    /// </summary>
    void KeepOnPhone()
    {
        var db = MyDatabase.Instance;
        if (db.user != null) db.Save(db.user, db.pair);
        Loading.Instance.Active(false);
    }

    /// <summary>
    /// Merges this phone's pair into the cloud copy (<see cref="AnswerMerge.Merge"/>) and writes it. A pair
    /// missing in the cloud (never written there, e.g. made offline) is written as this phone has it, so no
    /// mark and no stamp is lost.
    /// </summary>
    void Merge(Pair? cloud)
    {
        var db = MyDatabase.Instance;
        var local = db.pair;
        var me = db.user?.playerId;
        if (local == null || me == null)
        {
            Log.Error("ConfirmAnswer: jogador ou dupla ausente; nada foi gravado");
            Loading.Instance.Active(false);
            return;
        }
        int stamps = StoredSettings.GetInt(SettingsKeys.AccumulatedAnswerTime, 0);
        var result = AnswerMerge.Merge(local, cloud, me, stamps);
        if (result.Outcome == MergeOutcome.NotAPlayer)
        {
            // Writing our copy over a pair that is not ours would overwrite other players' answers.
            Log.Error("ConfirmAnswer: o jogador não está na dupla " + cloud?.pairId + " da nuvem; a resposta fica só no telefone");
            KeepOnPhone();
            return;
        }
        if (result.Outcome == MergeOutcome.PhoneCopy)
            Log.Warning("Dupla " + local.pairId + " não encontrada na nuvem: gravando a cópia do telefone");
        db.pair = result.Pair!;
        StoredSettings.SetInt(SettingsKeys.AccumulatedAnswerTime, 0);
        db.SavePlayerInDatabase();
        Loading.Instance.Active(false);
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
