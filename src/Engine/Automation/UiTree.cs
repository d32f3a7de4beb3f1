/*
 * Serialises the scene to a JSON array by walking depth-first from its roots. Dump owns the stream
 * and the writer; Node writes one object and calls itself for the children on that same writer, so
 * start and end calls must stay paired. UiQuery supplies the visibility and input state.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The visible scene as JSON: what a player sees, object by object.</summary>
public static class UiTree
{
    public static string Dump(Scene scene)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so this inner block must end before the stream is read. The relaxed
        // encoder keeps non-ASCII text readable instead of escaping it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var r in scene.Roots) Node(w, r);
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    static void Node(Utf8JsonWriter w, GameObject go)
    {
        if (!go.activeInHierarchy || go.isDestroyed) return;
        var st = UiQuery.StateOf(go);
        // Returning before anything is written drops the whole subtree too. Objects that pass can
        // still report "visible" as false.
        if (st.GroupAlpha <= 0.001f) return;
        w.WriteStartObject();
        w.WriteString("name", go.name);
        w.WriteString("kind", KindOf(go));
        var r = go.worldRect;
        w.WriteStartArray("rect");
        w.WriteNumberValue(MathF.Round(r.X, 1)); w.WriteNumberValue(MathF.Round(r.Y, 1));
        w.WriteNumberValue(MathF.Round(r.W, 1)); w.WriteNumberValue(MathF.Round(r.H, 1));
        w.WriteEndArray();
        w.WriteNumber("alpha", MathF.Round(UiQuery.EffectiveAlpha(go), 3));
        w.WriteBoolean("visible", UiQuery.IsVisible(go));
        w.WriteBoolean("interactable", UiQuery.IsInteractable(go));
        if (go.GetComponent<Selectable>() != null)
        {
            var b = UiQuery.BlockerOf(go);
            w.WriteBoolean("blocked", b != null);
            if (b != null) w.WriteString("blocker", b.path);
        }
        // An input field's text wins over a Text on the same object, and a dropdown's selection
        // below replaces both. Null text omits the property, while an empty string is written.
        var text = go.GetComponent<InputField>()?.text ?? go.GetComponent<Text>()?.text;
        if (go.GetComponent<Dropdown>() is { } d)
        {
            w.WriteString("text", d.SelectedText);
            w.WriteNumber("selected", d.value);
        }
        else if (text != null) w.WriteString("text", text);
        if (go.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var ch in go.Children) Node(w, ch);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The first match wins, so the order matters: an object with both Button and Image is a
    /// "button", not an "image".
    /// </summary>
    public static string KindOf(GameObject go)
    {
        if (go.GetComponent<Button>() != null) return "button";
        if (go.GetComponent<InputField>() != null) return "input";
        if (go.GetComponent<Dropdown>() != null) return "dropdown";
        if (go.GetComponent<Toggle>() != null) return "toggle";
        if (go.GetComponent<ScrollRect>() != null) return "scroll";
        if (go.GetComponent<Text>() != null) return "text";
        if (go.GetComponent<Image>() != null) return "image";
        if (go.GetComponent<CanvasGroup>() != null) return "panel";
        return "object";
    }
}
