using System.Globalization;
using System.Text.RegularExpressions;
using Wintle.Engine.Platform;
using Wintle.Game.Night;

namespace Wintle.Game.Localization;

/// <summary>
/// The interface language and the lookup of a Chinese source text in it. Whole texts come from the catalog's exact rows;
/// built texts through its templates, line and dot dividers, the kept-video suffix and leading blanks. Reads the catalog
/// once, at the first lookup in Japanese or English; a Chinese player never reads it.
/// </summary>
public static class I18n
{
    public const string CatalogPath = "Localization/strings";
    public const string PreferenceKey = "ui.language";
    public const string KeptSuffix = "；原视频保留";
    public const int CacheLimit = 2048;
    private const int MaxDepth = 5;

    /// <summary>One catalog row: an exact text, or a template with its pattern and placeholder numbers in order.</summary>
    public sealed record Entry(string Source, string Japanese, string English, Regex? Pattern, int[] Arguments);

    private static readonly Dictionary<string, Entry> exact = new(StringComparer.Ordinal);
    private static readonly List<Entry> templates = new();
    private static readonly Dictionary<string, string> cache = new(StringComparer.Ordinal);
    private static readonly string[] Dividers = { "\n", "  ·  ", " · " };
    private static bool loaded;
    private static bool remember;

    public static GameLanguage Language { get; private set; } = GameLanguage.Chinese;

    /// <summary>Raised after every language change, also when the language stays the same.</summary>
    public static event Action? Changed;

    /// <summary>Where the catalog text comes from; tests point it elsewhere.</summary>
    internal static Func<string?> CatalogSource { get; set; } = static () => Resources.LoadText(CatalogPath);

    public static string Code => Language switch
    {
        GameLanguage.Japanese => "ja",
        GameLanguage.English => "en",
        _ => "zh",
    };

    public static void Initialize(bool save)
    {
        remember = save;
        if (!save)
        {
            Language = GameLanguage.Chinese;
            cache.Clear();
            return;
        }
        int stored = LocalPreferences.GetInt(PreferenceKey, (int)DeviceDefault(Application.SystemLanguage));
        Language = (GameLanguage)Math.Clamp(stored, 0, 2);
        cache.Clear();
    }

    /// <summary>Chinese for any Chinese system language, Japanese for Japanese, English for everything else.</summary>
    public static GameLanguage DeviceDefault(string? culture)
    {
        string c = (culture ?? string.Empty).Trim().ToLowerInvariant();
        if (c == "zh" || c.StartsWith("zh-", StringComparison.Ordinal) || c.StartsWith("zh_", StringComparison.Ordinal) || c == "chinese" || c.StartsWith("chinese", StringComparison.Ordinal)) return GameLanguage.Chinese;
        if (c == "ja" || c.StartsWith("ja-", StringComparison.Ordinal) || c.StartsWith("ja_", StringComparison.Ordinal) || c == "japanese") return GameLanguage.Japanese;
        return GameLanguage.English;
    }

    public static void SetLanguage(int language)
    {
        Language = (GameLanguage)Math.Clamp(language, 0, 2);
        cache.Clear();
        if (remember)
        {
            LocalPreferences.SetInt(PreferenceKey, (int)Language);
            LocalPreferences.Save();
        }
        NotifyLabels();
        Changed?.Invoke();
    }

    // Enabled labels, kept in a list rather than on the event: enabling and disabling them then allocates nothing.
    private static readonly List<LocalizedText> labels = new();

    internal static void AddLabel(LocalizedText label) => labels.Add(label);

    internal static void RemoveLabel(LocalizedText label) => labels.Remove(label);

    private static void NotifyLabels()
    {
        int count = labels.Count;
        if (count == 0) return;
        var copy = System.Buffers.ArrayPool<LocalizedText>.Shared.Rent(count);
        labels.CopyTo(copy);
        try { for (int i = 0; i < count; i++) copy[i].LanguageChanged(); }
        finally { Array.Clear(copy, 0, count); System.Buffers.ArrayPool<LocalizedText>.Shared.Return(copy); }
    }

    public static void SetLanguage(GameLanguage language) => SetLanguage((int)language);

    /// <summary>The text to show for <paramref name="source"/> in the current language; never null.</summary>
    public static string T(string? source)
    {
        if (string.IsNullOrEmpty(source)) return string.Empty;
        if (Language == GameLanguage.Chinese) return source;
        Lookups++;
        EnsureLoaded();
        if (cache.TryGetValue(source, out var hit)) return hit;
        string result = Translate(source, 0);
        if (cache.Count >= CacheLimit) cache.Clear();
        cache[source] = result;
        return result;
    }

    /// <summary>Like <see cref="T"/> but past the cache, for callers that keep their own table of translations.</summary>
    internal static string TranslateUncached(string source)
    {
        if (string.IsNullOrEmpty(source)) return string.Empty;
        if (Language == GameLanguage.Chinese) return source;
        EnsureLoaded();
        return Translate(source, 0);
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string? text = CatalogSource();
        if (text == null) throw new InvalidOperationException("Missing localization catalog");
        LocalizationCatalog.Read(text, exact, templates);
    }

    private static string Pick(Entry e) => Language == GameLanguage.Japanese ? e.Japanese : e.English;

    private static string Translate(string text, int depth)
    {
        if (depth > MaxDepth || text.Length == 0) return text;
        if (exact.TryGetValue(text, out var row)) return Pick(row);

        foreach (var template in templates)
        {
            Match m;
            try { m = template.Pattern!.Match(text); }
            catch (RegexMatchTimeoutException) { continue; }
            if (!m.Success || SwallowsDivider(template, m)) continue;
            var table = new object[16];
            for (int i = 0; i < table.Length; i++) table[i] = string.Empty;
            bool fileNames = template.Source.StartsWith("已选择：", StringComparison.Ordinal) || template.Source.StartsWith("已载入：", StringComparison.Ordinal);
            for (int g = 1; g < m.Groups.Count && g - 1 < template.Arguments.Length; g++)
            {
                string value = m.Groups[g].Value;
                table[template.Arguments[g - 1]] = fileNames ? value : Translate(value, depth + 1);
            }
            return string.Format(CultureInfo.InvariantCulture, Pick(template), table);
        }

        foreach (var divider in Dividers)
        {
            if (!text.Contains(divider, StringComparison.Ordinal)) continue;
            string[] pieces = text.Split(divider);
            for (int i = 0; i < pieces.Length; i++) pieces[i] = Translate(pieces[i], depth + 1);
            return string.Join(divider, pieces);
        }

        if (text.EndsWith(KeptSuffix, StringComparison.Ordinal) && text.Length > KeptSuffix.Length)
            return Translate(text.Substring(0, text.Length - KeptSuffix.Length), depth + 1) + T(KeptSuffix);

        if (char.IsWhiteSpace(text[0]))
        {
            int n = 0;
            while (n < text.Length && char.IsWhiteSpace(text[n])) n++;
            return text.Substring(0, n) + (n < text.Length ? Translate(text.Substring(n), depth + 1) : string.Empty);
        }
        return text;
    }

    /// <summary>
    /// A placeholder may not take in a line feed or dot divider that its template's source lacks: such a text is a
    /// join of pieces, and translating it piece by piece is right where "{0} 秒" would swallow "本夜 5 分钟 · 需要观看 90".
    /// </summary>
    private static bool SwallowsDivider(Entry template, Match m)
    {
        for (int g = 1; g < m.Groups.Count; g++)
        {
            string value = m.Groups[g].Value;
            foreach (var divider in Dividers)
                if (value.Contains(divider, StringComparison.Ordinal) && !template.Source.Contains(divider, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Forgets the catalog, the cache, the stored flag and every subscriber (tests between cases).</summary>
    internal static void ResetForTests(Func<string?>? catalog = null)
    {
        exact.Clear();
        templates.Clear();
        cache.Clear();
        loaded = false;
        remember = false;
        Language = GameLanguage.Chinese;
        Changed = null;
        labels.Clear();
        CatalogSource = catalog ?? (static () => Resources.LoadText(CatalogPath));
    }

    /// <summary>Lookups made in Japanese or English (tests count them).</summary>
    internal static int Lookups { get; private set; }

    internal static int TemplateCount => templates.Count;
    internal static int ExactCount => exact.Count;
    internal static IEnumerable<Entry> Rows => exact.Values.Concat(templates);
}
