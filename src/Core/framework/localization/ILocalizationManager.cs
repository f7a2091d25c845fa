namespace Framework.Localization;

/// <summary>The language table with one current language, its lookups and its language codes.</summary>
public interface ILocalizationManager
{
    /// <summary>The current language; setting a language the loaded table lacks changes nothing.</summary>
    Language Language { get; set; }

    /// <summary>The device language as a <see cref="Localization.Language"/>.</summary>
    Language SystemLanguage { get; }

    /// <summary>Short code of the current language ("en", "zh_CN", ...), as outside services expect it.</summary>
    string CurrentLanguageSimple { get; }

    /// <summary>Translation code of the current language ("zh-Hans", "fa", ...).</summary>
    string CurrentTranslateSimple { get; }

    /// <summary>Languages of the loaded table, in the order the table first names them.</summary>
    IReadOnlyList<Language> SupportLanguages { get; }

    /// <summary>The member names of <see cref="SupportLanguages"/>, same order.</summary>
    IReadOnlyList<string> SupportLanguageKey { get; }

    /// <summary>Reads a language table; false (with a warning) when the text is not one.</summary>
    bool ParseData(string? json);

    string? GetString(string? key);

    string? GetString(string? key, object? arg0);

    string? GetString(string? key, object? arg0, object? arg1);

    string? GetString(string? key, object? arg0, object? arg1, object? arg2);

    string? GetString(string? key, object?[]? args);

    bool HasRawString(string? key);

    string GetRawString(string? key);

    /// <summary>Forgets every table; the current language stays.</summary>
    void RemoveAllRawStrings();
}
