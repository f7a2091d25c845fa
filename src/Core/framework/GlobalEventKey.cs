namespace Framework;

/// <summary>Keys of the global enum-keyed event bus.</summary>
public enum GlobalEventKey
{
    /// <summary>Sent after every language set, with the language in force as the one argument.</summary>
    LanguageChangeEvent = 1,
}
