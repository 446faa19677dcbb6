using System.Globalization;
using System.Text;

namespace Gadgets.Hq;

/// <summary>
/// Values from outside (an address, a path) as they may appear in a log line: control characters, line
/// separators and lone surrogates written as \uXXXX, so a caller can neither break a line nor drive a console.
/// </summary>
internal static class LogText
{
    public static string Escape(string text)
    {
        StringBuilder? escaped = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair || !(char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029'))
            {
                escaped?.Append(c);
                if (pair) escaped?.Append(text[++i]);
                continue;
            }
            escaped ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return escaped?.ToString() ?? text;
    }
}
