/*
 * Drives the ranking screen through a ScreenSession and checks that its texts fit their boxes,
 * first with twelve pairs in two languages, then with ten thousand pairs scrolled to the end. Both
 * tests seed the database and set MyDatabase.Instance.pair before OpenRankingFromTheMap clicks its
 * way in, then run frames until the read has landed. AssertFits turns overflowing texts into a
 * failure message that names the screen's state. The app's managers are static instances, so the
 * tests sit in the MainThread collection, which xunit does not run in parallel with itself.
 */
using Engine;
using Models;

namespace App.Tests;

/// <summary>
/// The ranking with a filter applied and a row open, in both languages: every visible text fits.
/// With SCREENS_OUT set (under xvfb-run) it saves the screenshot of docs/screens.
/// </summary>
[Collection("MainThread")]
public class RankingScreenTests
{
    static readonly string[] First = { "Ana", "Bruno", "Carla", "Diego", "Elisa", "Fábio", "Gabriela", "Heitor", "Isabela", "João", "Karina", "Lucas", "Marina", "Nicolás", "Olívia", "Paulo" };
    static readonly string[] Last = { "Souza", "Oliveira", "Pereira", "Lima", "Fernández", "Costa", "Ribeiro", "Martins", "Gómez", "Almeida" };
    static readonly string[] Teams = { "Capacete Azul", "Freio de Mão", "Cinto Afivelado", "Pista Limpa", "Olho no Risco", "Zero Acidente", "Luz Amarela", "Bandeira Verde", "Curva Segura", "Rota Certa", "Pit Stop", "Faixa Livre" };

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void The_filtered_ranking_with_an_open_row_fits_its_texts(string lang)
    {
        var settings = new Dictionary<string, int> { ["seeTutorial"] = 1, ["openCam"] = 1, ["FlagPopup"] = 3, ["languageSelected"] = lang == "pt" ? 0 : 1 };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        string[] units = { "Campinas", "São Paulo", "Curitiba", "Buenos Aires" };
        string[] divisions = { "Manutenção", "Logística", "Operações", "Saúde e Segurança" };
        var pairs = new List<Pair>();
        var players = new List<Player>();
        for (int i = 0; i < Teams.Length; i++)
        {
            // Answers fall by one every second pair (12, 12, 11, 11) and right answers fall by one
            // per pair, so pair i takes place i + 1.
            var pair = RankingTests.PairOf("t" + i.ToString("D2"), 12 - i / 2, 11 - i, 3600 + 97 * i, Teams[i]);
            pairs.Add(pair);
            var pilot = new Player(pair.pilotId, First[i % First.Length] + " " + Last[i % Last.Length], units[i % 4], divisions[i % 3], "10" + i, pair.pairId);
            var coPilot = new Player(pair.coPilotId, First[(i + 5) % First.Length] + " " + Last[(i + 3) % Last.Length], units[(i + 1) % 4], divisions[3], "20" + i, pair.pairId);
            players.Add(pilot);
            players.Add(coPilot);
        }
        RankingTests.Seed(pairs, players);
        // The own pair has i = 4: its pilot is in Campinas, so it also passes the filter applied
        // below.
        MyDatabase.Instance.pair = pairs[4];

        OpenRankingFromTheMap(s);
        var ranking = RankingManager.Instance;
        // The sleep gives the read real time and the frame lets the app take in its result. After
        // 200 tries the loop gives up, and the count below fails instead of the test hanging.
        for (int i = 0; i < 200 && ranking.refreshRanking; i++) { Thread.Sleep(5); s.Frames(1); }
        s.Wait(0.8);
        Assert.Equal(Teams.Length, ranking.ListedEntries.Count);
        AssertFits(s, "ranking " + lang);

        s.Ok("click switchFilterButton");
        s.Wait(0.4);
        s.Ok("select RankingManager.unitDropdown " + ranking.unitDropdown!.options.IndexOf("Campinas"));
        AssertFits(s, "ranking filter panel " + lang);
        s.Ok("click applyFilterButton");
        s.Wait(0.5);
        // Pilots are in Campinas at i = 0, 4, 8 and co-pilots at i = 3, 7, 11. The places stay
        // those of the unfiltered list, hence i + 1 and not 1 to 6.
        Assert.Equal(new[] { 1, 4, 5, 8, 9, 12 }, ranking.ListedEntries.Select(e => e.position));
        s.Ok("click rankingListContainer[1]");
        s.Wait(0.5);
        AssertFits(s, "ranking filtered " + lang);
        s.Shot(lang == "pt" ? "ranking-filter.png" : "ranking-filter-es.png");
    }

    [Fact]
    public void Places_of_an_event_of_ten_thousand_pairs_fit_their_badges_in_the_list_and_the_pinned_row()
    {
        var settings = new Dictionary<string, int> { ["seeTutorial"] = 1, ["openCam"] = 1, ["FlagPopup"] = 3 };
        using var s = new ScreenSession(settings);
        s.Wait(1.6);
        const int count = 10_000;
        // Answers run from 12 at i = 0 to 0 at i = 9,999, where 129,987 / 10,000 truncates to 12.
        // Within a block of equal answers the growing time keeps the order.
        var pairs = new List<Pair>(count);
        var players = new List<Player>(2 * count);
        for (int i = 0; i < count; i++)
        {
            // Best first in key order: the last pair is the last place.
            var pair = RankingTests.PairOf("t" + i.ToString("D5"), 12 - i * 13 / count, 0, 3600 + i, Teams[i % Teams.Length]);
            pairs.Add(pair);
            players.Add(new Player(pair.pilotId, First[i % First.Length], "Campinas", "Manutenção", "1", pair.pairId));
            players.Add(new Player(pair.coPilotId, Last[i % Last.Length], "Curitiba", "Logística", "2", pair.pairId));
        }
        RankingTests.Seed(pairs, players);
        // Making the last pair the own one puts the widest place, 10000, in the pinned row as well
        // as in the list.
        MyDatabase.Instance.pair = pairs[^1];

        OpenRankingFromTheMap(s);
        var ranking = RankingManager.Instance;
        for (int i = 0; i < 2000 && (ranking.refreshRanking || ranking.ListedEntries.Count != count); i++) { Thread.Sleep(5); s.Frames(1); }
        s.Wait(0.5);
        var scroll = ranking.listView!.scroll!;
        scroll.ScrollBy(scroll.maxScroll);
        s.Wait(0.3);
        var places = s.Runtime.scene.AllObjects().Select(o => o.GetComponent<RankingElement>()).OfType<RankingElement>()
            .Where(r => r.entry != null && r.gameObject.activeInHierarchy).Select(r => r.txtPosition!).ToList();
        Assert.Contains(places, t => t.text == "10000" && ReferenceEquals(t, ranking.localPairRankingValue!.txtPosition));
        Assert.Contains(places, t => t.text == "10000" && !ReferenceEquals(t, ranking.localPairRankingValue!.txtPosition));
        Assert.Contains(places, t => t.text == "9999");
        // Each place is one line that fits its box inside the round badge.
        foreach (var t in places)
        {
            // The world rectangle is scaled and the local one is not. Their height ratio converts
            // between them, so a world width of 90 at scale 1.5 is measured as 60 local units.
            var rect = t.gameObject.worldRect;
            float scale = rect.H / t.gameObject.localRect.H;
            float size = t.FittedSize(s.Runtime.TextMeasurer, rect, scale);
            var lines = t.Lines(s.Runtime.TextMeasurer, rect.W / scale, size);
            Assert.True(lines.Count == 1, $"place {t.text} is drawn on {lines.Count} lines");
            Assert.True(s.Runtime.TextMeasurer.MeasureWidth(t.text, size, t.bold) <= t.gameObject.localRect.W, $"place {t.text} is wider than its badge");
        }
        AssertFits(s, "the ranking's last places");
        s.Shot("ranking-last-places.png");
    }

    static void AssertFits(ScreenSession s, string state)
    {
        var problems = TextFit.Overflows(s.Runtime.scene, s.Runtime.TextMeasurer);
        Assert.True(problems.Count == 0, state + ":\n" + string.Join("\n", problems));
    }

    // As a player gets there: the map, the side menu, then the ranking's button.
    static void OpenRankingFromTheMap(ScreenSession s)
    {
        // The map has to be recorded as the current menu panel before the clicks, because this
        // helper skips the steps that lead a player there.
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        s.Wait(0.8);
        s.Ok("click sideMenuButton");
        s.Wait(0.5);
        s.Ok("click rankingMenuButton");
    }
}
