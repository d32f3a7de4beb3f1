using System.Collections;
using System.Numerics;
using Cloud;
using Engine;
using Models;
using Records;

/// <summary>
/// The progress map: twelve question buttons on three tracks, the tracks' path pieces and flags.
/// It follows the pair record in the cloud: every change is read back and the map catches up, one
/// button and one piece at a time. A completed track raises its flag and, once per phone, its message.
/// </summary>
public sealed class MapManager : Singleton<MapManager>
{
    public const float StepSeconds = 0.1f;
    public const float PieceColourSeconds = 0.5f;
    public const float FlagSeconds = 0.25f;

    public static readonly Color GreenColour = new(0, 171, 80, 255);
    public static readonly Color YellowColour = new(255, 169, 0, 255);
    public static readonly Color RedColour = new(239, 39, 49, 255);

    /// <summary>First and last path piece of each track (the red track runs to the last piece).</summary>
    public const int GreenFirstPiece = 0, YellowFirstPiece = 7, RedFirstPiece = 12;

    public bool isMapVerificationStart;
    public List<MapButton> mapButtons = new();
    /// <summary>All three tracks are complete; the podium messages follow the last track's.</summary>
    public bool catchAll;
    public Image[] mapPieces = Array.Empty<Image>();
    public Image? greenFlag, yellowFlag, redFlag;
    public bool greenTrackComplete, yellowTrackComplete, redTrackComplete;
    /// <summary>An update pass is under way; a change of the record then only replaces the pair.</summary>
    public bool isUpdateRunning;

    /// <summary>One small mark per question button, shown while that answer waits to be sent.</summary>
    public GameObject[] waitingMarks = Array.Empty<GameObject>();
    /// <summary>The map's line that says answers are waiting to be sent.</summary>
    public GameObject? waitingNotice;

    DatabaseReference? pairReference;

    protected override void Update()
    {
        // This phone's answers that no cloud write has carried yet are marked, on the map only.
        var outbox = AnswerOutbox.Instance;
        bool any = false;
        for (int i = 0; i < waitingMarks.Length && i < mapButtons.Count; i++)
        {
            var button = mapButtons[i];
            bool waiting = button != null && button.mapButtonEnabled && outbox.IsWaiting(button.mapElementId);
            any |= waiting;
            var mark = waitingMarks[i];
            if (mark != null && mark.activeSelf != waiting) mark.SetActive(waiting);
        }
        if (waitingNotice != null && waitingNotice.activeSelf != any) waitingNotice.SetActive(any);
    }

    protected override void Awake()
    {
        if (!StoredSettings.HasKey(SettingsKeys.FlagPopup)) StoredSettings.SetInt(SettingsKeys.FlagPopup, 0);
        // The first pass waits for the map to be in front and for a pair.
        MainThread.Enqueue(() =>
        {
            if (isActiveAndEnabled) StartCoroutine(UpdateMap());
        });
    }

    protected override void OnDestroy()
    {
        // The listener lives as long as the scene: a reloaded scene installs its own.
        if (pairReference != null) pairReference.ChildChanged -= HandleChildChanged;
        pairReference = null;
        base.OnDestroy();
    }

    /// <summary>Follows the pair record in the cloud from now on; installed once.</summary>
    public void StartMapVerification()
    {
        var pair = MyDatabase.Instance.pair;
        if (pair == null || string.IsNullOrEmpty(pair.pairId)) return;
        if (isMapVerificationStart) return;
        DatabaseReference reference;
        try { reference = CloudPlatform.Reference(DbPaths.Pair(pair.pairId)); }
        catch (Exception e)
        {
            Log.Error("The map cannot follow the pair '" + pair.pairId + "': " + e.Message);
            return;
        }
        pairReference = reference;
        reference.ChildChanged += HandleChildChanged;
        isMapVerificationStart = true;
        string pairId = pair.pairId;
        reference.WhenListeningAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Log.Info("The map follows the pair " + pairId);
        }, TaskScheduler.Default);
    }

    /// <summary>Runs on the database's thread: re-reads the whole record and hands it to the main loop.</summary>
    public void HandleChildChanged(object? sender, ChildChangedEventArgs args)
    {
        if (args.DatabaseError != null)
        {
            Log.Error(args.DatabaseError.Message);
            return;
        }
        var reference = pairReference ?? sender as DatabaseReference;
        if (reference != null) Reread(reference);
    }

    /// <summary>
    /// Reads the followed pair once now, as a change would: for a pair the phone took from a read that
    /// may be older than the cloud's copy (a write landed before the listener was there to tell of it).
    /// </summary>
    public void CatchUp()
    {
        if (pairReference != null && pairReference.Key == MyDatabase.Instance.pair?.pairId) Reread(pairReference);
    }

    void Reread(DatabaseReference reference)
    {
        Task<DataSnapshot> read;
        try { read = reference.GetValueAsync(); }
        catch (Exception e) { read = Task.FromException<DataSnapshot>(e); }
        read.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                Log.Error("Erro de requisição");
                Log.Error(t.Exception?.GetBaseException().Message ?? "the read was cancelled");
                return;
            }
            var json = t.Result.GetRawJsonValue();
            if (!RecordJson.TryParse<Pair>(json, out var pair, out var error))
            {
                // A record that vanished or cannot be read would leave the phone without its pair: keep the one it has.
                Log.Error("The pair read at " + reference.Path + " could not be used: " + (json == null ? "it does not exist" : error));
                return;
            }
            MainThread.Enqueue(() =>
            {
                if (!isAlive) return;
                var db = MyDatabase.Instance;
                db.pair = KeepOwnAnswers(pair!, db.pair, db.user?.playerId);
                if (!isUpdateRunning && isActiveAndEnabled) StartCoroutine(UpdateMap());
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The cloud's pair, plus this player's own answers that only this phone has so far (given offline
    /// and not yet merged): the partner's change must not wipe them before the next online answer
    /// takes them to the cloud. Counters follow the marks.
    /// </summary>
    public static Pair KeepOwnAnswers(Pair cloud, Pair? local, string? me)
    {
        if (local == null || string.IsNullOrEmpty(me) || local.pairId != cloud.pairId) return cloud;
        bool pilot = cloud.pilotId == me, coPilot = cloud.coPilotId == me;
        if (!pilot && !coPilot) return cloud;
        int carried = 0;
        var pilotList = pilot ? WithLocalAnswers(cloud.pilotQuestions, local.pilotQuestions, ref carried) : cloud.pilotQuestions;
        var coPilotList = coPilot ? WithLocalAnswers(cloud.coPilotQuestions, local.coPilotQuestions, ref carried) : cloud.coPilotQuestions;
        if (carried == 0) return cloud;
        return new Pair(cloud.pairId, cloud.pilotId, cloud.coPilotId, cloud.pairName, cloud.answerTime, pilotList, coPilotList,
            pilotList.Count(q => q.isAnswered) + coPilotList.Count(q => q.isAnswered),
            pilotList.Count(q => q.isCorrect) + coPilotList.Count(q => q.isCorrect));
    }

    static List<Question> WithLocalAnswers(List<Question> cloud, List<Question> local, ref int carried)
    {
        var result = new List<Question>(cloud.Count);
        foreach (var q in cloud)
        {
            var mine = local?.FirstOrDefault(l => l.questionId == q.questionId);
            if (!q.isAnswered && mine is { isAnswered: true })
            {
                result.Add(new Question(q.questionId, true, mine.isCorrect, q.boardNumber));
                carried++;
            }
            else result.Add(q);
        }
        return result;
    }

    /// <summary>One pass over the pair's answers: pops up the answered buttons, then marks and draws the completed tracks.</summary>
    public IEnumerator UpdateMap()
    {
        isUpdateRunning = true;
        var db = MyDatabase.Instance;
        var gc = GameControllers.Instance;
        while (!(gc.isAlive && gc.isInMap && db.pair != null)) yield return null;
        while (db.pair != null && string.IsNullOrEmpty(db.pair.pairId)) yield return null;
        if (db.pair == null || string.IsNullOrEmpty(db.pair.pairId))
        {
            isUpdateRunning = false;
            yield break;
        }

        // Each list is read from the record of the moment: a change that arrived meanwhile counts from here on.
        foreach (var step in PopUp(db.pair?.pilotQuestions)) yield return step;
        foreach (var step in PopUp(db.pair?.coPilotQuestions)) yield return step;

        if (TrackComplete(0)) greenTrackComplete = true;
        if (TrackComplete(1)) yellowTrackComplete = true;
        if (TrackComplete(2)) redTrackComplete = true;
        if (!greenTrackComplete && !yellowTrackComplete && !redTrackComplete)
        {
            isUpdateRunning = false;
            yield break;
        }

        int highest = redTrackComplete ? 3 : yellowTrackComplete ? 2 : 1;
        if (StoredSettings.GetInt(SettingsKeys.FlagPopup) < highest) SetupFullScreenPopup(highest);
        StartCoroutine(DrawMap());
        if (greenTrackComplete && yellowTrackComplete && redTrackComplete) catchAll = true;
        isUpdateRunning = false;
    }

    IEnumerable<object?> PopUp(List<Question>? questions)
    {
        if (questions == null) yield break;
        foreach (var question in questions.ToArray())
        {
            if (question == null || !question.isAnswered) continue;
            foreach (var button in mapButtons.ToArray())
            {
                if (button == null || !button.isAlive) continue;
                var control = button.mapElementButton;
                if (control != null && control.interactable) continue;
                if (button.mapElementId != question.questionId) continue;
                button.EnableMapButton();
                yield return new WaitForSeconds(StepSeconds);
            }
        }
    }

    /// <summary>A track is complete when its four buttons have started to pop up.</summary>
    bool TrackComplete(int track)
    {
        int first = track * 4;
        if (mapButtons.Count < first + 4) return false;
        for (int i = first; i < first + 4; i++)
            if (mapButtons[i] == null || !mapButtons[i].mapButtonEnabled) return false;
        return true;
    }

    /// <summary>Announces a completed track (1 green, 2 yellow, 3 red) and remembers it on the phone.</summary>
    public void SetupFullScreenPopup(int flagNumber)
    {
        // Any other number would hold the drawing back behind a message that never comes.
        if (flagNumber < 1 || flagNumber > 3) return;
        var popup = FullScreenPopup.Instance;
        popup.isOpened = true;
        MainThread.Enqueue(() =>
        {
            popup.Setup(flagNumber switch
            {
                3 => FullScreenStatus.Track3Complete,
                2 => FullScreenStatus.Track2Complete,
                _ => FullScreenStatus.Track1Complete,
            });
            StoredSettings.SetInt(SettingsKeys.FlagPopup, flagNumber);
        });
    }

    /// <summary>Colours the completed tracks piece by piece and raises their flags, once the message is away.</summary>
    public IEnumerator DrawMap()
    {
        var popup = FullScreenPopup.Instance;
        while (popup.isOpened) yield return null;
        if (greenTrackComplete)
            foreach (var step in DrawTrack(GreenFirstPiece, YellowFirstPiece, GreenColour, greenFlag, Vector2.One)) yield return step;
        if (yellowTrackComplete)
            foreach (var step in DrawTrack(YellowFirstPiece, RedFirstPiece, YellowColour, yellowFlag, Vector2.One)) yield return step;
        if (redTrackComplete)
            foreach (var step in DrawTrack(RedFirstPiece, mapPieces.Length, RedColour, redFlag, new Vector2(-1, 1))) yield return step;
    }

    IEnumerable<object?> DrawTrack(int first, int end, Color colour, Image? flag, Vector2 flagScale)
    {
        for (int i = first; i < Math.Min(end, mapPieces.Length); i++)
        {
            var piece = mapPieces[i];
            if (piece == null || !piece.isAlive || piece.color == colour) continue;
            piece.color = Color.White;
            piece.ColorTo(colour, PieceColourSeconds);
            AudioSingleton.Instance.PlaySound(0);
            yield return new WaitForSeconds(StepSeconds);
        }
        if (flag != null && flag.isAlive && flag.gameObject.scale.Y == 0)
        {
            flag.gameObject.ScaleTo(flagScale, FlagSeconds).SetEase(Ease.OutElastic);
            AudioSingleton.Instance.PlaySound(1);
        }
    }
}
