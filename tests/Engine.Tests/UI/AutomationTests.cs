/*
 * Exercises the text commands that drive a running scene. Each test builds its interface in the
 * callback given to TestRuntime, sends command lines through Do, and compares the reply, which
 * starts with "ok" or "err". Many tests also look at the controls or the runtime directly, to show
 * that a command really had its effect and didn't just report success. Commands run in order on
 * one runtime, so focus, time and settings carry over from one line to the next within a test.
 */
using Engine;

namespace Engine.Tests;

public class AutomationTests
{
    /// <summary>
    /// The field names differ from the names of the objects they refer to, so a test can tell
    /// whether a control was found by field or by object name.
    /// </summary>
    sealed class Holder : Component
    {
        public InputField codeInputField = null!;
        public Button confirmButton = null!;
        public Text codeText = null!;
        public List<Image> answers = new();
    }

    /// <summary>
    /// Repeats one field name of Holder, which makes the short form ambiguous.
    /// </summary>
    sealed class OtherHolder : Component
    {
        public InputField codeInputField = null!;
    }

    [Fact]
    public void Names_resolve_by_field_long_form_list_entry_and_report_ambiguity()
    {
        using var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            var h = root.AddComponent<Holder>();
            var o = root.AddComponent<OtherHolder>();
            h.codeInputField = Ui.Input(root, "pinInput", new RectF(0, 0, 500, 100), "code", ContentType.IntegerNumber, 6);
            o.codeInputField = Ui.Input(root, "pairCodeInput", new RectF(0, 200, 500, 100), "pair", upperCaseLimit());
            h.codeText = Ui.Label(root, "codeLabel", new RectF(0, 400, 500, 100), "hello");
            for (int i = 0; i < 3; i++) h.answers.Add(Ui.Image(root, "answerImg" + i, new RectF(0, 500 + i * 100, 100, 100), Color.White));
            h.confirmButton = Ui.Button(root, "confirmPhoneNumberButton", new RectF(0, 900, 500, 100), "OK", Color.Black);
        });
        // Two components have a field of this name, so the short form is refused rather than
        // resolved to either one.
        Assert.Equal("err ambiguous", t.Do("get codeInputField text"));
        // Putting the component type in front settles it. The field is empty, so the reply is "ok"
        // and a space with nothing after it.
        Assert.Equal("ok ", t.Do("get Holder.codeInputField text"));
        Assert.Equal("ok hello", t.Do("get codeText text"));
        Assert.Equal("ok hello", t.Do("get codeLabel text"));
        Assert.Equal("ok true", t.Do("get answers[2] visible"));
        // The list holds three entries, 0 to 2, so index 3 is the first one past the end.
        Assert.StartsWith("err not found", t.Do("get answers[3] visible"));
        Assert.Equal("ok true", t.Do("get confirmButton interactable"));
        Assert.Equal("ok true", t.Do("get confirmPhoneNumberButton interactable"));
        Assert.StartsWith("err unknown command", t.Do("fly away"));
        Assert.StartsWith("err unknown property", t.Do("get codeText colour"));
    }

    /// <summary>
    /// Returns the Standard content type, so the pairing input gets no digits-only rule.
    /// </summary>
    static ContentType upperCaseLimit() => ContentType.Standard;

    [Fact]
    public void Type_respects_digits_only_and_the_character_limit_and_raises_value_changed_per_character()
    {
        // Filled in by the scene callback below, which has run by the time the commands are sent.
        InputField? f = null;
        var seen = new List<string>();
        using var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            f = Ui.Input(root, "code", new RectF(0, 0, 500, 100), "code", ContentType.IntegerNumber, 6);
            f.onValueChanged.AddListener(seen.Add);
        });
        // Trace: "1" and "2" go in, "a" is dropped as a non-digit, "3" to "6" fill the field to
        // its limit of 6, and "7" is dropped. The two dropped characters raise no event, hence six
        // entries in seen.
        Assert.Equal("ok", t.Do("type code 12a34567"));
        Assert.Equal("123456", f!.text);
        Assert.Equal(new[] { "1", "12", "123", "1234", "12345", "123456" }, seen);
        // The command names no control: it acts on the field that typing left focused.
        Assert.Equal("ok", t.Do("key Backspace"));
        Assert.Equal("ok 12345", t.Do("get code text"));
        Assert.Equal("ok", t.Do("clear code"));
        Assert.Equal("ok ", t.Do("get code text"));
    }

    [Fact]
    public void Select_until_wait_and_frames()
    {
        Dropdown? d = null;
        CanvasGroup? g = null;
        // Not a possible option index, so a later 2 can only come from the event.
        int changed = -1;
        using var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            d = Ui.Dropdown(root, "unitDropdown", new RectF(0, 0, 600, 120), new[] { "A", "B", "C" });
            d.onValueChanged.AddListener(v => changed = v);
            g = Ui.Panel(root, "late", new RectF(0, 500, 100, 100), visible: false);
            // One second of delay plus one second of fading: alpha reaches 1 about two seconds
            // after the start.
            g.FadeTo(1, 1f).SetDelay(1f);
        }, step: 0.05f);
        Assert.Equal("ok", t.Do("select unitDropdown 2"));
        Assert.Equal(2, changed);
        Assert.Equal("ok 2", t.Do("get unitDropdown selected"));
        Assert.Equal("ok C", t.Do("get unitDropdown text"));
        Assert.Equal("ok [\"A\",\"B\",\"C\"]", t.Do("get unitDropdown options"));
        Assert.StartsWith("err no option", t.Do("select unitDropdown 3"));
        // The last number is the time limit in seconds. Half a second ends before the delay does,
        // so this times out; the next call allows 5 and sees the fade finish.
        Assert.StartsWith("err timeout", t.Do("until late alpha 1 0.5"));
        Assert.Equal("ok 1", t.Do("until late alpha 1 5"));
        double before = t.Runtime.Time.time;
        Assert.Equal("ok", t.Do("wait 2"));
        // Measured on the runtime's own clock, to two decimals. At 0.05 s a step, 2 seconds are 40
        // frames.
        Assert.Equal(2, t.Runtime.Time.time - before, 2);
        long f0 = t.Runtime.Time.frameCount;
        Assert.Equal("ok", t.Do("frames 7"));
        Assert.Equal(7, t.Runtime.Time.frameCount - f0);
    }

    [Fact]
    public void Tree_lists_only_what_is_shown_with_state()
    {
        using var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            // The quotes in the label check that the tree's JSON escapes text properly.
            Ui.Button(root, "shown", new RectF(0, 0, 100, 100), "Hi \"there\"", Color.Black);
            // A hidden panel must take its children out of the listing too, so "inside" may not
            // appear either.
            Ui.Panel(root, "hiddenPanel", visible: false).gameObject.AddChild("inside");
        });
        var answer = t.Do("tree");
        Assert.StartsWith("ok [", answer);
        // Skips the three characters "ok " to leave plain JSON.
        var doc = System.Text.Json.JsonDocument.Parse(answer[3..]);
        var root = doc.RootElement[0];
        Assert.Equal("root", root.GetProperty("name").GetString());
        var names = root.GetProperty("children").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "shown" }, names);
        var shown = root.GetProperty("children")[0];
        Assert.Equal("button", shown.GetProperty("kind").GetString());
        Assert.False(shown.GetProperty("blocked").GetBoolean());
        // The button's label is a child node of its own, so the text is read from there.
        Assert.Equal("Hi \"there\"", shown.GetProperty("children")[0].GetProperty("text").GetString());
    }

    [Fact]
    public void Network_clock_setting_and_logs_commands()
    {
        using var t = new TestRuntime(s => Ui.Root(s, "root"), step: 0.5f);
        // With a probe that always answers true, the result depends on the network switch alone.
        t.Runtime.Network.CloudReachable = () => true;
        Assert.Equal("ok", t.Do("network off"));
        Assert.Equal(NetworkReachability.NotReachable, t.Runtime.Network.Current);
        Assert.Equal("ok", t.Do("network on"));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, t.Runtime.Network.Current);
        // Two seconds before midnight, so waiting 3 seconds must also roll the date over to the
        // 27th.
        Assert.Equal("ok", t.Do("clock 2019-11-26T23:59:58"));
        t.Do("wait 3");
        Assert.Equal(new DateTime(2019, 11, 27, 0, 0, 1), t.Runtime.Clock.Now);
        // A setting that was never stored has its own reply, distinct from a stored value.
        Assert.Equal("err missing", t.Do("setting languageSelected"));
        t.Runtime.Settings.SetInt("languageSelected", 1);
        Assert.Equal("ok 1", t.Do("setting languageSelected"));
        // The log is shared by the whole process, so older entries are drained before the line
        // under test is written.
        Log.Drain();
        Log.Info("Dados salvos");
        var logs = t.Do("logs");
        Assert.Contains("Dados salvos", logs);
        Assert.StartsWith("err", t.Do("screenshot x.png"));
    }
}
