using System.Globalization;
using System.Text;

namespace Korvane.Relay.Server;

/// <summary>Client text made safe for one log line: control and line-breaking characters become escapes, so a
/// name or a message can never start a line of its own or rewrite the terminal.</summary>
internal static class LogText
{
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) b.Append(c);
            else if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\t') b.Append("\\t");
            else if (c == '\\') b.Append("\\\\");
            else b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < ' ' || c == '\\' || c is '\u007f' or '\u0085' or '\u2028' or '\u2029'
        || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format;
}
