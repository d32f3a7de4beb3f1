using Engine;
using Models;
using Records;
using Rules;

/// <summary>
/// One per printed board, on the board's object of the camera view: reacts to the tracker's reports,
/// shows the board's content while it is in view, and decides whether the player may answer there now
/// and which question. During the event week a board asks its question of the day to the player whose
/// board it is that day; outside it (test mode) the player walks through the open questions of the plan.
///
/// Each step of the choice logs, posts its work to the main-thread queue and returns; every recognition
/// reads the pair and the settings afresh, so an answer just recorded counts at the next one.
/// </summary>
public sealed class TrackableEvents : Singleton<TrackableEvents>, ITrackableEventHandler
{
    /// <summary>The event days, on the phone's clock.</summary>
    public static EventCalendar Calendar => EventCalendar.Standard;
    /// <summary><see cref="currentEventDay"/> for a day of the event's month that is none of the event days.</summary>
    public const int BlockedDay = 4;

    public int boardNumber;
    /// <summary>The board's questions in Portuguese: entry 0 for the first event day, 1 the second, 2 the third.</summary>
    public QuestionInfo[] portugueseQuestions = Array.Empty<QuestionInfo>();
    /// <summary>The same three in Spanish, in the same order.</summary>
    public QuestionInfo[] spanishQuestions = Array.Empty<QuestionInfo>();
    /// <summary>1 to 3 for the event day of the last recognition; 4 on another November day.</summary>
    public int currentEventDay;
    /// <summary>The question the quiz opens with.</summary>
    public QuestionInfo? dayQuestion;
    /// <summary>The tracker's handle of this board, on the same object.</summary>
    public TrackableHandle? trackableHandle;

    protected override void Awake()
    {
        trackableHandle = GetComponent<TrackableHandle>();
        trackableHandle?.RegisterHandler(this);
    }

    protected override void OnDestroy()
    {
        trackableHandle?.UnregisterHandler(this);
        base.OnDestroy();
    }

    public static bool IsFound(int status) =>
        status is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;

    // ---- the board moment ----
    // Two boards can be in view at once, and the choice takes a few frames (each step posts the next):
    // a second board starting its own choice meanwhile would put its dialog over the first one's
    // frame. So one board at a time has the moment, from its recognition until its dialog and quiz are
    // closed; only that board is framed and labelled, and the others wait until they are seen again.

    /// <summary>The board whose question or notice is being shown (null: none).</summary>
    public static TrackableEvents? moment { get; private set; }
    /// <summary>After a "no", a board stays in view without asking again; it asks once it has left the view, or after this pause.</summary>
    public const float RefusedPause = 5f;

    bool found, shown, refusedInView;
    int pendingSteps;
    double refusedAt = double.NegativeInfinity;

    static bool MomentHeldByOther(TrackableEvents me) => moment != null && moment != me && moment.isAlive;

    /// <summary>
    /// The tracker's report for this board. A board that is found asks (unless a dialog or the quiz is up,
    /// another board has the moment, or the player just said no here); a board that is lost is quiet.
    /// </summary>
    public void OnTrackableStateChanged(int previousStatus, int newStatus)
    {
        if (IsFound(newStatus))
        {
            found = true;
            if (refusedInView && runtime.Time.time - refusedAt >= RefusedPause) refusedInView = false;
            if (!MomentHeldByOther(this) && !refusedInView && !GenericPopup.Instance.isPopupOpen && !QuizController.Instance.isOpen)
            {
                moment = this;
                SetupQuiz();
            }
            OnTrackingFound();
        }
        else
        {
            found = false;
            refusedInView = false;
            OnTrackingLost();
        }
    }

    public void OnTrackingFound() => ShowContent();
    public void OnTrackingLost() => ShowContent();

    protected override void Update()
    {
        // The moment ends when this board's steps are done and nothing it opened is still up.
        if (moment == this && pendingSteps == 0 && !GenericPopup.Instance.isPopupOpen && !QuizController.Instance.isOpen) moment = null;
        if (moment != null && !moment.isAlive) moment = null;
        ShowContent();
    }

    /// <summary>Framed and labelled while in view, unless another board has the moment.</summary>
    void ShowContent()
    {
        bool visible = found && !MomentHeldByOther(this);
        if (visible == shown) return;
        shown = visible;
        SetContent(visible);
    }

    protected override void OnDisable()
    {
        if (moment == this) moment = null;
        found = false;
        ShowContent();
    }

    /// <summary>Everything drawn or pressable on the board's object and below it, inactive objects included.</summary>
    void SetContent(bool visible) => SetContent(gameObject, visible);

    /// <summary>Whether the board's frame and label are shown now.</summary>
    public bool contentShown => shown;

    static void SetContent(GameObject go, bool visible)
    {
        foreach (var c in go.Components)
            if (c is Graphic or Selectable) c.enabled = visible;
        foreach (var child in go.Children) SetContent(child, visible);
    }

    // ---- the choice ----

    static bool IsEventWeek => StoredSettings.GetInt(SettingsKeys.IsWeek) == 1;

    /// <summary>The board's questions in the chosen language.</summary>
    QuestionInfo[] Questions => LocalizationManager.Instance.localizationSelected != 0 ? spanishQuestions : portugueseQuestions;

    /// <summary>The first entry of the board's list in the chosen language for a question id, or nothing.</summary>
    QuestionInfo? EntryFor(int questionId, bool logSearch = false)
    {
        bool portuguese = LocalizationManager.Instance.localizationSelected == 0;
        foreach (var info in Questions)
        {
            if (info == null) continue;
            if (logSearch && portuguese) Log.Info("Checando perguntas em português");
            if (info.questionId == questionId)
            {
                if (logSearch && portuguese) Log.Info("ID de pergunta idêntico");
                return info;
            }
        }
        Log.Error($"Board {boardNumber}: no question configured with id {questionId}");
        return null;
    }

    /// <summary>Logs the step, then runs its work at the next drain of the main-thread queue.</summary>
    void Post(string step, Action work)
    {
        try
        {
            pendingSteps++;
            MainThread.Enqueue(() =>
            {
                try { work(); }
                catch (Exception e) { Log.Error($"{step} (board {boardNumber}): {e}"); }
                finally { pendingSteps--; }
            });
        }
        catch (Exception e)
        {
            pendingSteps--;
            Log.Error($"{step} (board {boardNumber}): {e}");
        }
    }

    /// <summary>Picks the question of the day during the event week, then checks the player.</summary>
    public void SetupQuiz()
    {
        Log.Info("SetupQuiz");
        Post("SetupQuiz", () =>
        {
            if (IsEventWeek)
            {
                var today = Device.Now;
                if (!Calendar.InEventMonth(today))
                {
                    ShowNotice(Texts.GetLocalizedValue("header_out_of_date"), Texts.GetLocalizedValue("body_out_of_date"));
                    return;
                }
                int day = Calendar.EventDayOf(today) ?? BlockedDay;
                switch (day)
                {
                    case 1: Log.Info("Primeiro dia de perguntas"); break;
                    case 2: Log.Info("Segundo dia de perguntas"); break;
                    case 3: Log.Info("Terceiro dia de perguntas"); break;
                    default:
                        Log.Info("Perguntas bloqueadas");
                        ShowNotice(Texts.GetLocalizedValue("header_out_of_date"), Texts.GetLocalizedValue("body_out_of_date"));
                        currentEventDay = BlockedDay;
                        return;
                }
                currentEventDay = day;
                var list = Questions;
                if (list.Length < day || list[day - 1] == null)
                {
                    dayQuestion = null;
                    Log.Error($"Board {boardNumber}: no question configured for day {day}");
                    return;
                }
                dayQuestion = list[day - 1];
            }
            CheckPlayers();
        });
    }

    /// <summary>Checks whose board this is for the pair in the state store.</summary>
    public void CheckPlayers()
    {
        Log.Info("CheckPlayers");
        var pair = MyDatabase.Instance.pair;
        if (pair == null)
        {
            Log.Error("CheckPlayers: no pair stored; nothing to show");
            return;
        }
        Log.Info("Pilot ID: " + pair.pilotId);
        Log.Info("Co-Pilot ID: " + pair.coPilotId);
        Post("CheckPlayers", () =>
        {
            var user = MyDatabase.Instance.user;
            var current = MyDatabase.Instance.pair;
            if (user == null || current == null)
            {
                Log.Error("CheckPlayers: no player or no pair; nothing to show");
                return;
            }
            string me = user.playerId;
            bool week = IsEventWeek;
            if (current.pilotId != current.coPilotId)
            {
                if (me == current.pilotId)
                {
                    if (week) CheckOwnBoard(QuestionPlan.IsBoardOf(PairRole.Pilot, currentEventDay, boardNumber), current.pilotQuestions);
                    else WalkPlan(current.pilotQuestions);
                }
                else if (me == current.coPilotId)
                {
                    if (week) CheckOwnBoard(QuestionPlan.IsBoardOf(PairRole.CoPilot, currentEventDay, boardNumber), current.coPilotQuestions);
                    else WalkPlan(current.coPilotQuestions);
                }
                // A player named by neither seat has no question here.
                return;
            }
            if (week) CheckSoloDayQuestion(current);
            else CheckQuestion(current.pilotQuestions, current.coPilotQuestions);
        });
    }

    void CheckOwnBoard(bool isMyBoard, List<Question> questions)
    {
        if (currentEventDay is >= 1 and <= 3)
        {
            if (isMyBoard) CheckQuestion(questions, null);
            else ShowNotice(Texts.GetLocalizedValue("header_not_your_board"), Texts.GetLocalizedValue("body_not_your_board"));
        }
        else ShowNotice(Texts.GetLocalizedValue("header_quiz_disabled"), Texts.GetLocalizedValue("body_quiz_disabled"));
    }

    /// <summary>
    /// Test mode: the first open question of the player's plan that stands at this board. Open ones at
    /// other boards say so on the way; a later dialog replaces the earlier one's contents.
    /// </summary>
    void WalkPlan(List<Question> questions)
    {
        bool anyOpen = false;
        foreach (var q in questions ?? [])
        {
            if (q == null || q.isAnswered) continue;
            anyOpen = true;
            Log.Info("ID da questão: " + q.questionId);
            Log.Info("Essa pergunta não foi respondida");
            if (q.boardNumber == boardNumber)
            {
                Log.Info("Placa da questão: " + q.boardNumber);
                Log.Info("É a mesma placa");
                dayQuestion = EntryFor(q.questionId);
                if (dayQuestion != null) CheckQuestion2(q);
                return;
            }
            ShowNotice(Texts.GetLocalizedValue("header_wrong_board"), Texts.GetLocalizedValue("body_wrong_board"));
        }
        if (!anyOpen) ShowNotice(Texts.GetLocalizedValue("header_already_answered"), Texts.GetLocalizedValue("body_already_answered"));
    }

    /// <summary>Event week, solo pair: every board is the player's; its question of the day from either list.</summary>
    void CheckSoloDayQuestion(Pair pair)
    {
        var today = dayQuestion;
        if (today == null)
        {
            Log.Error($"Board {boardNumber}: no question of the day");
            return;
        }
        var open = Find(pair.pilotQuestions) ?? Find(pair.coPilotQuestions);
        if (open == null)
        {
            ShowNotice(Texts.GetLocalizedValue("header_already_answered"), Texts.GetLocalizedValue("body_already_answered"));
            return;
        }
        Log.Info("ID da questão: " + open.questionId);
        Log.Info("Essa pergunta não foi respondida");
        CheckQuestion2(open);

        Question? Find(List<Question>? list) => list?.FirstOrDefault(q =>
            q != null && q.boardNumber == boardNumber && q.questionId == today.questionId && !q.isAnswered);
    }

    /// <summary>Looks for the day's question (event week) or the first open one at this board (test mode).</summary>
    public void CheckQuestion(List<Question> questions, List<Question>? secondaryQuestions)
    {
        Post("CheckQuestion", () =>
        {
            Log.Info("CheckQuestion");
            if (IsEventWeek)
            {
                Log.Info("Não é dia de testes");
                var today = dayQuestion;
                if (today == null)
                {
                    Log.Error($"Board {boardNumber}: no question of the day");
                    return;
                }
                foreach (var q in questions ?? [])
                {
                    if (q == null) continue;
                    Log.Info("Questão " + q.questionId + " respondida? " + q.isAnswered);
                    Log.Info("ID da questão do dia: " + today.questionId);
                    if (q.questionId != today.questionId) continue;
                    Log.Info("Mesmo ID de questão");
                    if (q.isAnswered) ShowNotice(Texts.GetLocalizedValue("header_already_answered"), Texts.GetLocalizedValue("body_already_answered"));
                    else ShowBeginQuestion(clearOnNo: false);
                    return;
                }
                return;
            }

            Log.Info("É dia de testes");
            dayQuestion = null;
            if (OpenAtThisBoard(questions, clearOnNo: false)) return;
            if (secondaryQuestions != null && OpenAtThisBoard(secondaryQuestions, clearOnNo: true)) return;
            ShowNotice(Texts.GetLocalizedValue("header_already_answered"), Texts.GetLocalizedValue("body_already_answered"));
        });
    }

    bool OpenAtThisBoard(List<Question> questions, bool clearOnNo)
    {
        var open = questions?.FirstOrDefault(q => q != null && !q.isAnswered && q.boardNumber == boardNumber);
        if (open == null) return false;
        Log.Info("Questão não respondida: " + open.questionId);
        dayQuestion = EntryFor(open.questionId, logSearch: true);
        // Without content for it the quiz cannot open; the error is logged already.
        if (dayQuestion != null) ShowBeginQuestion(clearOnNo);
        return true;
    }

    /// <summary>Offers the question when it is the day's one (event week), or at once (test mode).</summary>
    public void CheckQuestion2(Question question)
    {
        Post("CheckQuestion2", () =>
        {
            Log.Info("CheckQuestion");
            if (IsEventWeek)
            {
                var today = dayQuestion;
                if (today == null)
                {
                    Log.Error($"Board {boardNumber}: no question of the day");
                    return;
                }
                Log.Info("ID da questão do dia: " + today.questionId);
                if (question.questionId != today.questionId) return;
                Log.Info("Mesmo ID de questão");
            }
            ShowBeginQuestion(clearOnNo: false);
        });
    }

    // ---- dialogs ----

    static LocalizationManager Texts => LocalizationManager.Instance;

    /// <summary>A one-button notice: its button only closes it.</summary>
    static void ShowNotice(string header, string body)
    {
        var popup = GenericPopup.Instance;
        popup.Setup(header, body, false, popup.ClosePopup, null, "OK", "Não");
    }

    void ShowBeginQuestion(bool clearOnNo)
    {
        var texts = LocalizationManager.Instance;
        var popup = GenericPopup.Instance;
        // The dialog says which board it belongs to: the one framed behind it.
        var body = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.GetLocalizedValue("begin_question_board"), boardNumber + 1)
            + " " + texts.GetLocalizedValue("body_begin_question");
        popup.Setup(texts.GetLocalizedValue("header_begin_question"), body, true,
            () =>
            {
                QuizController.Instance.Setup(dayQuestion!);
                popup.ClosePopup();
            },
            () =>
            {
                if (clearOnNo) dayQuestion = null;
                // Not again at once while the board stays in view.
                refusedInView = found;
                refusedAt = runtime.Time.time;
                popup.ClosePopup();
            },
            texts.GetLocalizedValue("yes"), texts.GetLocalizedValue("no"));
    }
}
