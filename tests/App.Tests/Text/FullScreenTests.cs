/*
 * Checks the loaded message content, then the full-screen popup on a headless, offline app. Setup
 * picks a message by status and marks it opened at once, while the visible work follows on later
 * frames; the close button starts a fade that may lead on to another message. CloseUntilNothing
 * follows such a chain by closing whatever is up until the panel stays transparent. MapManager's
 * catchAll decides whether the last track's message continues into the podium.
 */
using Engine;

namespace App.Tests;

/// <summary>The full-screen messages on the real scene: content, background rule, language, podium chain, open flag.</summary>
[Collection("MainThread")]
public class FullScreenTests
{
    [Fact]
    public void The_content_has_every_status_with_a_picture_and_both_languages()
    {
        var content = ScreenContent.Load(AppContent.PathOf(ScreenContent.FileName));
        // The statuses must run from 0 to 21 in list order, because a message is looked up by
        // using its status as the index.
        Assert.Equal(Enumerable.Range(0, 22), content.Messages.Select(m => m.Status));
        foreach (var m in content.Messages)
        {
            Assert.NotNull(Art.Milestone(m.Picture));
            foreach (var text in new[] { m.PtHeader, m.PtBody, m.EsHeader, m.EsBody }) Assert.False(string.IsNullOrWhiteSpace(text), "status " + m.Status);
            // Catches a text that was copied to the other language without being translated.
            Assert.NotEqual(m.PtBody, m.EsBody);
        }
        Assert.Equal(22, content.Messages.Select(m => m.Picture).Distinct().Count());
        foreach (var t in new[] { content.Tutorial.Pt, content.Tutorial.Es, content.Tutorial.PtTest, content.Tutorial.EsTest })
            Assert.True(t.Length > 200);
    }

    [Theory]
    [InlineData(FullScreenStatus.SoloPlay, false)]
    [InlineData(FullScreenStatus.Map1, false)]
    [InlineData(FullScreenStatus.Track3Complete, false)]
    [InlineData(FullScreenStatus.Podium2, true)]
    [InlineData(FullScreenStatus.BeginCam, true)]
    [InlineData(FullScreenStatus.DuoComplete, true)]
    public void White_waves_behind_the_pair_camera_and_podium_messages_only(FullScreenStatus status, bool waves)
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var popup = FullScreenPopup.Instance;
        popup.Setup(status);
        app.Wait(0.4);
        Assert.Equal(waves, popup.whiteWavesBackgroundImage!.gameObject.activeSelf);
        Assert.Equal("true", app.Ok("get fullScreenPopupCloseButton interactable"));
    }

    [Fact]
    public void The_message_shows_the_chosen_language_and_is_opened_as_soon_as_it_is_set_up()
    {
        using var app = new AppHarness(offline: true, lang: "es");
        app.Wait(1.5);
        var popup = FullScreenPopup.Instance;
        var content = ScreenContent.Load(AppContent.PathOf(ScreenContent.FileName)).Messages[(int)FullScreenStatus.TeamCreated];

        var thread = new Thread(() => popup.Setup(FullScreenStatus.TeamCreated));
        thread.Start();
        // Joining first means Setup has returned on the other thread before the checks. The flag
        // and status are therefore set by the caller's thread, and no frame has yet touched the
        // panel.
        thread.Join();
        Assert.True(popup.isOpened);
        Assert.Equal((int)FullScreenStatus.TeamCreated, popup.selectedStatus);
        Assert.Equal(0, popup.canvasgroup!.alpha); // the screen work waits for the main loop

        app.Wait(0.4);
        Assert.Equal(content.EsHeader, popup.headerText!.text);
        Assert.Equal(content.EsBody, popup.bodyText!.text);
        Assert.Equal("newTeam", popup.changeImage!.pictureName);
        Assert.Equal(1, popup.canvasgroup.alpha);
        Assert.True(popup.canvasgroup.interactable);

        app.Ok("click fullScreenPopupCloseButton");
        app.Wait(0.1);
        Assert.True(popup.isOpened); // still fading out
        app.Wait(0.3);
        Assert.False(popup.isOpened);
        Assert.False(popup.canvasgroup.blocksRaycasts);
    }

    /// <summary>
    /// Returns the statuses in the order they were shown. The optional callback runs while each
    /// message is fully up, just before its close button is pressed.
    /// </summary>
    static List<FullScreenStatus> CloseUntilNothing(AppHarness app, FullScreenPopup popup, Action? whileUp = null)
    {
        var shown = new List<FullScreenStatus>();
        // The longest expected chain has four messages; the limit of six makes an endless chain
        // fail the comparison instead of hanging the test.
        for (int i = 0; i < 6; i++)
        {
            // The close fade, the chained set-up on the next frame and its fade-in.
            app.Wait(0.7);
            // After 0.7 seconds a following message would be fully faded in, so a lower alpha
            // means the chain has ended.
            if (popup.canvasgroup!.alpha < 0.99f) break;
            shown.Add((FullScreenStatus)popup.selectedStatus);
            whileUp?.Invoke();
            app.Ok("click fullScreenPopupCloseButton");
        }
        return shown;
    }

    [Fact]
    public void Closing_the_last_track_leads_through_the_podium_only_when_every_track_is_complete()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var popup = FullScreenPopup.Instance;

        MapManager.Instance.catchAll = false;
        popup.Setup(FullScreenStatus.Track3Complete);
        // With catchAll off, the track message is the only one and nothing follows its close.
        Assert.Equal(new[] { FullScreenStatus.Track3Complete }, CloseUntilNothing(app, popup));
        Assert.False(popup.isOpened);

        MapManager.Instance.catchAll = true;
        popup.Setup(FullScreenStatus.Track3Complete);
        var openedWhileUp = new List<bool>();
        var shown = CloseUntilNothing(app, popup, () => openedWhileUp.Add(popup.isOpened));
        // Each close brings up the next message without another Setup call from the test: track,
        // then podium 1, 2 and 3.
        Assert.Equal(new[] { FullScreenStatus.Track3Complete, FullScreenStatus.Podium1, FullScreenStatus.Podium2, FullScreenStatus.Podium3 }, shown);
        // A chained podium message is up with the flag already cleared by the close before it.
        Assert.Equal(new[] { true, false, false, false }, openedWhileUp);
        Assert.False(popup.isOpened);

        // Any other message ends there even with every track complete.
        popup.Setup(FullScreenStatus.Map5);
        // catchAll is still true from the step above, so the single entry shows that the chain
        // depends on the status too.
        Assert.Equal(new[] { FullScreenStatus.Map5 }, CloseUntilNothing(app, popup));
    }
}
