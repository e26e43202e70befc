/*
 * Turns culture and locale names into SystemLanguage values. Detect takes the first entry of each
 * locale variable in turn and hands it to FromCultureName, with .NET's UI culture as the last
 * resort. FromCultureName splits the name into parts, decides Chinese by script or region, and
 * looks up other languages by their code alone, so the region plays no part for them.
 */
using System.Globalization;

namespace GameHost.Engine.Platform;

/// Maps the desktop's culture to the engine's system-language list.
public static class SystemLanguageDetector
{
    /// <summary>
    /// Case is ignored in the codes, and several may share a language. Chinese is absent because
    /// FromCultureName settles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hi"] = SystemLanguage.Hindi,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// The language of a culture name such as "zh-CN", "zh-Hant-TW", "de_DE.UTF-8" or "".
    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "C" or "POSIX") return SystemLanguage.Unknown;
        // Drops the encoding and modifier, then unifies the separators: "de_DE.UTF-8" becomes
        // "de-DE", and its first part "de" finds German.
        var cleaned = name.Split('.', '@')[0].Replace('_', '-');
        var parts = cleaned.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        if (parts[0].Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            // The first part that decides wins, so a script placed before the region overrules it:
            // "zh-Hans-HK" is simplified although HK alone means traditional.
            foreach (var p in parts.Skip(1))
            {
                if (p.Equals("Hans", StringComparison.OrdinalIgnoreCase) || p.Equals("CN", StringComparison.OrdinalIgnoreCase)
                    || p.Equals("SG", StringComparison.OrdinalIgnoreCase))
                    return SystemLanguage.ChineseSimplified;
                if (p.Equals("Hant", StringComparison.OrdinalIgnoreCase) || p.Equals("TW", StringComparison.OrdinalIgnoreCase)
                    || p.Equals("HK", StringComparison.OrdinalIgnoreCase) || p.Equals("MO", StringComparison.OrdinalIgnoreCase))
                    return SystemLanguage.ChineseTraditional;
            }
            return SystemLanguage.Chinese;
        }
        return ByIso.TryGetValue(parts[0], out var lang) ? lang : SystemLanguage.Unknown;
    }

    /// The desktop's language: LANGUAGE, LC_ALL, LC_MESSAGES or LANG when set, else the UI culture.
    public static SystemLanguage Detect()
    {
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE can hold a list such as "de:en"; only its first entry counts.
            var first = value.Split(':')[0];
            var lang = FromCultureName(first);
            // A name that is not recognised passes the search on to the next variable, while a
            // plain C or POSIX ends it with Unknown.
            if (lang != SystemLanguage.Unknown || first is "C" or "POSIX") return lang;
        }
        return FromCultureName(CultureInfo.CurrentUICulture.Name);
    }
}
