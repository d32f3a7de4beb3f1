using System.Numerics;
using Engine;

/// <summary>
/// Spins its object about the vertical axis at 100 degrees per second. The canvas is flat, so the turn
/// shows as the object's width narrowing and widening (its horizontal scale follows the cosine of the
/// angle); the angle about the axis facing the viewer turns the drawing itself.
/// </summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100;

    /// <summary>The three angles in degrees: about the horizontal, the vertical and the viewing axis.</summary>
    public Vector3 angle;
    Vector2 baseScale = Vector2.One;

    protected override void Awake()
    {
        baseScale = gameObject.scale;
        angle = new Vector3(0, 0, gameObject.rotation);
    }

    protected override void Update()
    {
        angle.Y = (angle.Y + DegreesPerSecond * runtime.Time.deltaTime) % 360f;
        var go = gameObject;
        go.scale = new Vector2(baseScale.X * MathF.Cos(angle.Y * MathF.PI / 180), baseScale.Y * MathF.Cos(angle.X * MathF.PI / 180));
        go.rotation = angle.Z;
    }
}
