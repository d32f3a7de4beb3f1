/*
 * Drives the share button in a headless app and checks the invite text, the panel, the clipboard
 * history and the guard against overlapping shares. Each test starts from PilotWithCode, then
 * presses controls by name through the harness or calls Share.Instance directly. Direct calls
 * reach the share even while the panel covers the button. Fetch steps frames while it waits for
 * the remote links. Share.Instance outlives the clouds opened in the fetch test, so that test
 * clears remoteConfig at its end.
 */
using System.Diagnostics;
using Cloud;
using Models;
using static App.Tests.PairPhone;

namespace App.Tests;

/// <summary>Sharing the invite code: the text, the desktop share panel and its clipboard, one share at a time, and the links' fetch.</summary>
[Collection("MainThread")]
public class ShareTests
{
    /// <summary>A pilot at the pilot panel of the open invite <paramref name="code"/>.</summary>
    static PairPhone PilotWithCode(string code, string lang = "pt")
    {
        // The phone must exist before the invite is stored, because the invite carries this
        // phone's playerId.
        var phone = new PairPhone(lang: lang);
        TestWorld.Put(OtherPhone.Invite(code, phone.Me.playerId));
        phone.OpenPairScreen(() => phone.TextOf("codeText") == code);
        return phone;
    }

    /// <summary>
    /// IsType accepts exactly MemoryClipboard, so a Share holding another clipboard fails here and
    /// not in a later comparison.
    /// </summary>
    static MemoryClipboard Clipboard => Assert.IsType<MemoryClipboard>(Share.Instance.clipboard);

    [Theory]
    [InlineData("pt")]
    [InlineData("es")]
    public void The_shared_text_puts_the_pieces_links_and_code_in_order_on_the_clipboard_and_in_the_panel(string lang)
    {
        using var phone = PilotWithCode("7KQ2", lang);
        var share = Share.Instance;
        // The expected text below is built from the settings, which only works while no fetched
        // link has replaced the built-in one.
        Assert.Equal(AppSettings.Current.AndroidStoreLink, share.androidLink);
        phone.App.Ok("click shareButton");
        phone.App.Wait(0.4);

        // Pieces 0 and 1 sit on adjacent lines, blank lines set off the link block, and the code
        // follows piece 3 with no separator.
        string expected = L("share_code_body_0") + "\n" + L("share_code_body_1") + "\n\nAndroid: " + AppSettings.Current.AndroidStoreLink
            + "\niOS: " + AppSettings.Current.IosStoreLink + "\n\n" + L("share_code_body_2") + "\n\n" + L("share_code_body_3") + "7KQ2"
            + "\n\n" + L("share_code_body_4");
        Assert.Equal(expected, Clipboard.LastText);
        Assert.EndsWith(L("share_code_body_3") + "7KQ2\n\n" + L("share_code_body_4"), Clipboard.LastText);
        Assert.True(phone.Visible("sharePanelCanvasGroup"));
        Assert.Equal(L("share_code_title"), phone.TextOf("shareTitleText"));
        Assert.Equal(expected, share.shareBodyText!.text);
        Assert.True(phone.Visible("copiedConfirmation"));

        // The copy control puts the same text there again; closing takes the panel and the note away.
        phone.App.Ok("click copyShareTextButton");
        // One entry comes from the share and one from the copy control; an equal text is recorded
        // again.
        Assert.Equal(2, Clipboard.History.Count);
        Assert.Equal(expected, Clipboard.LastText);
        phone.App.Ok("click closeShareButton");
        phone.App.Wait(0.4);
        Assert.False(phone.Visible("sharePanelCanvasGroup"));
        Assert.False(share.copiedConfirmation!.activeSelf);
    }

    [Fact]
    public void Two_quick_presses_share_once_and_a_share_waits_for_the_focus_to_come_back()
    {
        using var phone = PilotWithCode("2X2X");
        var share = Share.Instance;
        // No frame runs between the two calls, so the second one meets the first share still under
        // way and changes neither the count nor the history.
        share.Click();
        share.Click();
        Assert.Equal(1, share.shareCount);
        Assert.Single(Clipboard.History);
        // The panel is over the button now: a press there does not reach it.
        Assert.StartsWith("err", phone.App.Do("click shareButton"));
        phone.App.Frames(2);
        Assert.False(share.isProcessing);

        phone.App.Wait(0.4);
        phone.App.Ok("click closeShareButton");
        phone.App.Wait(0.4);
        // As while a phone's share sheet has the focus: the share stays under way and further presses
        // are ignored until the app has the focus back.
        share.isFocus = false;
        phone.App.Ok("click shareButton");
        phone.App.Wait(0.4);
        phone.App.Ok("click closeShareButton");
        phone.App.Wait(0.4);
        // The count stays at 2: the first share, and the one still waiting for the focus.
        share.Click();
        Assert.Equal(2, share.shareCount);
        Assert.True(share.isProcessing);
        share.isFocus = true;
        phone.App.Frames(2);
        Assert.False(share.isProcessing);
        share.Click();
        Assert.Equal(3, share.shareCount);
    }

    static string SettingsFile(string json)
    {
        // The random name keeps the files of different calls apart; the caller deletes the file.
        var path = Path.Combine(Path.GetTempPath(), "share-config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    static void Fetch(PairPhone phone)
    {
        // The main loop runs on this thread, so blocking on the task would stop the frames. A
        // failed task also ends the loop, which is why callers judge by the logs and the links.
        var done = Share.Instance.FetchDataAsync();
        var sw = Stopwatch.StartNew();
        while (!done.IsCompleted)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 10, "the fetch never ended");
            phone.App.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_fetched_remote_link_goes_into_the_text_and_a_failed_or_throttled_fetch_keeps_the_link()
    {
        using var phone = PilotWithCode("L1NK");
        var share = Share.Instance;
        string builtIn = AppSettings.Current.AndroidStoreLink;
        var folder = Path.Combine(Path.GetTempPath(), "share-cloud-" + Guid.NewGuid().ToString("N"));
        string good = SettingsFile("{\"remoteConfig\":{\"androidLink\":\"https://store.example/remote-android\",\"iosLink\":\"https://store.example/remote-ios\"}}");
        try
        {
            // A failing fetch first: the settings file is not there.
            using (var missing = EmbeddedCloud.Open(Path.Combine(folder, "a"), new EmbeddedOptions { SettingsFile = good + ".missing" }))
            {
                // Each block points Share at its own cloud, so the outcome depends only on that
                // cloud's options.
                share.remoteConfig = missing.RemoteConfig;
                phone.Logs.Clear();
                Fetch(phone);
                Assert.Contains("Fetch encountered an error.", phone.Logs);
                Assert.Contains("Fetch failed for unknown reason", phone.Logs);
                Assert.Equal(builtIn, share.androidLink);
            }
            // A configuration without links, then one fetch too many: the links stay as they are.
            string empty = SettingsFile("{\"remoteConfig\":{}}");
            // With one fetch allowed per window, the first call uses up the allowance and the
            // second is throttled.
            using (var throttled = EmbeddedCloud.Open(Path.Combine(folder, "b"), new EmbeddedOptions { SettingsFile = empty, MaxFetchesPerWindow = 1 }))
            {
                share.remoteConfig = throttled.RemoteConfig;
                Fetch(phone);
                Assert.Equal(builtIn, share.androidLink);
                phone.Logs.Clear();
                Fetch(phone);
                Assert.Contains(phone.Logs, l => l.StartsWith("Fetch throttled until ", StringComparison.Ordinal));
                Assert.Equal(builtIn, share.androidLink);
            }
            File.Delete(empty);
            using (var remote = EmbeddedCloud.Open(Path.Combine(folder, "c"), new EmbeddedOptions { SettingsFile = good }))
            {
                share.remoteConfig = remote.RemoteConfig;
                phone.Logs.Clear();
                Fetch(phone);
                Assert.Contains("Fetch completed successfully!", phone.Logs);
                Assert.Contains(phone.Logs, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
            }
            // The cloud is already disposed here, so the links in the text are the ones Share kept
            // from the fetch.
            phone.App.Ok("click shareButton");
            Assert.Contains("\n\nAndroid: https://store.example/remote-android\niOS: https://store.example/remote-ios\n\n", Clipboard.LastText);
        }
        finally
        {
            share.remoteConfig = null;
            File.Delete(good);
            TextTestSupport.DeleteQuietly(folder);
        }
    }
}
