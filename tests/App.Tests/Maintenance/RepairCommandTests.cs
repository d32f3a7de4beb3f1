/*
 * Runs the E and R maintenance reports against a real scene and checks the dialog, the log lines,
 * the report panel and the database text. A report test starts the app on a temporary data folder,
 * seeds pairs, players and invites, presses a key, confirms, and compares the filtered log with an
 * exact list. The database dump is taken after seeding and compared again at the end, so a write
 * by a report fails the test. The scene objects are reached through static instances, which is why
 * the class belongs to the MainThread collection: xUnit runs the tests of one collection one after
 * another.
 */
using System.Text.Json;
using Engine;
using Models;
using Records;
using static App.Tests.TextTestSupport;

namespace App.Tests;

/// <summary>The operator's E and R reports on the real scene: confirmation dialogs, the key rules, the log lines and counts, nothing written.</summary>
[Collection("MainThread")]
public class RepairCommandTests
{
    /// <summary>
    /// Language 0 is Portuguese, which the expected "Sim" and "Não" on the dialog buttons depend
    /// on.
    /// </summary>
    static readonly Dictionary<string, int> Returning = new() { ["languageSelected"] = 0, ["seeTutorial"] = 1, ["openCam"] = 1 };

    /// <summary>
    /// Passing the same id as pilot and co-pilot makes a solo pair, as S1 and S2 do. Only the
    /// counter is set here and no question is marked as answered, so the expected point counts rest
    /// on answeredQuestions alone.
    /// </summary>
    static Pair Duo(string id, string pilot, string coPilot, int answered)
    {
        var p = QuestionPlan.NewPair(id, pilot, coPilot, "Dupla " + id);
        p.answeredQuestions = answered;
        return p;
    }

    /// <summary>
    /// The pair id is what the player's own record claims. It is given separately from the pairs,
    /// so a fixture can make the two disagree, which is what the membership report looks for.
    /// </summary>
    static Player User(string id, string pairId) => new(id, "Jogador " + id, "Recife", "Logística", "r" + id, pairId);

    /// <summary>
    /// u2, u5 and u6 are each in two pairs (u5 plays solo and is also D's co-pilot); A has exactly 4 answers,
    /// B 5; co-pilots' own records: B's u3 has no pair id, A's u6 names C, C's u2 names B, D's u5 names its solo pair.
    /// S1 is a solo pair without points whose player has an accepted invite; S2 has points.
    /// </summary>
    static void SeedFixture()
    {
        // A and B sit on either side of the four-point rule: with 4 and 5 answers only A may be
        // counted, so a test for "at least 4" would give 2 and fail.
        var pairs = new[] { Duo("A", "u1", "u6", 4), Duo("B", "u2", "u3", 5), Duo("C", "u6", "u2", 1), Duo("D", "u7", "u5", 2), Duo("S1", "u4", "u4", 0), Duo("S2", "u5", "u5", 3) };
        var users = new[] { User("u1", "A"), User("u2", "B"), User("u3", ""), User("u4", "S1"), User("u5", "S2"), User("u6", "C"), User("u7", "D") };
        var invites = new[]
        {
            new Invite("Dupla A", "u1", "u6", "AB12", InviteStatus.Complete, []),
            new Invite("Turma", "u9", "u4", "CD34", InviteStatus.Complete, []),
            new Invite("Outra", "u4", "", "EF56", InviteStatus.Open, []),
        };
        foreach (var p in pairs) TestWorld.Put(p);
        foreach (var u in users) TestWorld.Put(u);
        foreach (var i in invites) TestWorld.Put(i);
    }

    /// <summary>
    /// Reading the logs here throws away the start-up lines, so a test sees only what its own keys
    /// cause. The caller owns the harness and must dispose it before the data folder is deleted.
    /// </summary>
    static AppHarness Started(string root)
    {
        var app = new AppHarness(dataRoot: root, offline: true, lang: "pt");
        app.Wait(1.5);
        app.Ok("logs");
        return app;
    }

    /// <summary>Confirms the open command and collects the log lines until the report's last line.</summary>
    static List<string> Confirm(AppHarness app, string lastLine)
    {
        // The report arrives over several frames, so each turn gives background work 10 ms and
        // then runs one frame. Reading the logs also empties them, hence the collecting list.
        // After 300 turns the loop gives up without failing, and the caller's comparison then
        // shows which lines are missing.
        app.Ok("click PositiveButton");
        var lines = new List<string>();
        for (int i = 0; i < 300 && !lines.Any(l => l.Contains(lastLine)); i++)
        {
            Thread.Sleep(10);
            app.Frames(1);
            lines.AddRange(JsonSerializer.Deserialize<string[]>(app.Ok("logs"))!);
        }
        return lines;
    }

    /// <summary>
    /// Keeps the "pairs in" lines, the warnings and the info lines starting with S, which here are
    /// the solo pair ids. A new fixture pair whose id starts with another letter would be dropped
    /// from the solo report's lines.
    /// </summary>
    static string[] Report(List<string> lines) => lines.Where(l => l.Contains(" pairs in ") || l.StartsWith("[warn]") || l.StartsWith("[info] S")).ToArray();

    /// <summary>
    /// The three wrong ids are u6 in A, u2 in C and u5 in D. u5's own record names the solo pair
    /// S2, giving 1 for solo, and the other two name real duos, giving 2. u3 in B has an empty id
    /// and is counted apart.
    /// </summary>
    [Fact]
    public void The_membership_report_names_players_in_two_pairs_and_counts_the_co_pilots_whose_record_points_elsewhere()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = Started(root);
            SeedFixture();
            var before = app.Ok("db /");
            app.Ok("key E");
            var popup = GenericPopup.Instance;
            Assert.True(popup.isPopupOpen);
            Assert.Equal(SoloAndPairController.Header, popup.headerTextMesh!.text);
            Assert.Equal(SoloAndPairController.MembershipQuestion, popup.bodyTextMesh!.text);
            Assert.Equal("Sim", popup.positiveTextMesh!.text);
            Assert.Equal("Não", popup.negativeTextMesh!.text);
            app.Wait(0.4);

            var lines = Confirm(app, "em Dupla errada");
            Assert.Equal(new[]
            {
                "[info] 2 pairs in u2",
                "[info] 2 pairs in u5",
                "[info] 2 pairs in u6",
                "[warn] Copilotos com dupla, porém com pair vazio: 1",
                "[warn] Copilotos com dupla, porém com ID de pair errado: 3",
                "[warn] Copilotos com dupla, porém com ID de pair errado e jogando Solo: 1",
                "[warn] Copilotos com dupla, porém com ID de pair errado e em Dupla errada: 2",
            }, Report(lines));
            // The flag must be down again once the report is done, or no further command could be
            // opened.
            var controller = app.Runtime.scene.FindFirst<SoloAndPairController>()!;
            Assert.False(controller.commandExecuted);
            // The same lines on screen, in the report panel that scrolls and closes.
            app.Frames(2);
            Assert.Equal("true", app.Ok("get maintenanceReportCanvasGroup visible"));
            // The harness answers with each line break written as a backslash and an n, so the
            // split looks for those two characters. The log lines lose their level first: in
            // "[info] S1" the bracket is at 5, so the text starts at 7.
            var shown = app.Ok("get maintenanceReportText text").Split("\\n");
            Assert.Equal(Report(lines).Select(l => l[(l.IndexOf(']') + 2)..]), shown);
            app.Wait(0.6); // the confirmation dialog fades out first
            app.Ok("click maintenanceReportCloseButton");
            app.Frames(2);
            Assert.Equal("false", app.Ok("get maintenanceReportCanvasGroup visible"));
            Assert.Equal(6, controller.pairs.Count);
            Assert.Equal(7, controller.users.Count);
            Assert.Equal(3, controller.invites.Count);
            Assert.Equal(before, app.Ok("db /")); // a report writes nothing
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>
    /// Four duos and two solo pairs are seeded. Of the solo ones S1 has 0 answers and S2 has 3, so
    /// only S1 is named and the counts are 1 without points and 1 with.
    /// </summary>
    [Fact]
    public void The_solo_report_counts_pairs_four_point_pairs_and_solo_players_and_names_the_solo_pairs_without_points()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = Started(root);
            SeedFixture();
            var before = app.Ok("db /");
            app.Ok("key R");
            Assert.Equal(SoloAndPairController.SoloQuestion, GenericPopup.Instance.bodyTextMesh!.text);
            app.Wait(0.4);
            var lines = Confirm(app, "Jogadores Solo com pontos");
            Assert.Equal(new[]
            {
                "[info] S1",
                "[warn] Invites de jogadores solo: 1",
                "[warn] Invites de jogadores solo que foram aceitos em duplas: 1",
                "[warn] Número de duplas: 4",
                "[warn] Número de duplas que fizeram 4 pontos: 1",
                "[warn] Jogadores Solo: 2",
                "[warn] Jogadores Solo sem pontos: 1",
                "[warn] Jogadores Solo com pontos: 1",
            }, Report(lines));
            // What erasing would take is worked out on the loaded copies only.
            var controller = app.Runtime.scene.FindFirst<SoloAndPairController>()!;
            // In memory S1 is gone, u4 has lost its pair id and the accepted invite CD34 is
            // removed, while the database still holds u4 with S1.
            Assert.DoesNotContain(controller.pairs, p => p.pairId == "S1");
            Assert.Equal("", controller.users.Single(u => u.playerId == "u4").playerPairId);
            Assert.DoesNotContain(controller.invites, i => i.code == "CD34");
            Assert.Equal(before, app.Ok("db /"));
            Assert.Equal("S1", TestWorld.Get<Player>(DbPaths.User("u4"))!.playerPairId);
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void On_an_empty_database_the_reports_print_only_their_counts_as_zero()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = Started(root);
            app.Ok("key E");
            app.Wait(0.4);
            var membership = Report(Confirm(app, "em Dupla errada"));
            // With no records there are no name lines, so the filter leaves only the counts: four
            // for E and seven for R.
            Assert.Equal(4, membership.Length);
            Assert.All(membership, l => Assert.EndsWith(": 0", l));
            app.Wait(0.4);

            app.Ok("key R");
            app.Wait(0.4);
            var solo = Report(Confirm(app, "Jogadores Solo com pontos"));
            Assert.Equal(7, solo.Length);
            Assert.All(solo, l => Assert.EndsWith(": 0", l));
        }
        finally { DeleteQuietly(root); }
    }

    [Fact]
    public void One_command_at_a_time_E_wins_a_shared_frame_and_cancelling_reports_nothing()
    {
        var root = SeededRoot(Returning);
        try
        {
            using var app = Started(root);
            var controller = app.Runtime.scene.FindFirst<SoloAndPairController>()!;
            var popup = GenericPopup.Instance;

            // Both keys in one frame: only the E dialog.
            app.Runtime.Input.PressKey(Key.E);
            app.Runtime.Input.PressKey(Key.R);
            app.Frames(1);
            Assert.Equal(SoloAndPairController.MembershipQuestion, popup.bodyTextMesh!.text);
            Assert.True(controller.commandExecuted);
            app.Wait(0.4);

            // R while the E dialog is open does nothing.
            app.Ok("key R");
            Assert.Equal(SoloAndPairController.MembershipQuestion, popup.bodyTextMesh.text);

            app.Ok("click NegativeButton");
            Assert.False(controller.commandExecuted);
            app.Wait(0.5);
            Assert.False(popup.isPopupOpen);
            app.Frames(20);
            // The logs were last emptied at start-up, so this covers the whole time from the key
            // press to well after the cancel.
            Assert.DoesNotContain("Copilotos", app.Ok("logs"));

            // The keys are letters too: typing them into a field asks nothing.
            var gc = GameControllers.Instance;
            // The phone number panel is opened only to have an input field that can take the
            // focus.
            gc.ChangeMenuPanel(gc.phoneNumberCanvasGroup!);
            app.Wait(0.8);
            var field = app.Runtime.scene.FindAll<InputField>().First(f => f.IsInteractable());
            app.Runtime.Events.Focus(field);
            app.Ok("key E");
            Assert.False(controller.commandExecuted);
            // Nothing but the focus changes before R is pressed, which shows that the focused
            // field was what held the command back.
            app.Runtime.Events.Unfocus();
            app.Ok("key R");
            Assert.True(controller.commandExecuted);
            Assert.Equal(SoloAndPairController.SoloQuestion, popup.bodyTextMesh.text);
        }
        finally { DeleteQuietly(root); }
    }
}
