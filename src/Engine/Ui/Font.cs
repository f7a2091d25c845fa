using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A font by name: the TrueType file "NAME.ttf" in the font folder. Characters it lacks come from the
/// fallback fonts (see <see cref="FontLibrary"/>). A font that a layout names but that does not exist is
/// a stand-in that draws with the default font.
/// </summary>
public sealed class Font : EngineObject
{
    internal Font(string name, bool missing)
    {
        this.name = name;
        IsMissing = missing;
    }

    public bool IsMissing { get; }

    /// <summary>The default UI font.</summary>
    public static Font Default => FontLibrary.Default;

    /// <summary>The font of that name, or null when the font folder has no such file.</summary>
    public static Font? Find(string name) => FontLibrary.Find(name);

    internal override void DestroyNow() => IsDestroyed = true;
}
