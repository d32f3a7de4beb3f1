/*
 * Holds the shared palette and sizes, which the widget factory W and the screens read directly;
 * sizes are in the same canvas units as the layout rectangles.
 */
using Engine;

/// <summary>The app's colours and type sizes, in one place so every screen looks of a piece.</summary>
public static class Theme
{
    public static readonly Color Purple = new(113, 48, 104);
    public static readonly Color PurpleDark = new(82, 30, 76);
    public static readonly Color PurpleSoft = new(246, 236, 244);
    public static readonly Color PurpleMid = new(168, 104, 158);
    public static readonly Color Red = new(255, 0, 15);
    public static readonly Color Background = new(240, 240, 240);
    public static readonly Color Card = Color.White;
    public static readonly Color Ink = new(38, 34, 46);
    public static readonly Color Muted = new(108, 102, 118);
    public static readonly Color Line = new(226, 220, 230);
    /// <summary>
    /// Alpha 150 of 255 leaves the screen behind faintly visible; W.Dim uses it when no colour is
    /// passed.
    /// </summary>
    public static readonly Color Dim = new(24, 14, 28, 150);
    public static readonly Color Green = new(0, 171, 80);
    public static readonly Color Yellow = new(255, 169, 0);
    public static readonly Color TrackRed = new(239, 39, 49);
    public static readonly Color Sky = new(196, 228, 248);
    public static readonly Color Asphalt = new(84, 84, 96);

    public const float HeaderSize = 64;
    public const float TitleSize = 72;
    /// <summary>
    /// Must stay const, because W uses it as a default parameter value.
    /// </summary>
    public const float BodySize = 44;
    public const float SmallSize = 40;
    public const float ButtonSize = 50;
    public const float ButtonHeight = 140;
    public const float CardRadius = 48;
    /// <summary>
    /// Half of ButtonHeight, giving fully round ends; W caps it at half the actual height, so 130
    /// gives 65.
    /// </summary>
    public const float ButtonRadius = 70;
}
