using System.Globalization;
using System.Text;

namespace Backend.Operator;

/// <summary>
/// RFC 4180 text: comma-separated, CRLF line ends, fields with a comma, quote or line break quoted with
/// doubled quotes. A text that a spreadsheet would run as a formula (it begins with =, +, -, @, a tab or
/// a carriage return, and is not a plain signed number) gets a leading apostrophe, since players choose their
/// names and pair names.
/// </summary>
public static class Csv
{
    public static string Write(IReadOnlyList<string> header, IEnumerable<object?[]> rows)
    {
        var sb = new StringBuilder();
        Line(sb, header.Cast<object?>().ToArray());
        foreach (var r in rows) Line(sb, r);
        return sb.ToString();
    }

    static void Line(StringBuilder sb, object?[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Field(cells[i]));
        }
        sb.Append("\r\n");
    }

    public static string Field(object? value)
    {
        string text = value switch
        {
            null => "",
            string s => Defused(s),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Defused(value.ToString() ?? ""),
        };
        bool quote = text.IndexOfAny([',', '"', '\r', '\n']) >= 0;
        return quote ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }

    // A plain signed number (a phone number in full international form) is no formula and stays as it is.
    static string Defused(string s) =>
        s.Length > 0 && s[0] is '=' or '+' or '-' or '@' or '\t' or '\r' && !System.Text.RegularExpressions.Regex.IsMatch(s, @"^[+-]\d+$") ? "'" + s : s;
}
