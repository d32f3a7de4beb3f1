/*
 * Takes one announcement through showing, dismissal, a scene reload and replacement in a single
 * app run, using what the app reports as visible and the recorded audio plays. The steps build on
 * each other: a1 must be dismissed before the reload for its absence afterwards to mean anything.
 */
using Engine;

namespace App.Tests;

[Collection("MainThread")]
public class AnnouncementBannerTests
{
    [Fact]
    public void The_first_announcement_is_heard_and_a_dismissed_one_stays_away_after_a_scene_reload_until_a_new_one_is_published()
    {
        using var app = new AppHarness(lang: "pt");
        app.Wait(1.5);
        TestWorld.SignIn(); // the banner listens while a player is signed in
        var audio = (SilentAudioOutput)app.Runtime.Audio;
        TestWorld.Put("live/announcement", """{"id":"a1","pt":"Ranking final às 17:00","es":"Ranking final a las 17:00"}""");
        app.Until(() => app.Do("get announcementBanner visible") == "ok true", "the announcement banner");
        Assert.Equal("Ranking final às 17:00", app.Ok("get announcementBannerText text"));
        app.Wait(0.5);
        app.Ok("click announcementBanner");
        app.Wait(0.6);
        Assert.Equal("false", app.Ok("get announcementBanner visible"));

        // The reload at midnight builds every screen again, banner included, and it reads "live" again.
        audio.Clear();
        MainThread.Enqueue(app.Runtime.ReloadScene);
        app.Frames(2);
        // Without this wait the banner could be hidden just because it had not read the record
        // yet, and the check below would prove nothing.
        app.Until(() => app.Runtime.scene.FindFirst<AnnouncementBanner>()?.current?.id == "a1", "the rebuilt banner reading the announcement");
        app.Wait(1);
        Assert.Equal("false", app.Ok("get announcementBanner visible"));
        // The recorded plays were cleared before the reload, so a sound at index 0 here could only
        // come from the rebuilt banner.
        Assert.DoesNotContain(audio.Plays, p => p.Index == 0);

        TestWorld.Put("live/announcement", """{"id":"a2","pt":"Nova mensagem","es":"Nuevo mensaje"}""");
        app.Until(() => app.Do("get announcementBanner visible") == "ok true", "the new announcement");
        Assert.Equal("Nova mensagem", app.Ok("get announcementBannerText text"));
        Assert.Contains(audio.Plays, p => p.Index == 0);
    }
}
