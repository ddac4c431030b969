using System.Text;

namespace Kerbside.Engine.Logging;

/// <summary>How outside input appears in a message: quoted, cut short, control characters escaped.</summary>
public static class LogText
{
    /// <summary>About a line's worth: enough to recognise a value, never a flood (a 1 MB key in a file).</summary>
    public const int MaxQuoted = 80;

    public static string Quote(string text, int max = MaxQuoted, char quote = '\'')
    {
        var shown = text.Length <= max ? text : text[..max];
        var b = new StringBuilder(shown.Length + 24).Append(quote);
        for (int i = 0; i < shown.Length; i++)
        {
            char c = shown[i];
            // Control characters would redraw the terminal, and a lone surrogate cannot be written out.
            bool pair = char.IsHighSurrogate(c) && i + 1 < shown.Length && char.IsLowSurrogate(shown[i + 1]);
            if (pair) { b.Append(c).Append(shown[++i]); continue; }
            if (char.IsControl(c) || char.IsSurrogate(c)) b.Append($"\\u{(int)c:x4}");
            else b.Append(c);
        }
        b.Append(quote);
        if (text.Length > max) b.Append($"... ({text.Length} characters)");
        return b.ToString();
    }
}
