using Models;
using Records;

namespace App.Tests;

/// <summary>
/// The hall display over the embedded tree, driven as the organiser would with its keys: the live
/// ranking follows the tree's listener, views rotate per unit and division, F freezes, R reveals from
/// the bottom up, L switches language, and an announcement written to the tree shows at once.
/// </summary>
[Collection("MainThread")]
public class HallDisplayTests
{
    [Fact]
    public void The_demo_started_on_a_players_profile_fills_a_tree_of_its_own_and_leaves_that_profiles_tree_alone()
    {
        var root = Path.Combine(Path.GetTempPath(), "hall-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            MainThread.ClearForTests();
            using (var session = AppLauncher.Create(new AppOptions
            {
                Hall = true,
                Demo = true,
                Host = new Engine.HostOptions { Headless = true, Automation = true, Profile = "phone1", LaunchBrowser = false },
                DataRoot = root,
            }))
            {
                string pair = "";
                for (int i = 0; i < 200 && !pair.Contains("demo-pair-0", StringComparison.Ordinal); i++)
                {
                    session.Headless!.Execute("frames 2");
                    pair = session.Headless.Execute("db pairs/demo-pair-0");
                    Thread.Sleep(5);
                }
                Assert.Contains("demo-pair-0", pair);
            }
            Assert.False(File.Exists(Path.Combine(root, "profiles", "phone1", "cloud", Cloud.EmbeddedCloud.DatabaseFileName)), "the demo wrote into the player's profile");
            Assert.True(File.Exists(Path.Combine(root, "profiles", HallDemo.Profile + "-phone1", "cloud", Cloud.EmbeddedCloud.DatabaseFileName)));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // name, answered, correct, time, pilot's unit, co-pilot's unit, division
    static readonly (string name, int answered, int correct, int time, string unit1, string unit2, string division)[] Field =
    [
        ("Capacete Dourado", 7, 6, 250_000, "Curitiba", "Recife", "Logística"),
        ("Luvas de Ouro", 7, 6, 260_000, "Lima", "Lima", "Operações"),
        ("Zona Verde", 7, 5, 240_000, "Curitiba", "Curitiba", "Logística"),
        ("Olho Vivo", 6, 6, 210_000, "Recife", "Curitiba", "Manutenção"),
        ("Pit Stop", 6, 5, 200_000, "Lima", "Recife", "Operações"),
        ("Cinto Afivelado", 5, 5, 180_000, "Curitiba", "Lima", "Engenharia"),
        ("Faixa Amarela", 5, 4, 170_000, "Recife", "Recife", "Manutenção"),
        ("Rota Limpa", 4, 4, 150_000, "Lima", "Curitiba", "Logística"),
        ("Turbo Seguro", 4, 3, 140_000, "Curitiba", "Curitiba", "Operações"),
        ("Os Vigilantes", 3, 3, 100_000, "Recife", "Lima", "Engenharia"),
        ("Risco Zero", 2, 2, 60_000, "Lima", "Lima", "Manutenção"),
        ("Check-list", 1, 1, 30_000, "Curitiba", "Recife", "Logística"),
    ];

    static readonly string[] Names = ["Ana Souza", "Bruno Lima", "Carla Rocha", "Diego Gómez", "Elisa Castro", "Fábio Ribeiro", "Gabriela Duarte", "Hugo Vargas", "Isabel Almeida", "João Pereira", "Karina Martínez", "Lucas Ferreira"];

    /// <summary>Seeds the tree and leaves only the listener to bring what changes later (no periodic re-read).</summary>
    static void SeedField(HallSession hall)
    {
        hall.Display.feed!.rereadSeconds = float.MaxValue;
        var pairs = new List<Pair>();
        var players = new List<Player>();
        for (int i = 0; i < Field.Length; i++)
        {
            var f = Field[i];
            var pair = RankingTests.PairOf("p" + i.ToString("D2"), f.answered, f.correct, f.time, f.name);
            pairs.Add(pair);
            players.Add(new Player(pair.pilotId, Names[i], f.unit1, f.division, "1" + i, pair.pairId));
            players.Add(new Player(pair.coPilotId, Names[(i + 5) % Names.Length].Split(' ')[0] + " " + Names[(i + 3) % Names.Length].Split(' ')[1], f.unit2, f.division, "2" + i, pair.pairId));
        }
        // A solo player with every answer never shows in the ranking.
        var solo = QuestionPlan.NewPair("solo1", "solo-player", "solo-player", "Solo - Marta");
        solo.answeredQuestions = 12;
        solo.correctQuestions = 12;
        pairs.Add(solo);
        players.Add(new Player("solo-player", "Marta", "Curitiba", "Logística", "9", "solo1"));
        RankingTests.Seed(pairs, players);
        // As the backend keeps it: with every top-level node present the display reads the tree only
        // every 30 seconds, so what changes within a test arrives through its listener.
        TestWorld.Put("live", """{"announcement":{"id":"","pt":"","es":""},"config":{"isWeek":true}}""");
    }

    static void Answer(string pairId, int answered, int correct, int time)
    {
        var pair = TestWorld.Get<Pair>(DbPaths.Pair(pairId))!;
        pair.answeredQuestions = answered;
        pair.correctQuestions = correct;
        pair.answerTime = time;
        TestWorld.Put(pair);
    }

    [Fact]
    public void The_live_ranking_follows_the_tree_and_the_views_rotate_per_unit_and_division()
    {
        using var hall = new HallSession();
        SeedField(hall);
        hall.Arrives("rankNames[0]", "Capacete Dourado");
        Assert.Equal("Luvas de Ouro", hall.Text("rankNames[1]")); // same counters, more time
        Assert.Equal("AO VIVO", hall.Text("statusText"));
        // The counters run up to their values.
        hall.Arrives("playersCount", "25");
        hall.Until("pairsCount", "12");
        hall.Until("soloCount", "1");
        Assert.Equal("Dia 2 de 3 · 27/11", hall.Text("dayText"));
        Assert.Equal("err not found: rankNames[10]", hall.Do("get rankNames[10] text")); // the top ten only

        // An answer lands in the tree: the listener brings it and the pair climbs to the top.
        Answer("p05", 8, 7, 190_000);
        hall.Arrives("rankNames[0]", "Cinto Afivelado");
        Assert.Equal("Capacete Dourado", hall.Text("rankNames[1]"));
        hall.Ok("wait 1.5");
        hall.Shot("hall-live.png");

        // The next view: one unit, its pairs in the ranking's order with their overall places.
        hall.Ok("key Right");
        hall.Until("viewTitle", "Unidade · Curitiba");
        Assert.Equal("Cinto Afivelado", hall.Text("rankNames[0]"));
        Assert.Equal("Capacete Dourado", hall.Text("rankNames[1]"));
        Assert.Contains("2º no geral", hall.Text("rankPlayers[1]"));
        Assert.Equal("2", hall.Text("rankPlaces[1]"));
        Assert.StartsWith("A seguir: Unidade · Lima", hall.Text("nextViewText"));
        hall.Ok("wait 1.2");
        hall.Shot("hall-unit.png");

        // Rotation on its own: Lima, Recife, then the divisions.
        hall.Ok("wait " + (hall.Display.rotationSeconds + 0.2f).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("Unidade · Lima", hall.Text("viewTitle"));
        for (int i = 0; i < 2; i++) hall.Ok("key Right");
        hall.Until("viewTitle", "Divisão · Engenharia");
        Assert.Equal(["Cinto Afivelado", "Os Vigilantes"], [hall.Text("rankNames[0]"), hall.Text("rankNames[1]")]);
        Assert.Equal("err not found: rankNames[2]", hall.Do("get rankNames[2] text"));
    }

    [Fact]
    public void Freezing_keeps_the_places_and_the_reveal_shows_them_from_the_bottom_up()
    {
        using var hall = new HallSession();
        SeedField(hall);
        hall.Arrives("rankNames[0]", "Capacete Dourado");

        hall.Ok("key F");
        hall.Until("statusText", "RANKING CONGELADO");
        hall.Ok("wait 0.5");
        Assert.Equal("true", hall.Ok("get frozenTitle visible"));
        Assert.Equal("err not found: rankNames[0]", hall.Do("get rankNames[0] text")); // hidden until the reveal

        // Answers that arrive after the freeze move nothing in the frozen ranking, only the progress.
        Answer("p11", 12, 12, 300_000);
        hall.Ok("wait 2");
        Assert.Equal("err not found: rankNames[0]", hall.Do("get rankNames[0] text"));
        hall.Shot("hall-frozen.png");

        hall.Ok("key R");
        Assert.Equal("RESULTADO FINAL", hall.Text("statusText"));
        // The last place of the top ten comes first, the champions last.
        hall.Until("rankNames[0]", "Os Vigilantes", 5);
        Assert.Equal("10", hall.Text("rankPlaces[0]"));
        hall.Until("rankPlaces[0]", "1", 40);
        Assert.Equal("Capacete Dourado", hall.Text("rankNames[0]"));
        Assert.Equal("Os Vigilantes", hall.Text("rankNames[9]"));
        Assert.True(hall.Display.board!.revealDone);
        Assert.Equal("Campeões do Rali!", hall.Text("championsText"));
        hall.Ok("wait 2");
        hall.Shot("hall-revealed.png");

        // Back to live: the late answer takes its place.
        hall.Ok("key F");
        hall.Arrives("rankNames[0]", "Check-list");
        Assert.Equal("AO VIVO", hall.Text("statusText"));
    }

    [Fact]
    public void An_announcement_written_to_the_tree_shows_at_once_in_both_languages()
    {
        using var hall = new HallSession(lang: "es");
        SeedField(hall);
        hall.Arrives("rankNames[0]", "Capacete Dourado");
        Assert.Equal("Rally de la Seguridad", hall.Text("hallTitle"));
        Assert.Equal("EN VIVO", hall.Text("statusText"));

        TestWorld.Put("live/announcement", """{"id":"a1","pt":"Ranking final às 17:00 no auditório","es":"Ranking final a las 17:00 en el auditorio"}""");
        hall.Arrives("announcementText", "Ranking final a las 17:00 en el auditorio");
        Assert.Equal("Ranking final às 17:00 no auditório", hall.Text("announcementOther"));

        hall.Ok("key L");
        Assert.Equal("Ranking final às 17:00 no auditório", hall.Text("announcementText"));
        Assert.Equal("Rali da Segurança", hall.Text("hallTitle"));
        Assert.Equal("Classificação geral", hall.Text("viewTitle"));
        hall.Ok("wait 1");
        hall.Shot("hall-announcement.png");

        // Cleared: the welcome line comes back.
        TestWorld.Put("live/announcement", """{"id":"","pt":"","es":""}""");
        hall.Arrives("announcementText", "Forme a sua dupla, encontre as quatro placas e complete os três trechos do rali.");
    }

    [Fact]
    public void Standings_rank_two_player_pairs_in_the_apps_order_and_count_todays_answers_per_board()
    {
        Pair Pair(string id, int answered, int correct, int time, params int[] answeredIds)
        {
            var p = QuestionPlan.NewPair(id, id + "-p", id + "-c", id);
            (p.answeredQuestions, p.correctQuestions, p.answerTime) = (answered, correct, time);
            foreach (var q in p.pilotQuestions.Concat(p.coPilotQuestions)) q.isAnswered = answeredIds.Contains(q.questionId);
            return p;
        }
        var pairs = new List<Pair>
        {
            Pair("slow", 3, 3, 900, 0, 1, 4),
            Pair("fast", 3, 3, 800, 5, 6, 7),
            Pair("fewer", 2, 2, 100, 0, 4),
            Pair("more", 4, 1, 999, 0, 1, 2, 3),
        };
        var solo = QuestionPlan.NewPair("solo", "s", "s", "Solo - S");
        solo.pilotQuestions[2].isAnswered = true; // question 5, board 1, day 2
        pairs.Add(solo);
        var players = pairs.SelectMany(p => new[]
        {
            new Player(p.pilotId, "P " + p.pairId, p.pairId == "fast" ? "Lima" : "Curitiba", "Logística", "", p.pairId),
            new Player(p.coPilotId, "C " + p.pairId, "Curitiba", "Operações", "", p.pairId),
        }).DistinctBy(p => p.playerId).ToList();
        // A player whose record names another pair does not count for this one.
        players[0].playerPairId = "elsewhere";

        var s = HallStandings.Build(players, pairs, eventDay: 2);
        Assert.Equal(["more", "fast", "slow", "fewer"], s.ranking.Select(e => e.pairId));
        Assert.Equal([1, 2, 3, 4], s.ranking.Select(e => e.place));
        var slow = s.ranking.Single(e => e.pairId == "slow");
        Assert.Equal("", slow.pilotName);
        Assert.Equal(["Curitiba"], slow.units);
        Assert.Equal(["All:", "Unit:Curitiba", "Unit:Lima", "Division:Logística", "Division:Operações"], s.views.Select(v => v.Key));
        Assert.Equal(["fast"], s.View("Unit:Lima")!.entries.Select(e => e.pairId));
        Assert.Equal(2, s.View("Unit:Lima")!.entries[0].place); // the whole ranking's place is kept

        // Day 2 is questions 4 to 7: boards 0, 1, 2, 3 in that order.
        var p = s.progress;
        Assert.Equal((9, 4, 1), (p.players, p.pairs, p.soloPairs));
        Assert.Equal(13, p.answersTotal);
        Assert.Equal(6, p.answersToday);
        Assert.Equal([2, 2, 1, 1], p.boardAnswers);
        Assert.Equal(13, HallStandings.Build(players, pairs, eventDay: 0).progress.answersToday);
    }
}
