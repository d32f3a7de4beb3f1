/*
 * Drives the returning-player check through a running app harness and looks at what it leaves
 * behind. A test signs a number in through Signed, seeds the cloud and the phone's stored settings
 * with TestWorld, starts the check, and pumps the app until an awaited log line, panel or record
 * appears. Only then does it compare MyDatabase.Instance, the stored settings and the cloud,
 * mostly as compact JSON because the copies are separate objects. The app state sits in
 * process-wide singletons, so the class joins the "MainThread" collection, whose tests xUnit does
 * not run in parallel. Seeding has to come before the check, and the LogLines capture has to be
 * open before it too.
 */
using Engine;
using Models;
using Records;
using static App.Tests.SignInSupport;

namespace App.Tests;

/// <summary>
/// The returning-player check in both variants: finding the cloud record, the not-found routing, the
/// pair fetch, the solo pair of the start button, and the reconciliation of the phone's pair with the cloud's.
/// </summary>
[Collection("MainThread")]
public class ReturningPlayerTests
{
    /// <summary>
    /// Picks the entry point that Check calls. Several expectations below differ by variant, so a
    /// theory passes it on to its asserts as well.
    /// </summary>
    public enum V { SignIn, Start }

    /// <summary>
    /// Starts the check and returns without a result; callers must poll with app.Until for its
    /// effects. The SignIn branch needs a LoginSMS component in the current scene, while Start goes
    /// straight to the database singleton.
    /// </summary>
    static void Check(V variant)
    {
        if (variant == V.SignIn) GameRuntime.Current!.scene.FindFirst<LoginSMS>()!.CheckUser();
        else MyDatabase.Instance.CheckUser();
    }

    /// <summary>An app past its start-up with a number signed in (and nothing stored yet).</summary>
    static (AppHarness app, string me) Signed(string? clock = null)
    {
        // The clock is handed to the harness at construction, so a test that depends on the date
        // must choose it here and not after sign-in.
        var app = new AppHarness(lang: "pt", clock: clock);
        app.Wait(1.5);
        // Sign-in waits for the backend to be ready, and its user id becomes the key under which
        // tests seed the player's record.
        app.UntilBackendReady();
        var me = TestWorld.SignIn().UserId;
        app.Frames(2);
        // The caller owns the returned harness and must dispose it. Tests with two scenarios
        // dispose the first app before calling Signed again.
        return (app, me);
    }

    /// <summary>A pair with the standard plan whose first <paramref name="pilotAnswered"/> pilot and <paramref name="coPilotAnswered"/> co-pilot entries are answered (the first <paramref name="correct"/> of each list right).</summary>
    static Pair APair(string id, string pilot, string coPilot, int pilotAnswered, int coPilotAnswered, int correct = 0,
        string name = "Pit Stop", int answerTime = 0, int answeredCount = -1, int correctCount = -1)
    {
        // Starts from a fresh plan and marks entries from the front, so the answered counts must
        // not exceed the length of the plan's lists.
        var p = QuestionPlan.NewPair(id, pilot, coPilot, name);
        // The limit on right answers applies to each list separately, not to their sum. With 3
        // pilot answers, 1 co-pilot answer and correct 3, the pilot list gets 3 right and the
        // co-pilot list 1, which makes 4.
        for (int i = 0; i < pilotAnswered; i++) { p.pilotQuestions[i].isAnswered = true; p.pilotQuestions[i].isCorrect = i < correct; }
        for (int i = 0; i < coPilotAnswered; i++) { p.coPilotQuestions[i].isAnswered = true; p.coPilotQuestions[i].isCorrect = i < correct; }
        // A negative argument means "derive the counter from the marks"; an explicit 0 is kept as
        // 0. This lets a test state its counters apart from the lists.
        p.answeredQuestions = answeredCount >= 0 ? answeredCount : pilotAnswered + coPilotAnswered;
        // Min caps the right answers at what was answered in each list: 2 pilot and 1 co-pilot
        // answers with correct 1 give 1 + 1 = 2.
        p.correctQuestions = correctCount >= 0 ? correctCount : Math.Min(correct, pilotAnswered) + Math.Min(correct, coPilotAnswered);
        p.answerTime = answerTime;
        return p;
    }

    /// <summary>
    /// Counts the marks themselves and not the pair's answeredQuestions counter, so a test can
    /// check the two against each other.
    /// </summary>
    static int Answered(List<Question> l) => l.Count(q => q.isAnswered);

    /// <summary>
    /// Reads the record again on each evaluation of the condition and returns the very copy that
    /// satisfied it. The condition receives null while the record is absent, so it has to cope with
    /// that.
    /// </summary>
    static T? UntilInCloud<T>(AppHarness app, string path, Func<T?, bool> condition) where T : class
    {
        T? value = null;
        app.Until(() => condition(value = TestWorld.Get<T>(path)), "cloud " + path);
        return value;
    }

    /// <summary>
    /// Parses a new object from the settings text at each call, so compare it by JSON or by field,
    /// not by reference.
    /// </summary>
    static Pair? StoredPair() => RecordJson.Parse<Pair>(StoredSettings.GetString(SettingsKeys.Pair));
    static Player? StoredUser() => RecordJson.Parse<Player>(StoredSettings.GetString(SettingsKeys.User));

    /// <summary>
    /// Crosses both entry points with an empty users branch and one holding only a stranger's
    /// record. The variant decides which panel opens; the content of the branch decides only which
    /// log line is written.
    /// </summary>
    [Theory]
    [InlineData(V.SignIn, true)]
    [InlineData(V.SignIn, false)]
    [InlineData(V.Start, true)]
    [InlineData(V.Start, false)]
    public void A_number_without_a_record_goes_to_registration_after_a_sign_in_and_back_to_the_number_from_the_start_button(V variant, bool usersEmpty)
    {
        var (app, _) = Signed();
        using (app)
        {
            using var log = new LogLines();
            if (!usersEmpty) TestWorld.Put(TestWorld.Player("someone-else"));
            // Loading is switched on first, so that finding it hidden afterwards proves the check
            // itself turned it off.
            Loading.Instance.Active(true);
            var gc = GameControllers.Instance;
            Check(variant);
            var target = variant == V.SignIn ? gc.signUpPanelsCanvasGroup! : gc.phoneNumberCanvasGroup!;
            app.Until(() => target.alpha == 1, "the not-found routing");
            Assert.False(LoadingShown);
            Assert.True(log.Has(usersEmpty ? "Não existe nenhum dado salvo no banco de dados" : "Não existe ID no banco de dados"));
            // Only the signed-in number's own record is read: another player's is never handed to the scan.
            Assert.Equal(0, log.Count("Requisitando snaps"));
            // The panel the other variant would have opened must stay hidden, which catches a
            // routing that shows both.
            var other = variant == V.SignIn ? gc.phoneNumberCanvasGroup! : gc.signUpPanelsCanvasGroup!;
            Assert.Equal(0, other.alpha);
            Assert.Equal(0, gc.menuCanvasGroup!.alpha);
            Assert.Null(MyDatabase.Instance.user);
        }
    }

    /// <summary>
    /// The solo pair needs both the start button and the later date: Start on 26 November at 18:00
    /// gives none, Start on the 27th at 09:00 gives one, and a sign-in at that same later time
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData(V.SignIn, "2019-11-27T09:00:00", false)]
    [InlineData(V.Start, "2019-11-26T18:00:00", false)]
    [InlineData(V.Start, "2019-11-27T09:00:00", true)]
    public void Stored_and_cloud_player_without_pair_the_stored_copy_wins_and_the_start_button_gives_a_solo_pair_from_day_two(V variant, string clock, bool solo)
    {
        var (app, me) = Signed(clock);
        using (app)
        {
            using var log = new LogLines();
            // The two copies differ only in name, so the name found in memory tells which one won.
            TestWorld.Put(TestWorld.Player(me, name: "Nome Antigo"));
            TestWorld.Store(TestWorld.Player(me, name: "Ana Souza"), null);
            // Clears the partner entry, so the one read at the end can only come from this check.
            StoredSettings.DeleteKey(SettingsKeys.Partner);
            Check(variant);
            app.Until(() => GameControllers.Instance.menuCanvasGroup!.alpha == 1, "the menu");
            var db = MyDatabase.Instance;
            Assert.True(log.Has("Usuário local encontrado"));
            Assert.True(log.Has("Login com usuário existente"));
            Assert.Equal("Ana Souza", db.user!.playerName);
            Assert.False(LoadingShown);
            if (!solo)
            {
                Assert.Equal("", db.user!.playerPairId);
                Assert.Null(db.pair);
                Assert.Equal("", StoredSettings.GetString(SettingsKeys.Pair));
                // No solo pair may reach the cloud either: the whole pairs branch is still empty.
                Assert.Equal("null", app.Ok("db pairs"));
                return;
            }
            // The pair id is generated during the check, so it is read from the player and then
            // used to find the pair in memory, in the settings and in the cloud.
            var key = db.user!.playerPairId;
            Assert.False(string.IsNullOrEmpty(key));
            Assert.Equal(key, db.pair!.pairId);
            Assert.Equal("Solo - Ana Souza", db.pair!.pairName);
            // A solo player fills both roles, which is why the pair carries the same id twice.
            Assert.Equal((me, me), (db.pair!.pilotId, db.pair!.coPilotId));
            Assert.Equal((6, 6, 0, 0, 0), (db.pair!.pilotQuestions.Count, db.pair!.coPilotQuestions.Count, Answered(db.pair!.pilotQuestions) + Answered(db.pair!.coPilotQuestions), db.pair!.correctQuestions, db.pair!.answerTime));
            // The pair and the player's new pair id are awaited one by one, since neither cloud
            // write is assumed to be finished when the menu shows.
            var inCloud = UntilInCloud<Pair>(app, "pairs/" + key, p => p != null)!;
            Assert.Equal(RecordJson.ToCompact(db.pair), RecordJson.ToCompact(inCloud));
            UntilInCloud<Player>(app, "users/" + me, p => p?.playerPairId == key);
            Assert.Equal(key, StoredUser()!.playerPairId);
            Assert.Equal(key, StoredPair()!.pairId);
            var partner = RecordJson.Parse<Player>(StoredSettings.GetString(SettingsKeys.Partner))!;
            Assert.Equal((me, ""), (partner.playerId, partner.playerPairId)); // stored before the pair id was set
            Assert.Equal(me, db.partner!.playerId);
        }
    }

    [Theory]
    [InlineData(V.SignIn)]
    [InlineData(V.Start)]
    public void Without_a_stored_player_the_cloud_player_is_taken_and_its_pair_fetched_by_id(V variant)
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // Two pilot answers and one co-pilot answer with correct 1 give counters of 3 answered
            // and 2 right; the comparison below covers them along with the lists.
            var pair = APair("pairA", me, "partner", 2, 1, correct: 1);
            TestWorld.Put(pair);
            TestWorld.Put(TestWorld.Player(me, pairId: "pairA"));
            Check(variant);
            app.Until(() => MyDatabase.Instance.pair != null, "the pair fetch");
            var db = MyDatabase.Instance;
            Assert.True(log.Has("Usuário do banco de dados adicionado"));
            Assert.Equal("pairA", db.user!.playerPairId);
            Assert.Equal(RecordJson.ToCompact(pair), RecordJson.ToCompact(db.pair));
            Assert.Equal(RecordJson.ToCompact(pair), RecordJson.ToCompact(StoredPair()!));
            Assert.Equal("pairA", StoredUser()!.playerPairId);
            // Only the sign-in variant logs the fetched record.
            Assert.Equal(variant == V.SignIn, log.All.Any(e => e.Message.StartsWith('{') && e.Message.Contains("\"pairName\":\"Pit Stop\"")));
            app.Until(() => GameControllers.Instance.menuCanvasGroup!.alpha == 1, "the menu");
            Assert.False(LoadingShown);
            // With nothing stored on the phone there is nothing to reconcile, so the pair comes
            // from the plain fetch and the pair check must not run.
            Assert.False(log.Has("Checar dupla"));
        }
    }

    [Fact]
    public void A_stored_player_of_another_number_is_ignored()
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            TestWorld.Put(TestWorld.Player(me, name: "Bruno Lima"));
            // The leftovers belong to a different player id than the one signed in. They include a
            // pair with answers, so a check that trusted the settings without comparing ids would
            // show up here.
            TestWorld.Store(TestWorld.Player("previous-owner", name: "Carla Dias", pairId: "pairOld"), APair("pairOld", "previous-owner", "x", 3, 0));
            Check(V.SignIn);
            app.Until(() => GameControllers.Instance.menuCanvasGroup!.alpha == 1, "the menu");
            var db = MyDatabase.Instance;
            Assert.False(log.Has("Usuário local encontrado"));
            Assert.True(log.Has("Usuário do banco de dados adicionado"));
            Assert.Equal((me, "Bruno Lima"), (db.user!.playerId, db.user!.playerName));
            Assert.Equal(me, StoredUser()!.playerId);
            Assert.Null(db.pair);
            // The previous owner's pair must leave the settings too, or a later check could
            // reconcile it against the new player.
            Assert.Equal("", StoredSettings.GetString(SettingsKeys.Pair));
        }
    }

    /// <summary>Runs the check with a stored player and pair against the cloud's, and waits for the reconciliation.</summary>
    static void Reconcile(AppHarness app, LogLines log, V variant, Player stored, Pair? storedPair, Player cloudPlayer, params Pair[] cloudPairs)
    {
        // The cloud is filled before the check starts, because the check reads it only as it runs.
        foreach (var p in cloudPairs) TestWorld.Put(p);
        TestWorld.Put(cloudPlayer);
        TestWorld.Store(stored, storedPair);
        // Removes the key outright when the scenario has no stored pair, so nothing left in the
        // settings can take part in the reconciliation.
        if (storedPair == null) StoredSettings.DeleteKey(SettingsKeys.Pair);
        Check(variant);
        // Ends at the first matching line, whether the pair was reconciled or not found. The log
        // must therefore be fresh: an old line would end the wait at once, and a scenario with two
        // passes has to wait further by itself.
        app.Until(() => log.Has("Login com dupla existente") || log.Has("Não existe ID no banco de dados"), "the pair check");
        app.Frames(3);
    }

    [Theory]
    [InlineData(V.SignIn)]
    [InlineData(V.Start)]
    public void A_pilot_with_more_answers_on_the_phone_writes_the_merge_and_equal_counts_keep_the_cloud_pair(V variant)
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // Both sides total 4 answers, so comparing totals would see a tie. The pilot's own
            // list, 3 on the phone against 2 in the cloud, is where the phone is ahead.
            var local = APair("pairP", me, "copilot", 3, 1, correct: 3, name: "Nome do Celular", answerTime: 100, answeredCount: 4, correctCount: 4);
            var cloud = APair("pairP", me, "copilot", 2, 2, correct: 1, name: "Nome da Nuvem", answerTime: 900, answeredCount: 4, correctCount: 2);
            // Other players and their pairs around: the check reads the player's own record and pair only.
            for (int i = 0; i < 40; i++)
            {
                TestWorld.Put(TestWorld.Player("other" + i, pairId: "pairO" + i));
                TestWorld.Put(APair("pairO" + i, "other" + i, "other" + i, 1, 1, name: "Outra " + i));
            }
            Reconcile(app, log, variant, TestWorld.Player(me, pairId: "pairP"), local, TestWorld.Player(me, pairId: "pairP"), cloud);
            // One read for the player's record and one for the pair; the 40 other players and
            // pairs seeded above must not raise the count.
            Assert.Equal(2, log.Count("Requisitando snaps"));
            Assert.True(log.Has("Checar dupla"));
            Assert.True(log.Has("Encontrado pair salvo localmente"));
            // The seeded cloud copy has 2 pilot answers, so seeing 3 means the merge has been
            // written and not that the seed was read back.
            var merged = UntilInCloud<Pair>(app, "pairs/pairP", p => p != null && Answered(p.pilotQuestions) == 3)!;
            app.Until(() => RecordJson.ToCompact(merged) == RecordJson.ToCompact(MyDatabase.Instance.pair), "the written pair on the phone");
            Assert.Equal(RecordJson.ToCompact(local.pilotQuestions[0]), RecordJson.ToCompact(merged.pilotQuestions[0]));
            Assert.Equal(2, Answered(merged.coPilotQuestions)); // the partner's list from the cloud
            // The cloud's 900 is kept over the phone's 100, although the phone's pilot list won.
            Assert.Equal(900, merged.answerTime);
            Assert.Equal(("pairP", me, "copilot"), (merged.pairId, merged.pilotId, merged.coPilotId));
            // Both variants: the write is merged into the cloud's copy, so the name stays the cloud's and the
            // counters follow the marks of both lists (phone pilot 3 answered, 3 right; cloud co-pilot 2, 1 right).
            Assert.Equal("Nome da Nuvem", merged.pairName);
            Assert.Equal(5, merged.answeredQuestions);
            Assert.Equal(4, merged.correctQuestions);
            Assert.Equal(RecordJson.ToCompact(merged), RecordJson.ToCompact(StoredPair()!));
            Assert.False(LoadingShown);
        }

        (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // The pilot's own lists tie at 2, so the cloud pair is kept whole, with the partner's
            // extra answer and the time of 50 that the phone lacks. The last assert shows that the
            // cloud copy was left as seeded.
            var local = APair("pairQ", me, "copilot", 2, 0, name: "Celular");
            var cloud = APair("pairQ", me, "copilot", 2, 1, name: "Nuvem", answerTime: 50);
            Reconcile(app, log, variant, TestWorld.Player(me, pairId: "pairQ"), local, TestWorld.Player(me, pairId: "pairQ"), cloud);
            Assert.Equal(RecordJson.ToCompact(cloud), RecordJson.ToCompact(MyDatabase.Instance.pair));
            Assert.Equal(RecordJson.ToCompact(cloud), RecordJson.ToCompact(StoredPair()!));
            Assert.Equal(RecordJson.ToCompact(cloud), RecordJson.ToCompact(TestWorld.Get<Pair>("pairs/pairQ")!));
        }
    }

    [Theory]
    [InlineData(V.SignIn)]
    [InlineData(V.Start)]
    public void A_co_pilot_merge_carries_the_cloud_pilot_list_and_the_phone_co_pilot_list(V variant)
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // The phone is behind in total, 4 against 6, but ahead in the co-pilot's own list, 4
            // against 1. The merge must still happen, so the role's list decides and not the
            // total.
            var local = APair("pairC", "pilot", me, 0, 4, correct: 1, name: "Celular", answeredCount: 4, correctCount: 1);
            var cloud = APair("pairC", "pilot", me, 5, 1, correct: 2, name: "Nuvem", answerTime: 77, answeredCount: 6, correctCount: 3);
            Reconcile(app, log, variant, TestWorld.Player(me, pairId: "pairC"), local, TestWorld.Player(me, pairId: "pairC"), cloud);
            var merged = UntilInCloud<Pair>(app, "pairs/pairC", p => p != null && Answered(p.coPilotQuestions) == 4)!;
            Assert.Equal(5, Answered(merged.pilotQuestions));
            // Entry 4 is the fifth pilot answer, present only in the cloud; the phone's pilot list
            // is empty of answers and must not overwrite it.
            Assert.Equal(RecordJson.ToCompact(cloud.pilotQuestions[4]), RecordJson.ToCompact(merged.pilotQuestions[4]));
            Assert.Equal(77, merged.answerTime);
            // Counted from the marks in both variants: cloud pilot 5 answered (2 right) + phone co-pilot 4 (1 right).
            Assert.Equal(("Nuvem", 5 + 4, 2 + 1), (merged.pairName, merged.answeredQuestions, merged.correctQuestions));
        }
    }

    [Fact]
    public void A_solo_pair_with_more_answers_on_the_phone_is_written_back_whole_and_a_pair_naming_neither_role_changes_nothing()
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // In a solo pair both lists belong to the same player, and here each side is ahead in
            // one: the cloud has 3 pilot answers against 2, the phone 2 co-pilot answers against
            // 0. Joined they make 3 + 2 = 5.
            var local = APair("pairS", me, me, 2, 2, correct: 1, name: "Solo - Ana Souza", answerTime: 40);
            var cloud = APair("pairS", me, me, 3, 0, correct: 3, name: "Solo - Ana Souza", answerTime: 90);
            Reconcile(app, log, V.Start, TestWorld.Player(me, pairId: "pairS"), local, TestWorld.Player(me, pairId: "pairS"), cloud);
            // The phone's answers join the cloud's: none of either side is lost, and the cloud's time (the
            // sum of every stamp sent) is not taken back to the phone's older copy.
            var written = UntilInCloud<Pair>(app, "pairs/pairS", p => p != null && p.answeredQuestions == 5)!;
            Assert.Equal(90, written.answerTime);
            Assert.Equal((3, 2), (Answered(written.pilotQuestions), Answered(written.coPilotQuestions)));
            // Entry 1 is answered on both sides, wrong on the phone and right in the cloud, and
            // the phone's version stays. Entry 2 is answered only in the cloud and is taken from
            // there.
            Assert.Equal(RecordJson.ToCompact(local.pilotQuestions[1]), RecordJson.ToCompact(written.pilotQuestions[1]));
            Assert.Equal(RecordJson.ToCompact(cloud.pilotQuestions[2]), RecordJson.ToCompact(written.pilotQuestions[2]));
            // Pilot entries 0 and 2 are right, entry 1 is the phone's wrong answer, and co-pilot
            // entry 0 is right: 2 + 1 = 3.
            Assert.Equal(3, written.correctQuestions);
            app.Until(() => RecordJson.ToCompact(written) == RecordJson.ToCompact(MyDatabase.Instance.pair), "the written pair on the phone");
        }

        (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // The stored pair names the player in neither role although its id matches, so there
            // is no own list to compare, even with 10 answers against the cloud's 1.
            var strangers = APair("pairN", "someone", "another", 5, 5);
            var cloud = APair("pairN", me, "partner", 1, 0);
            var before = APair("before", "b", "b", 0, 0);
            // A marker object is placed in memory first; Assert.Same then proves that the check
            // did not replace the pair, even with an equal one.
            MyDatabase.Instance.pair = before;
            Reconcile(app, log, V.SignIn, TestWorld.Player(me, pairId: "pairN"), strangers, TestWorld.Player(me, pairId: "pairN"), cloud);
            Assert.Same(before, MyDatabase.Instance.pair);
            Assert.Equal(RecordJson.ToCompact(strangers), RecordJson.ToCompact(StoredPair()!));
            Assert.Equal(RecordJson.ToCompact(cloud), RecordJson.ToCompact(TestWorld.Get<Pair>("pairs/pairN")!));
            // Only the pair is left alone: the player is still signed in.
            Assert.Equal(me, MyDatabase.Instance.user!.playerId);
        }
    }

    [Theory]
    [InlineData(V.SignIn)]
    [InlineData(V.Start)]
    public void With_no_stored_pair_the_cloud_pair_is_stored_and_a_stored_pair_id_is_looked_for_among_the_pairs(V variant)
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // The phone knows the pair id; the cloud player lost it.
            var cloud = APair("pairK", me, "partner", 1, 2, name: "Nuvem");
            // pairZ is a decoy, so the right pair must be found by the id the phone holds and not
            // by being the only one there.
            Reconcile(app, log, variant, TestWorld.Player(me, pairId: "pairK"), null, TestWorld.Player(me), APair("pairZ", "x", "y", 0, 0), cloud);
            Assert.True(log.Has("Checando ID de pair"));
            Assert.Equal(RecordJson.ToCompact(cloud), RecordJson.ToCompact(StoredPair()!));
            Assert.Equal(RecordJson.ToCompact(cloud), RecordJson.ToCompact(MyDatabase.Instance.pair));
            Assert.Equal("", MyDatabase.Instance.user!.playerPairId); // the cloud player is the current one
        }
    }

    /// <summary>
    /// The phone's player and the cloud's player name different pairs, and both pairs exist. The
    /// second number is how many of them get reconciled.
    /// </summary>
    [Theory]
    [InlineData(V.SignIn, 2)]
    [InlineData(V.Start, 1)]
    public void When_both_pair_ids_are_in_the_pairs_the_sign_in_reconciles_both_in_turn_and_the_start_button_only_the_first(V variant, int reconciled)
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // No stored pair: each reconciliation stores the cloud pair it was given, so the last one stays.
            var first = APair("pairA1", me, "p1", 1, 0, name: "Primeira");
            var second = APair("pairB2", me, "p2", 2, 0, name: "Segunda");
            // The phone's player points to pairA1 and the cloud's to pairB2. The phone's id is
            // handled first, so after a sign-in the cloud's pair overwrites it, while the start
            // button stops at the first.
            Reconcile(app, log, variant, TestWorld.Player(me, pairId: "pairA1"), null, TestWorld.Player(me, pairId: "pairB2"), first, second);
            // Reconcile returns after the first pass. The extra half second lets the sign-in
            // finish its second, and gives the start button time to show a second pass that must
            // not come.
            app.Wait(0.5);
            Assert.Equal(reconciled, log.Count("Checando ID de pair"));
            Assert.Equal(reconciled, log.Count("Login com dupla existente"));
            Assert.Equal(variant == V.SignIn ? "Segunda" : "Primeira", StoredPair()!.pairName);
            Assert.Equal(variant == V.SignIn ? "Segunda" : "Primeira", MyDatabase.Instance.pair!.pairName);
        }
    }

    [Fact]
    public void Failed_reads_log_two_errors_hide_the_loading_and_leave_the_player_as_it_was()
    {
        var (app, me) = Signed();
        using (app)
        {
            using var log = new LogLines();
            // A stored pair id that is no valid key: the pair fetch fails before it reaches the cloud.
            TestWorld.Put(DbPaths.User(me), "{\"playerId\":\"" + me + "\",\"playerPairId\":\"a.b\",\"playerName\":\"Ana\"}");
            Check(V.SignIn);
            // The two error lines come one after the other from the read's thread: wait for the second.
            app.Until(() => log.Texts(LogLevel.Error).Any(l => l.Contains("'.'")), "the failed fetch");
            Assert.True(log.Has(LogLevel.Error, "Erro de requisição"));
            Assert.Null(MyDatabase.Instance.pair);

            // The cloud itself fails: the users read ends in an error.
            log.Clear();
            // Installed only now, after the log was cleared: error lines from the first half would
            // otherwise satisfy the wait below and spoil the count of two.
            var steered = SteeredCloud.Install(app);
            steered.Break();
            // Empties the player left by the first half, so the closing null check shows that the
            // failed read put nothing in its place.
            MyDatabase.Instance.user = null!;
            Loading.Instance.Active(true);
            Check(V.Start);
            // Waits for the hidden loading as well as the error, since the two need not come in
            // the same frame; the loading was switched on above to make this meaningful.
            app.Until(() => log.Has(LogLevel.Error, "Erro de requisição") && !LoadingShown, "the failed users read");
            Assert.Equal(2, log.Texts(LogLevel.Error).Count());
            Assert.Null(MyDatabase.Instance.user);
        }
    }
}
