using System.Numerics;
using Engine;

/// <summary>Paper confetti raining over the hall once the champions are revealed, until the display goes back to live; drawn in code from a fixed seed.</summary>
public sealed class HallConfetti : Component
{
    public const int Pieces = 160;

    static readonly Color[] Colours = [HallArt.Gold, HallArt.Red, new(80, 180, 255), HallArt.Up, Color.White, new(200, 120, 220)];
    readonly (float x, float speed, float sway, float phase, float size, int colour)[] pieces = new (float, float, float, float, float, int)[Pieces];
    double startedAt = -1;

    public bool isFalling => startedAt >= 0;

    protected override void Awake()
    {
        var rng = new Random(2019);
        for (int i = 0; i < Pieces; i++)
            pieces[i] = (rng.NextSingle(), 160 + rng.NextSingle() * 260, 20 + rng.NextSingle() * 50, rng.NextSingle() * 6.28f, 10 + rng.NextSingle() * 12, rng.Next(Colours.Length));
        var img = gameObject.GetComponent<Image>() ?? gameObject.AddComponent<Image>();
        img.raycastTarget = false;
        img.picture = Draw;
        img.pictureName = "confetti";
    }

    public void Burst() => startedAt = runtime.Time.time;
    public void Stop() => startedAt = -1;

    void Draw(IRenderer g, RectF r, Color tint)
    {
        if (!isFalling) return;
        float t = (float)(runtime.Time.time - startedAt);
        float fade = Math.Clamp(t / 0.4f, 0, 1);
        float span = r.H + 80;
        foreach (var p in pieces)
        {
            // The first fall starts above the screen; then each piece comes round again.
            float fall = t * p.speed - p.phase * 40;
            if (fall < 0) continue;
            float y = r.Y - 40 + fall % span;
            float x = r.X + p.x * r.W + MathF.Sin(t * 2.2f + p.phase) * p.sway;
            float flip = MathF.Abs(MathF.Cos(t * 4 + p.phase));
            var c = Colours[p.colour].MultiplyAlpha(tint.Alpha * fade);
            g.FillRect(new RectF(x, y, p.size, p.size * (0.25f + 0.75f * flip)), c, 2);
        }
    }
}
