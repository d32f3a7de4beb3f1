using System.Numerics;

namespace Engine;

/// <summary>
/// Gathers what the window library reports over many polls between two frames, so nothing is lost
/// when a frame is late: the host polls every few milliseconds (the library only tells "pressed
/// since the last poll"), and every press, release, key, character and wheel step waits here for
/// the next frame. A press and its release that both happened before one frame make a click in
/// that frame; a second click waits for the frame after.
/// </summary>
public sealed class InputPump
{
    readonly Queue<(bool down, Vector2 at)> pointerEdges = new();
    readonly List<Key> keys = new();
    readonly List<Key> repeats = new();
    readonly List<int> chars = new();
    float wheel;
    Vector2 pointer;
    bool buttonDown;
    bool dragged;
    /// <summary>How far (canvas units) a press and its release may lie apart to be heard in one frame.</summary>
    const float TapSlop = 12;

    /// <summary>Anything gathered that the next frame has to hear.</summary>
    public bool HasInput => pointerEdges.Count > 0 || keys.Count > 0 || repeats.Count > 0 || chars.Count > 0 || wheel != 0 || dragged;

    /// <summary>The pointer is here (canvas units). A move matters only with the button held (a drag):
    /// nothing in the scene reacts to a hovering pointer.</summary>
    public void MoveTo(Vector2 p)
    {
        if (buttonDown && p != pointer) dragged = true;
        pointer = p;
    }

    public void Press(Vector2 p) { pointer = p; pointerEdges.Enqueue((true, p)); buttonDown = true; }
    public void Release(Vector2 p) { pointer = p; pointerEdges.Enqueue((false, p)); buttonDown = false; }
    public void Key(Key k) => keys.Add(k);
    public void Repeat(Key k) => repeats.Add(k);
    public void Char(int codepoint) => chars.Add(codepoint);
    public void Wheel(float steps) => wheel += steps;

    /// <summary>
    /// Fills the frame's input. Pointer edges go one press and one release per frame at most (press
    /// first), so the event system sees each click whole; what is left waits for the next frame.
    /// </summary>
    public void Deliver(InputState input)
    {
        bool automationPress = input.pointerPressed || input.pointerReleased;
        if (!automationPress)
        {
            input.pointer = pointer;
            bool held = buttonDown;
            if (pointerEdges.Count > 0)
            {
                var (down, at) = pointerEdges.Dequeue();
                input.pointer = at;
                if (down)
                {
                    input.pointerPressed = true;
                    held = true;
                    // A tap (released where it was pressed) is heard whole; a press that slid waits a frame for its release.
                    if (pointerEdges.Count > 0 && !pointerEdges.Peek().down && Vector2.Distance(pointerEdges.Peek().at, at) < TapSlop)
                    {
                        var up = pointerEdges.Dequeue();
                        input.pointerReleased = true;
                        input.pointer = up.at;
                        held = false;
                    }
                }
                else
                {
                    input.pointerReleased = true;
                    held = false;
                }
                // More edges waiting: the button's state is the one after what this frame hears.
                if (pointerEdges.Count > 0) held = !pointerEdges.Peek().down;
            }
            input.pointerHeld = held;
        }
        input.wheel += wheel;
        foreach (var c in chars) input.TypeChar(c);
        foreach (var k in keys) input.PressKey(k);
        foreach (var k in repeats) input.RepeatKey(k);
        wheel = 0;
        dragged = false;
        chars.Clear();
        keys.Clear();
        repeats.Clear();
    }
}
