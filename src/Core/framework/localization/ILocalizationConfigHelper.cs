namespace Framework.Localization;

/// <summary>Language settings of a game, for game logic that supplies its own.</summary>
public interface ILocalizationConfigHelper
{
    string GetSimple(Language language);

    string GetTranslateSimple(Language language);

    string GetSettingLocalization(Language language);

    List<Language> SupportLanguages();

    List<string> SupportLanguageKey();
}
