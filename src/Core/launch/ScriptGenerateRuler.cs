namespace Launch;

/// <summary>A rule of the UI script generator; nothing in the launcher uses it.</summary>
[Serializable]
public class ScriptGenerateRuler
{
    public string UiElementRegex;
    public string ComponentName;

    public ScriptGenerateRuler(string uiElementRegex, string componentName)
    {
        UiElementRegex = uiElementRegex;
        ComponentName = componentName;
    }
}
