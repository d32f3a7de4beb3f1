using System.Numerics;
using Engine;

/// <summary>
/// What the camera draws over its picture: the viewfinder's corner marks (white while searching,
/// green once a board is detected), a centre mark with a ring that fills while the player holds a
/// detected board steady, the focus tag, and a status line with the aiming hint below the viewfinder.
/// </summary>
public static class CameraHud
{
    static readonly Color Green = new(60, 220, 120);
    static readonly Color Amber = new(255, 206, 60);

    public static void Draw(IRenderer r, in FeedFrame f, RectF viewfinder, int board, int status, float hold,
        FocusMode focus, int language, bool hints)
    {
        float s = f.scale;
        var vf = f.ToScreen(viewfinder);
        bool found = status is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;
        var markColour = found ? Green : status == TrackableStatus.Limited ? Amber : Color.White;

        // Corner marks with a soft shadow so they read on bright and dark parts of the picture.
        BoardPictures.Corners(r, new RectF(vf.X + 3 * s, vf.Y + 4 * s, vf.W, vf.H), 110 * s, 12 * s, f.C(0, 0, 0, 70));
        BoardPictures.Corners(r, vf, 110 * s, 12 * s, f.C(markColour.WithAlpha(0.95f)));

        // Centre mark and the hold ring.
        var c = f.ToScreen(viewfinder.Center);
        var white = f.C(255, 255, 255, 200);
        r.DrawLine(c - new Vector2(26, 0) * s, c + new Vector2(26, 0) * s, 4 * s, white);
        r.DrawLine(c - new Vector2(0, 26) * s, c + new Vector2(0, 26) * s, 4 * s, white);
        if (status == TrackableStatus.Detected)
        {
            const int dots = 28;
            int lit = (int)MathF.Round(hold * dots);
            for (int i = 0; i < dots; i++)
            {
                float a = -MathF.PI / 2 + i * 2 * MathF.PI / dots;
                var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 78 * s;
                r.FillCircle(p, 6 * s, i < lit ? f.C(Green) : f.C(255, 255, 255, 90));
            }
        }

        // Focus tag in the viewfinder's lower left corner, clear of the boards' labels.
        string tag = focus switch
        {
            FocusMode.ContinuousAuto => "AF-C",
            FocusMode.TriggerAuto => "AF-S",
            _ => "MF",
        };
        float ts = 40 * s;
        float tw = r.MeasureWidth(tag, ts, true) + 76 * s;
        var pill = new RectF(vf.X + 34 * s, vf.Bottom - 98 * s, tw, 64 * s);
        r.FillRect(pill, f.C(0, 0, 0, 110), pill.H / 2);
        r.FillCircle(new Vector2(pill.X + 28 * s, pill.Y + pill.H / 2), 9 * s, focus == FocusMode.ContinuousAuto ? f.C(Green) : f.C(Amber));
        r.DrawText(tag, new Vector2(pill.X + 48 * s, pill.Y + (pill.H - ts) / 2), ts, f.C(255, 255, 255, 235), true);

        // Status line and hint under the viewfinder. A recognised board speaks through its own label.
        var chip = new RectF(f.origin.X, vf.Bottom + 34 * s, 0, 92 * s);
        string line = StatusLine(board, status, language);
        if (line.Length > 0)
        {
            float ls = 42 * s;
            float lw = Math.Min(r.MeasureWidth(line, ls, true) + 80 * s, f.viewSize.X * s - 60 * s);
            ls = BoardPictures.Fit(r, line, lw - 80 * s, ls, true);
            chip = new RectF(f.origin.X + (f.viewSize.X * s - lw) / 2, chip.Y, lw, chip.H);
            r.FillRect(chip, status == TrackableStatus.Detected ? f.C(24, 120, 70, 220) : f.C(20, 20, 26, 160), chip.H / 2);
            BoardPictures.CenteredText(r, line, chip, ls, f.C(255, 255, 255), true);
        }
        if (hints)
        {
            string hint = language == 0 ? "Arraste ou use ← → ↑ ↓  ·  teclas 1 a 4" : "Arrastra o usa ← → ↑ ↓  ·  teclas 1 a 4";
            float hs = 40 * s;
            float hw = r.MeasureWidth(hint, hs, false) + 64 * s;
            var box = new RectF(f.origin.X + (f.viewSize.X * s - hw) / 2, chip.Bottom + 22 * s, hw, 70 * s);
            r.FillRect(box, f.C(20, 20, 26, 90), box.H / 2);
            BoardPictures.CenteredText(r, hint, box, hs, f.C(255, 255, 255, 235), false);
        }
    }

    /// <summary>What the camera tells the player about the board most in the viewfinder (nothing once it is recognised).</summary>
    public static string StatusLine(int board, int status, int language)
    {
        bool pt = language == 0;
        int n = board + 1;
        return status switch
        {
            TrackableStatus.Limited => pt ? "Enquadre a placa inteira no visor" : "Encuadra el cartel completo en el visor",
            TrackableStatus.Detected => pt ? $"Placa {n} encontrada: segure firme" : $"Cartel {n} encontrado: mantén firme",
            TrackableStatus.Tracked or TrackableStatus.ExtendedTracked => "",
            _ => pt ? "Aponte a câmera para uma placa" : "Apunta la cámara hacia un cartel",
        };
    }
}
