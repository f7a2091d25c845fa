
/*
 * Two text styles; Normal is the zero value, hence the default.
 */
namespace Engine.Ui;

public enum FontStyle
{
    Normal,
    Bold,
}
