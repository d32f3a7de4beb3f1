/*
 * Drives keyboard navigation end to end: commands such as `key Tab` go in as text, and the tests
 * read back focus, field texts and button presses. Build makes a new runtime and form for each
 * test, and the Form object carries the controls out of the scene callback, together with a log
 * that the click handlers fill. Commands within a test depend on their order, because each starts
 * from the focus and ring that the one before it left. Each test disposes its runtime through
 * `using var _ = t`.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Tab, Enter, arrows and Escape over a small form with a dialog above it, through the automation `key` command.</summary>
public class KeyboardPlayTests
{
    sealed class Form
    {
        public InputField name = null!, code = null!;
        public Dropdown unit = null!;
        public CanvasGroup dialog = null!;
        /// <summary>
        /// Click handlers append here in the order they run, so comparing the whole list also
        /// proves that no other button fired.
        /// </summary>
        public readonly List<string> pressed = new();
    }

    static (TestRuntime, Form) Build()
    {
        var f = new Form();
        var t = new TestRuntime(s =>
        {
            var root = Ui.Root(s, "root");
            var form = Ui.Panel(root, "form").gameObject;
            f.name = Ui.Input(form, "nameField", new RectF(100, 100, 800, 120), "nome");
            f.code = Ui.Input(form, "codeField", new RectF(100, 300, 800, 120), "código");
            f.unit = Ui.Dropdown(form, "unitDropdown", new RectF(100, 500, 800, 120), new[] { "Curitiba", "Córdoba", "Lima" });
            // isCancel makes this the button that Escape presses. No button of the form is marked
            // isDefault, so Enter has nothing to press while no control is chosen and no dialog is
            // up.
            Ui.Button(form, "backButton", new RectF(100, 800, 300, 120), "Voltar", Color.Black, onClick: () => f.pressed.Add("back")).isCancel = true;
            Ui.Button(form, "sendButton", new RectF(600, 800, 300, 120), "Enviar", Color.Black, onClick: () => f.pressed.Add("send"));
            f.dialog = Ui.Panel(root, "dialog", visible: false);
            Ui.FillImage(f.dialog.gameObject, "dialogDim", new Color(0, 0, 0, 90));
            // The handler hides the dialog itself, so once it is answered the next key reaches the
            // form again.
            Ui.Button(f.dialog.gameObject, "yesButton", new RectF(200, 1200, 300, 120), "Sim", Color.Black, onClick: () => { f.pressed.Add("yes"); f.dialog.Hide(); }).isDefault = true;
            Ui.Button(f.dialog.gameObject, "noButton", new RectF(600, 1200, 300, 120), "Não", Color.Black, onClick: () => { f.pressed.Add("no"); f.dialog.Hide(); }).isCancel = true;
        });
        t.Frames(1);
        return (t, f);
    }

    /// <summary>
    /// Fails the test on any reply other than a bare "ok", so a command that was refused cannot
    /// pass unnoticed. Queries such as `focus` reply with a value after "ok" and go through t.Do
    /// directly.
    /// </summary>
    static void Ok(TestRuntime t, string command) => Assert.Equal("ok", t.Do(command));

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_back_with_shift_and_typing_goes_to_the_field_in_the_ring()
    {
        var (t, f) = Build();
        using var _ = t;
        var order = new List<string>();
        // There are five controls, so the sixth Tab wraps from sendButton to nameField and leaves
        // that field ready for the typing below.
        for (int i = 0; i < 6; i++) { Ok(t, "key Tab"); order.Add(t.Do("focus")); }
        Assert.Equal(new[] { "ok nameField", "ok codeField", "ok unitDropdown", "ok backButton", "ok sendButton", "ok nameField" }, order);
        Ok(t, "key \"Ana Souza\"");
        Assert.Equal("Ana Souza", f.name.text);
        // Stepping back from the first control wraps the other way, to the last one.
        Ok(t, "key Shift+Tab");
        Assert.Equal("ok sendButton", t.Do("focus"));
        Assert.False(f.name.isFocused);
        Assert.Equal("ok true", t.Do("get sendButton focused"));
    }

    [Fact]
    public void Enter_in_a_field_goes_to_the_next_field_then_presses_the_forms_button_and_arrows_choose_in_a_dropdown()
    {
        var (t, f) = Build();
        using var _ = t;
        Ok(t, "key Tab");
        Ok(t, "key \"Ana\"");
        Ok(t, "key Enter");
        Assert.True(f.code.isFocused);
        Ok(t, "key \"123\"");
        Ok(t, "key Tab"); // on the dropdown
        Ok(t, "key Enter"); // opens the list
        Assert.True(f.unit.isExpanded);
        // The highlight in the open list goes from 0 to 1 to 2 and back to 1 while value stays 0;
        // Enter then commits 1.
        Ok(t, "key Down");
        Ok(t, "key Down");
        Ok(t, "key Up");
        Assert.Equal(0, f.unit.value); // nothing chosen until Enter
        Ok(t, "key Enter");
        Assert.False(f.unit.isExpanded);
        Assert.Equal(1, f.unit.value);
        Ok(t, "key Down"); // closed: arrows step through the options
        Assert.Equal(2, f.unit.value);
        Ok(t, "key Escape"); // nothing open: the panel's way back
        Assert.Equal(new[] { "back" }, f.pressed);

        // Enter in the last field presses the button after it in reading order.
        f.pressed.Clear();
        // The dropdown lies between this field and the buttons, but Enter passes over it and
        // presses backButton, which comes before sendButton in reading order.
        f.code.Focus();
        Ok(t, "key Enter");
        Assert.Equal(new[] { "back" }, f.pressed);
    }

    [Fact]
    public void With_a_dialog_up_only_its_buttons_are_in_the_ring_and_Escape_answers_no()
    {
        var (t, f) = Build();
        using var _ = t;
        Ok(t, "key Tab");
        f.dialog.Show();
        t.Frames(1);
        // A set, because the order of the two buttons is not under test. Four Tabs go round them
        // twice, so a form control left in the ring would show up.
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++) { Ok(t, "key Tab"); seen.Add(t.Do("focus")); }
        Assert.Equal(new HashSet<string> { "ok yesButton", "ok noButton" }, seen);
        Ok(t, "key Escape");
        Assert.Equal(new[] { "no" }, f.pressed);
        Ok(t, "key Escape"); // the dialog is gone: now the form's back button
        Assert.Equal(new[] { "no", "back" }, f.pressed);
    }

    [Fact]
    public void Space_presses_the_button_in_the_ring_and_a_pointer_press_hides_the_ring()
    {
        var (t, f) = Build();
        using var _ = t;
        // The fifth control in reading order is sendButton.
        for (int i = 0; i < 5; i++) Ok(t, "key Tab");
        Ok(t, "key Space");
        Assert.Equal(new[] { "send" }, f.pressed);
        Assert.NotNull(t.Runtime.Events.Keyboard.RingRect());
        Ok(t, "click backButton");
        Assert.Null(t.Runtime.Events.Keyboard.RingRect());
        Ok(t, "key Enter"); // no ring: Enter presses nothing
        Assert.Equal(new[] { "send", "back" }, f.pressed);
        Ok(t, "key Tab"); // and Tab goes on from the control last pressed
        Assert.Equal("ok sendButton", t.Do("focus"));
    }

    [Fact]
    public void Before_any_control_is_chosen_typing_goes_to_the_first_field_and_Enter_answers_the_dialog()
    {
        var (t, f) = Build();
        using var _ = t;
        Ok(t, "key \" \""); // a space alone chooses nothing
        Assert.Null(t.Runtime.Events.focused);
        Ok(t, "key \"Ana\"");
        Assert.Equal("Ana", f.name.text);
        Assert.True(f.name.isFocused);
        // While a field has the focus, Escape leaves it without pressing backButton, as the empty
        // log below confirms.
        Ok(t, "key Escape"); // leaves the field; the form has no answer of its own
        Ok(t, "key Enter");
        Assert.Empty(f.pressed);

        f.dialog.Show();
        t.Frames(1);
        Ok(t, "key \"x\""); // the dialog covers the form: its field takes nothing
        Assert.Equal("Ana", f.name.text);
        // Enter presses yesButton through isDefault, although no Tab has put the ring on it.
        Ok(t, "key Enter");
        Assert.Equal(new[] { "yes" }, f.pressed);
    }
}
