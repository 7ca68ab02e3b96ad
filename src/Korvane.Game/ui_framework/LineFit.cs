using Korvane.Platform.UI;

/// <summary>
/// Writes a line made of peer texts into a one-line label so that it fits the label's width: when the whole line
/// is too wide, the texts are cut from the end (the second before the first) and "..." marks the cut. The texts are
/// escaped, so the cut never splits markup.
/// </summary>
internal static class LineFit
{
    public const string Ellipsis = "...";

    /// <summary>Writes <paramref name="compose"/> of the two texts (escaped, shortened as needed) into the label.</summary>
    public static void Write(Text label, string first, string second, Func<string, string, string> compose)
    {
        float width = label.RectTransform.Rect.Width;
        int total = first.Length + second.Length;
        label.Value = Compose(first, second, total, compose);
        if (width <= 0f || label.GetPreferredWidth() <= width)
            return;
        // The widest cut that fits: a binary search over how many characters of the two texts stay.
        int low = 0;
        int high = total - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            label.Value = Compose(first, second, mid, compose);
            if (label.GetPreferredWidth() <= width)
                low = mid;
            else
                high = mid - 1;
        }
        label.Value = Compose(first, second, low, compose);
    }

    /// <summary>Writes one peer text, escaped and shortened to fit.</summary>
    public static void Write(Text label, string text) => Write(label, text, string.Empty, static (a, _) => a);

    /// <summary>Writes one text as it is into a label that shows no markup, shortened to fit.</summary>
    public static void WritePlain(Text label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        float width = label.RectTransform.Rect.Width;
        label.Value = text;
        if (width <= 0f || label.GetPreferredWidth() <= width)
            return;
        int low = 0;
        int high = text.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            label.Value = text[..mid] + Ellipsis;
            if (label.GetPreferredWidth() <= width)
                low = mid;
            else
                high = mid - 1;
        }
        label.Value = text[..low] + Ellipsis;
    }

    private static string Compose(string first, string second, int keep, Func<string, string, string> compose)
    {
        int total = first.Length + second.Length;
        string a = first[..Math.Min(keep, first.Length)];
        string b = second[..Math.Max(0, keep - first.Length)];
        if (keep >= total)
            return compose(RichText.Escape(a), RichText.Escape(b));
        return keep <= first.Length
            ? compose(RichText.Escape(a) + Ellipsis, string.Empty)
            : compose(RichText.Escape(a), RichText.Escape(b) + Ellipsis);
    }
}
