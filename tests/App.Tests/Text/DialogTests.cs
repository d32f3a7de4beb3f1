/*
 * Drives the dialog on a headless, offline app and checks its transparency, input flags, buttons,
 * texts and stacking. Each test starts its own harness, waits 1.5 seconds, fetches the popup
 * through Dialog(), then mixes direct calls such as Setup with automation commands that press or
 * read named objects. Fades advance only as frames run, so a check right after a call sees the
 * state before the first fade step. AssertState compares the values that together tell closed,
 * opening, open and closing apart.
 */
using Engine;

namespace App.Tests;

/// <summary>The dialog on the real scene: its states, its one- and two-button rules, stacking and the screen entry.</summary>
[Collection("MainThread")]
public class DialogTests
{
    /// <summary>
    /// Reads the instance on each call, so it must be called after the test has created its
    /// harness.
    /// </summary>
    static (GenericPopup popup, CanvasGroup panel) Dialog() => (GenericPopup.Instance, GenericPopup.Instance.popupCanvasGroup!);

    /// <summary>
    /// A null alpha skips only the transparency check, for moments in mid-fade when the exact value
    /// depends on the frame steps. The flags are compared in every case, and the state name ends up
    /// in the failure message.
    /// </summary>
    static void AssertState(GenericPopup popup, float? alpha, bool interactable, bool blocks, bool open, string state)
    {
        var p = popup.popupCanvasGroup!;
        if (alpha is { } a) Assert.True(Math.Abs(p.alpha - a) < 0.001f, $"{state}: alpha {p.alpha}");
        Assert.True(p.interactable == interactable, $"{state}: interactable {p.interactable}");
        Assert.True(p.blocksRaycasts == blocks, $"{state}: blocks {p.blocksRaycasts}");
        Assert.True(popup.isPopupOpen == open, $"{state}: isPopupOpen {popup.isPopupOpen}");
    }

    [Fact]
    public void It_goes_closed_opening_open_closing_closed()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, panel) = Dialog();
        AssertState(popup, 0, false, false, false, "closed at start");

        int ran = 0;
        popup.Setup("Título", "Texto", false, () => ran++, null, "OK", "Não");
        // Setup itself turns on blocking and the open flag, before a frame has run. Alpha is still
        // 0, and the buttons become interactable only when the fade-in is over.
        AssertState(popup, 0, false, true, true, "just set up");
        // Six frames must land inside the fade; the wide range 0.05 to 0.95 avoids depending on
        // its exact curve.
        app.Frames(6);
        Assert.InRange(panel.alpha, 0.05f, 0.95f);
        AssertState(popup, null, false, true, true, "opening");
        app.Wait(0.3);
        AssertState(popup, 1, true, true, true, "open");
        Assert.Equal("ok", app.Do("click PositiveButton"));
        Assert.Equal(1, ran);
        // The callback only counts, so the dialog stays up: closing is the job of the action that
        // was passed in.
        AssertState(popup, 1, true, true, true, "a button does not close by itself");

        popup.ClosePopup();
        // Closing takes interactability away at once, but blocking and the open flag hold until
        // the fade ends, so presses cannot reach the screen beneath a half-faded dialog.
        AssertState(popup, null, false, true, true, "closing at once");
        app.Frames(6);
        Assert.InRange(panel.alpha, 0.05f, 0.95f);
        AssertState(popup, null, false, true, true, "closing");
        app.Wait(0.3);
        AssertState(popup, 0, false, false, false, "closed");
    }

    /// <summary>
    /// Of the four combinations only true with true gives two buttons; a missing negative action or
    /// the plain layout leaves the positive button alone.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Two_buttons_only_with_the_alternative_layout_and_a_negative_action(bool isAlternative, bool withNegative, bool twoButtons)
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, _) = Dialog();
        var calls = new List<string>();
        popup.Setup("H", "B", isAlternative, () => calls.Add("positive"), withNegative ? () => calls.Add("negative") : null, "Sim", "Nunca");
        app.Wait(0.3);
        Assert.Equal(twoButtons, popup.NegativeButton!.gameObject.activeSelf);
        Assert.Equal("Sim", popup.positiveTextMesh!.text);
        if (twoButtons)
        {
            Assert.Equal("Nunca", popup.negativeTextMesh!.text);
            Assert.Equal("ok", app.Do("click NegativeButton"));
            Assert.Equal(new[] { "negative" }, calls);
        }
        else
        {
            Assert.NotEqual("Nunca", popup.negativeTextMesh!.text); // the hidden caption keeps its old text
            // With one button showing, the negative route runs the positive action instead. In the
            // row (false, true) a negative action was supplied, yet the recorded call is still
            // "positive".
            popup.RunNegativeAction();
            Assert.Equal(new[] { "positive" }, calls);
            // A hidden button cannot be pressed through automation either: the command answers
            // with an error.
            Assert.StartsWith("err", app.Do("click NegativeButton"));
        }
    }

    [Fact]
    public void An_empty_header_is_hidden_a_blank_one_shown_and_a_new_setup_replaces_everything()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, panel) = Dialog();
        popup.Setup("", "Sem título", false, popup.ClosePopup, null, "OK", "Não");
        // Checked without running a frame, so Setup has to hide the header object itself.
        Assert.False(popup.headerTextMesh!.gameObject.activeSelf);
        app.Wait(0.4);
        Assert.Equal("false", app.Ok("get popupHeaderText visible"));

        int second = 0;
        // Set up over a dialog that is already open, without closing it first. The single space
        // counts as a header because only an empty string hides it.
        popup.Setup(" ", "Outro corpo", true, () => second++, popup.ClosePopup, "Sim", "Não");
        Assert.True(popup.headerTextMesh.gameObject.activeSelf);
        Assert.Equal(0, panel.alpha); // fades in again from transparent
        Assert.Equal("Outro corpo", popup.bodyTextMesh!.text);
        app.Wait(0.4);
        app.Ok("click PositiveButton");
        // The count shows that the press reached the new action and not the ClosePopup given to
        // the first setup.
        Assert.Equal(1, second);
        Assert.Equal("true", app.Ok("get NegativeButton visible"));
    }

    [Fact]
    public void A_dialog_set_up_while_its_close_fade_runs_ends_open_and_reads_open()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, panel) = Dialog();
        popup.Setup("Primeiro", "Um", false, popup.ClosePopup, null, "OK", "Não");
        app.Wait(0.4);
        // A callback closes the dialog and the next message comes a frame later.
        app.Ok("click PositiveButton");
        app.Frames(1);
        // The first dialog is one frame into its close fade here. The waits below add up to 0.55
        // seconds, longer than a close takes, so a leftover fade would show as cleared flags or a
        // transparent panel.
        popup.Setup("Segundo", "Dois", false, popup.ClosePopup, null, "OK", "Não");
        app.Wait(0.15);
        app.Wait(0.4);
        AssertState(popup, 1, true, true, true, "second message");
        Assert.Equal("true", app.Ok("get PositiveButton interactable"));

        // The same within one frame.
        popup.ClosePopup();
        // No frame runs between the close and this setup, so the dialog still reads as open when
        // Setup is called; the later call must win.
        popup.Setup("Terceiro", "Três", false, popup.ClosePopup, null, "OK", "Não");
        app.Wait(0.5);
        AssertState(popup, 1, true, true, true, "third message");
        Assert.Equal("Três", popup.bodyTextMesh!.text);
    }

    [Fact]
    public void Back_to_previous_with_nothing_stacked_closes()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, _) = Dialog();
        popup.Setup("H", "B", false, popup.ClosePopup, null, "OK", "Não");
        app.Wait(0.4);
        // With only the dialog's own entry in the list there is nothing to return to, so this acts
        // as an ordinary close with its fade.
        popup.BackToPreviousPopup();
        app.Wait(0.4);
        AssertState(popup, 0, false, false, false, "closed");
        // The list keeps its base entry after the close; a count of one means nothing is stacked.
        Assert.Single(popup.popupPrefabs);
    }

    [Fact]
    public void A_stacked_copy_is_taken_away_and_the_dialog_beneath_comes_back()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, panel) = Dialog();
        popup.Setup("Pergunta", "Aceitar?", true, () => { }, popup.ClosePopup, "Sim", "Não");
        app.Wait(0.4);
        int copyRan = 0;
        popup.SetupAnotherPopup("Sem conexão", "Tente de novo", true, () => copyRan++, null, "OK", "Não");
        // Index 0 belongs to the base dialog and index 1 to the copy just stacked on it.
        Assert.Equal(2, popup.popupPrefabs.Count);
        var copyObject = popup.popupPrefabs[1];
        var copy = copyObject.GetComponent<GenericPopup>()!;
        // The copy starts a list of its own holding only itself, rather than sharing or
        // duplicating the list of the dialog beneath.
        Assert.Single(copy.popupPrefabs);
        Assert.Same(copyObject, copy.popupPrefabs[0]);
        Assert.False(copy.NegativeButton!.gameObject.activeSelf); // no negative action: one button
        app.Wait(0.4);
        // Objects inside the copy carry the prefix stackedPopup1, which lets commands tell its
        // buttons from those of the question.
        Assert.Equal("Tente de novo", app.Ok("get stackedPopup1PopupBodyText text"));
        // The copy is drawn over the question and takes the press.
        Assert.StartsWith("err blocked", app.Do("click PositiveButton"));
        // The question's own flags are unchanged; its button is out of reach only because the copy
        // covers it.
        AssertState(popup, 1, true, true, true, "the question stays open beneath");

        app.Ok("click stackedPopup1PositiveButton");
        // The action only counts, yet the copy goes away. Unlike the base dialog, a stacked copy
        // is removed by the press itself.
        Assert.Equal(1, copyRan);
        app.Wait(0.4);
        Assert.True(copyObject.isDestroyed);
        Assert.Single(popup.popupPrefabs);
        AssertState(popup, 1, true, true, true, "back to the question");
        Assert.Equal("ok", app.Do("click PositiveButton"));
    }

    [Fact]
    public void One_press_on_a_copy_that_closes_the_question_removes_both()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, _) = Dialog();
        popup.Setup("Atenção", "Aceitar o copiloto?", true, () => { }, popup.ClosePopup, "Sim", "Não");
        app.Wait(0.4);
        // The copy's action closes the question, so a single press has to remove the copy and also
        // start the close of the dialog beneath.
        popup.SetupAnotherPopup("Sem conexão", "Sem internet", true, popup.ClosePopup, null, "OK", "Não");
        app.Wait(0.4);
        app.Ok("click stackedPopup1PositiveButton");
        app.Wait(0.5);
        Assert.Single(popup.popupPrefabs);
        AssertState(popup, 0, false, false, false, "both gone");
        Assert.Equal("false", app.Ok("get genericPopup visible"));
        // Nothing invisible is left in the way of the screen beneath.
        var menuBlocked = UiQuery.HitTest(app.Runtime.scene, new System.Numerics.Vector2(540, 960));
        // Hitting nothing passes as well, since null becomes false; only a hit on the dialog or
        // something inside it fails.
        Assert.False(menuBlocked?.IsDescendantOf(popup.gameObject) ?? false);
    }

    [Fact]
    public void A_screen_entry_without_captions_answers_yes_and_no_in_the_players_language()
    {
        using var app = new AppHarness(offline: true, lang: "es");
        app.Wait(1.5);
        var host = app.Runtime.scene.CreateObject("entryHost");
        var entry = host.AddComponent<PopupEntry>();
        entry.headerString = "Cabeçalho";
        entry.bodyString = "Corpo";
        entry.isAlternative = true;
        int yes = 0, no = 0;
        entry.positiveEvent.AddListener(() => yes++);
        entry.negativeEvent.AddListener(() => no++);
        // The captions are left unset, so the entry falls back to yes and no in the chosen
        // language, while the header and body are shown exactly as given.
        entry.PopupSetup();
        var (popup, _) = Dialog();
        Assert.Equal("Sí", popup.positiveTextMesh!.text);
        Assert.Equal("No", popup.negativeTextMesh!.text);
        Assert.Equal("Cabeçalho", popup.headerTextMesh!.text);
        app.Wait(0.4);
        // Both presses work in a row because the listeners only count and neither closes the
        // dialog.
        app.Ok("click NegativeButton");
        app.Ok("click PositiveButton");
        Assert.Equal((1, 1), (yes, no));

        entry.isAlternative = false;
        entry.positiveString = "Vale";
        entry.negativeString = "Nada";
        // The entry's fields are read again on each call. With the alternative layout off, the
        // negative caption and its listener do not bring the second button back.
        entry.PopupSetup();
        Assert.Equal("Vale", popup.positiveTextMesh.text);
        Assert.False(popup.NegativeButton!.gameObject.activeSelf);
    }

    [Fact]
    public void The_box_fits_its_texts_and_a_dialog_without_panel_says_so()
    {
        using var app = new AppHarness(offline: true, lang: "pt");
        app.Wait(1.5);
        var (popup, _) = Dialog();
        var box = popup.contentSizeFitter!.gameObject;
        popup.Setup("Curto", "Uma linha.", false, popup.ClosePopup, null, "OK", "Não");
        // The height is read straight after Setup, without a frame, so the box must already fit
        // the new text by then.
        float shortHeight = box.localRect.H;
        popup.Setup("Longo", string.Join(" ", Enumerable.Repeat("Um texto bem mais comprido que ocupa várias linhas.", 6)), true,
            popup.ClosePopup, popup.ClosePopup, "Sim", "Não");
        float longHeight = box.localRect.H;
        Assert.True(longHeight > shortHeight + 200, $"{shortHeight} then {longHeight}");
        // A centred box satisfies Y = (1920 - H) / 2. With H = 800, Y is 560 and 2 * 560 - 1120 =
        // 0; the tolerance of 2 on the doubled value allows one unit of offset.
        Assert.InRange(2 * box.localRect.Y - (1920 - longHeight), -2f, 2f); // centred
        var positive = popup.positiveTextMesh!.gameObject.parent!;
        Assert.True(positive.worldRect.Bottom <= box.worldRect.Bottom);
        // Y grows downwards, so the body text has to end at or above the top of the button.
        Assert.True(popup.bodyTextMesh!.gameObject.worldRect.Bottom <= positive.worldRect.Y);

        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        // The event is static and may fire on any thread, hence the lock in the handler and the
        // removal in the finally block.
        Log.Written += OnLog;
        try
        {
            var bare = app.Runtime.scene.CreateObject("bareDialog").AddComponent<GenericPopup>();
            Assert.Null(bare.popupCanvasGroup);
            Assert.Contains(errors, e => e.Contains("has no panel"));
            // Without a panel, Setup must neither throw nor mark the dialog as open.
            bare.Setup("H", "B", false, () => { }, null, "OK", "Não");
            Assert.False(bare.isPopupOpen);
        }
        finally { Log.Written -= OnLog; }
    }
}
