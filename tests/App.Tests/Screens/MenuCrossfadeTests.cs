using Engine;
using Records;

namespace App.Tests;

/// <summary>
/// The main menu's screens (map, pair screen, ranking) change by a crossfade through nothing: each frame at
/// most one of them has any alpha, however quickly the player moves between them.
/// </summary>
[Collection("MainThread")]
public class MenuCrossfadeTests
{
    [Fact]
    public void Map_pair_screen_and_ranking_never_show_over_each_other_however_fast_the_player_moves()
    {
        // A two-player pair: the ranking is for those (a solo player is told so first).
        using var phone = new PairPhone(pair: me => QuestionPlan.NewPair("-PairKey00000000FADE", me, OtherPhone.Register().playerId, "Pit Stop Seguro"));
        var app = phone.App;
        var gc = GameControllers.Instance;
        string[] screens = ["mapCanvasGroup", "doublePanelCanvasGroup", "rankingCanvasGroup"];
        var trace = new List<string>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                app.Frames(1);
                var alphas = screens.Select(s => float.Parse(app.Ok("get " + s + " alpha"), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                trace.Add(string.Join(" ", alphas.Select(a => a.ToString("0.00"))));
                var seen = screens.Where((_, k) => alphas[k] > 0.001f).ToList();
                Assert.True(seen.Count <= 1, "seen together: " + string.Join(", ", seen) + "\n" + string.Join("\n", trace.TakeLast(40)));
            }
        }
        // Presses a control as soon as the screen lets it act (a press while the menu moves does nothing),
        // watching every frame meanwhile.
        void Hurry(string control)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 15)
            {
                if (!gc.isBusy && app.Do("click " + control).StartsWith("ok", StringComparison.Ordinal)) return;
                Frames(1);
                Thread.Sleep(1); // the cloud answers on other threads
            }
            Assert.Fail(control + " never took the press: busy " + gc.isBusy + ", " + app.Do("click " + control) + " " + app.Do("get popupHeaderText text") + app.Do("get popupBodyText text"));
        }
        void Open(string entry)
        {
            Hurry("sideMenuButton");
            Hurry(entry);
        }

        for (int round = 0; round < 3; round++)
        {
            Open("pairMenuButton");
            Frames(round * 7);
            Hurry("sideMenuButton");          // back to the map, as soon as the button takes it
            Frames(round * 5);
            Open("rankingMenuButton");
            Frames(round * 3);
            Hurry("sideMenuButton");
        }
        Frames(60);
        Assert.Equal(1, gc.mapCanvasGroup!.alpha);
        Assert.False(gc.isBusy);
    }
}
