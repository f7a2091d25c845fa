
/*
 * Pairs a label, empty until set, with an optional sprite; the image constructor chains to the
 * text one.
 */
namespace Engine.Ui;

/// <summary>One entry of a dropdown.</summary>
[Serializable]
public sealed class OptionData
{
    public OptionData() { }
    public OptionData(string text) => this.text = text;
    public OptionData(string text, Sprite? image) : this(text) => this.image = image;

    public string text = string.Empty;
    public Sprite? image;
}
