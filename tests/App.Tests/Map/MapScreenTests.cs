using Engine;

namespace App.Tests;

/// <summary>
/// The map and its podium message in both languages: every visible text fits. With SCREENS_OUT set
/// (under xvfb-run) the window screenshots of docs/screens are taken on the way.
/// </summary>
[Collection("MainThread")]
public class MapScreenTests
{
    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void The_map_with_a_green_flag_and_the_podium_fit_their_texts(string lang)
    {
        var settings = new Dictionary<string, int> { ["seeTutorial"] = 1, ["openCam"] = 1, ["languageSelected"] = lang == "pt" ? 0 : 1 };
        using var s = new ScreenSession(settings, lang);
        s.Wait(1.6);
        MyDatabase.Instance.pair = MapTests.PairWith("shot", 0, 1, 2, 3, 5, 9);
        var gc = GameControllers.Instance;
        gc.ChangePanel(gc.menuCanvasGroup!);
        gc.currentMenuCanvasGroup = gc.mapCanvasGroup;
        s.Wait(2);
        Assert.Equal((int)FullScreenStatus.Track1Complete, FullScreenPopup.Instance.selectedStatus);
        s.Ok("click fullScreenPopupCloseButton");
        s.Wait(2.5);
        Assert.Equal(1, MapManager.Instance.greenFlag!.gameObject.scale.Y, 3);
        AssertFits(s, "map " + lang);
        s.Shot(lang == "pt" ? "map-green-flag.png" : "map-green-flag-es.png");

        // The other two tracks complete: closing the red track's message leads onto the podium.
        var map = MapManager.Instance;
        MyDatabase.Instance.pair = MapTests.PairWith("shot", Enumerable.Range(0, 12).ToArray());
        map.StartCoroutine(map.UpdateMap());
        s.Wait(1.5);
        Assert.Equal((int)FullScreenStatus.Track3Complete, FullScreenPopup.Instance.selectedStatus);
        s.Ok("click fullScreenPopupCloseButton");
        s.Wait(0.9);
        Assert.Equal((int)FullScreenStatus.Podium1, FullScreenPopup.Instance.selectedStatus);
        AssertFits(s, "podium " + lang);
        s.Shot(lang == "pt" ? "podium.png" : "podium-es.png");
    }

    static void AssertFits(ScreenSession s, string state)
    {
        var problems = TextFit.Overflows(s.Runtime.scene, s.Runtime.TextMeasurer);
        Assert.True(problems.Count == 0, state + ":\n" + string.Join("\n", problems));
    }
}
