namespace PitMerge.Game.Core;

/// <summary>The game languages and their codes: the device language, and the suffix of the caption and image tables.</summary>
public static class LangCodes
{
    /// <summary>The game language for the device language (two-letter ISO code): Korean is Kr, every other En.</summary>
    public static LangType GetSystemLangType(string? systemLanguage)
    {
        if (string.IsNullOrEmpty(systemLanguage)) return LangType.En;
        string s = systemLanguage.Trim();
        return s.StartsWith("ko", StringComparison.OrdinalIgnoreCase) ? LangType.Kr : LangType.En;
    }

    /// <summary>"kr" for Kr, "en" for every other language: the suffix of the caption and image tables.</summary>
    public static string GetLangString(LangType langType) => langType == LangType.Kr ? "kr" : "en";

    /// <summary>"kr" gives Kr; anything else gives En.</summary>
    public static LangType GetLangType(string? lang) => lang == "kr" ? LangType.Kr : LangType.En;
}
