using System.Buffers.Binary;
using OpenCvSharp;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Vision;

/// <summary>
/// "--print-boards DIR": writes the four boards as print-ready pages, A4 at 300 dpi: one PNG each
/// (with its resolution recorded, so a printer takes it at 100 %) and one PDF with the four pages.
/// </summary>
public static class PrintBoards
{
    public const string PdfName = "boards.pdf";
    public static string PngName(int board) => $"board-{board + 1}.png";

    /// <summary>Writes the files and returns the exit code; tells what it wrote, or why it could not.</summary>
    public static int Run(string folder, TextWriter output, TextWriter errors)
    {
        if (VisionRuntime.Failure is { } failure)
        {
            errors.WriteLine("Cannot print the boards: " + failure + ".");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var written = Write(folder);
            foreach (var f in written) output.WriteLine("wrote " + f);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException)
        {
            errors.WriteLine("Cannot print the boards into " + folder + ": " + e.Message);
            return 1;
        }
    }

    public static List<string> Write(string folder)
    {
        var written = new List<string>();
        var (regular, bold) = GlyphSet.ForApp();
        using (regular)
        using (bold)
        using (var pdf = new PdfDocument())
        {
            pdf.Info.Title = "Rally 2019 — placas / carteles 1–4";
            for (int b = 0; b < BoardTracker.BoardCount; b++)
            {
                using var page = BoardArt.RenderPage(b, BoardArt.PrintSize, regular, bold);
                Cv2.ImEncode(".png", page, out var png, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
                png = WithResolution(png, BoardArt.PrintDpi);
                string path = Path.Combine(folder, PngName(b));
                File.WriteAllBytes(path, png);
                written.Add(path);

                var pdfPage = pdf.AddPage();
                pdfPage.Width = XUnit.FromMillimeter(210);
                pdfPage.Height = XUnit.FromMillimeter(297);
                using var gfx = XGraphics.FromPdfPage(pdfPage);
                using var stream = new MemoryStream(png);
                using var image = XImage.FromStream(stream);
                gfx.DrawImage(image, 0, 0, pdfPage.Width.Point, pdfPage.Height.Point);
            }
            string pdfPath = Path.Combine(folder, PdfName);
            pdf.Save(pdfPath);
            written.Add(pdfPath);
        }
        return written;
    }

    /// <summary>Adds a pHYs chunk (pixels per metre) right after the PNG's header chunk.</summary>
    public static byte[] WithResolution(byte[] png, int dpi)
    {
        const int headerEnd = 8 + 4 + 4 + 13 + 4; // signature, IHDR length, type, data, CRC
        uint perMetre = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), perMetre);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), perMetre);
        chunk[16] = 1; // the unit is the metre
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc32(chunk.AsSpan(4, 13)));
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, headerEnd).CopyTo(result);
        chunk.CopyTo(result.AsSpan(headerEnd));
        png.AsSpan(headerEnd).CopyTo(result.AsSpan(headerEnd + chunk.Length));
        return result;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
