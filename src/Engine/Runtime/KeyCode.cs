namespace Engine.Runtime;

public enum KeyCode
{
    None = 0,
    Escape = 27,
    Return = 13,
    Space = 32,
    Backspace = 8,
    Tab = 9,
    LeftArrow = 276,
    RightArrow = 275,
    UpArrow = 273,
    DownArrow = 274,
}
