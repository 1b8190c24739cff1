using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Wintle.Game.Localization;

/// <summary>
/// Reads the tab-separated catalog (Chinese source, Japanese, English) into exact rows and templates. A row that would
/// only fail later, when shown (a translation naming a placeholder its source lacks, a stray brace), is refused here.
/// Rows read before an error stay in the target lists.
/// </summary>
internal static class LocalizationCatalog
{
    public const int MaxPlaceholder = 15;
    public const int MaxCatalogChars = 4 * 1024 * 1024;
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    private static readonly Regex Placeholder = new(@"\{([0-9]+)\}", RegexOptions.CultureInvariant);

    public static void Read(string text, Dictionary<string, I18n.Entry> exact, List<I18n.Entry> templates)
    {
        if (text.Length > MaxCatalogChars) throw new InvalidOperationException("Malformed localization row");
        var seen = new HashSet<string>(exact.Keys, StringComparer.Ordinal);
        foreach (var t in templates) seen.Add(t.Source);
        foreach (var raw in text.Split('\n'))
        {
            if (string.IsNullOrWhiteSpace(raw) || raw[0] == '#') continue;
            string line = raw.TrimEnd('\r');
            string[] fields = line.Split('\t');
            if (fields.Length != 3) throw new InvalidOperationException("Malformed localization row");
            string source = Unescape(fields[0]), japanese = Unescape(fields[1]), english = Unescape(fields[2]);
            if (!seen.Add(source)) throw new InvalidOperationException("Duplicate localization source: " + source);

            var found = Placeholder.Matches(source);
            var arguments = new int[found.Count];
            for (int i = 0; i < found.Count; i++)
            {
                if (!int.TryParse(found[i].Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxPlaceholder)
                    throw new InvalidOperationException("Malformed localization row");
                arguments[i] = n;
            }
            if (!FormatFits(japanese, arguments, found.Count > 0) || !FormatFits(english, arguments, found.Count > 0))
                throw new InvalidOperationException("Malformed localization row");

            if (found.Count == 0)
            {
                exact[source] = new I18n.Entry(source, japanese, english, null, Array.Empty<int>());
                continue;
            }
            var pattern = new StringBuilder("^");
            int at = 0;
            foreach (Match m in found)
            {
                pattern.Append(Regex.Escape(source.Substring(at, m.Index - at)));
                pattern.Append("([\\s\\S]+?)");
                at = m.Index + m.Length;
            }
            // \z: the true end of the text; '$' would also match before a final line feed.
            pattern.Append(Regex.Escape(source.Substring(at))).Append("\\z");
            var regex = new Regex(pattern.ToString(), RegexOptions.CultureInvariant, MatchTimeout);
            templates.Add(new I18n.Entry(source, japanese, english, regex, arguments));
        }
        templates.Sort(static (a, b) => b.Source.Length.CompareTo(a.Source.Length));
    }

    public static string Unescape(string field) => field.Contains("\\n", StringComparison.Ordinal) ? field.Replace("\\n", "\n", StringComparison.Ordinal) : field;

    /// <summary>
    /// A template's translation must be a valid composite format naming only its source's placeholders; an exact row's
    /// translation is shown as it stands and must not carry a placeholder either (it would show as "{0}").
    /// </summary>
    internal static bool FormatFits(string text, int[] arguments, bool template)
    {
        if (!template) return !Placeholder.IsMatch(text);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '}')
            {
                if (i + 1 < text.Length && text[i + 1] == '}') { i++; continue; }
                return false;
            }
            if (c != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{') { i++; continue; }
            int close = text.IndexOf('}', i + 1);
            if (close < 0) return false;
            var inside = text.AsSpan(i + 1, close - i - 1);
            if (inside.Length == 0 || inside.Length > 2) return false;
            foreach (char d in inside) if (d < '0' || d > '9') return false;
            int n = int.Parse(inside, NumberStyles.None, CultureInfo.InvariantCulture);
            if (Array.IndexOf(arguments, n) < 0) return false;
            i = close;
        }
        return true;
    }
}
