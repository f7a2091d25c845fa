using Engine.Runtime;
using static Engine.Runtime.ConsoleMarkup.Colors;

namespace Engine.Tests.Runtime;

public class ConsoleMarkupTests
{
    private const string ErrorTag = "<color=#CC423B><b>[ERROR] \u25BA </b></color>- boom";

    public static TheoryData<string, ConsoleMarkup.Colors, string> Cases => new()
    {
        // Not a terminal: the markup goes, the text stays.
        { ErrorTag, None, "[ERROR] \u25BA - boom" },
        { "<color=#888888>debug</color>", None, "debug" },
        { "x <size=12>y</size> <i>z</i>", None, "x y z" },
        // A terminal: colour and bold as escape sequences, other tags dropped.
        { ErrorTag, TrueColor, "\u001b[38;2;204;66;59m\u001b[1m[ERROR] \u25BA \u001b[22m\u001b[39m- boom" },
        { ErrorTag, Palette256, "\u001b[38;5;167m\u001b[1m[ERROR] \u25BA \u001b[22m\u001b[39m- boom" },
        { "<color=#888888>debug</color>", Palette256, "\u001b[38;5;102mdebug\u001b[39m" },
        { "<i>z</i>", TrueColor, "z" },
        // A closed colour returns to the one around it.
        { "<color=#FF0000>a<color=#0000FF>b</color>c</color>", TrueColor, "\u001b[38;2;255;0;0ma\u001b[38;2;0;0;255mb\u001b[38;2;255;0;0mc\u001b[39m" },
        // Whatever is left open is reset at the end of the line.
        { "<b><color=#00FF18>open", TrueColor, "\u001b[1m\u001b[38;2;0;255;24mopen\u001b[0m" },
        // A colour it cannot read keeps the terminal's own.
        { "<color=nope>n</color>", TrueColor, "\u001b[39mn\u001b[39m" },
        // Angle brackets that are no markup are the message's.
        { "List<int> and a <= b > c", TrueColor, "List<int> and a <= b > c" },
        { "List<int> and a <= b > c", None, "List<int> and a <= b > c" },
        { "stray </color></b> closes", TrueColor, "stray  closes" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_terminal_colours_on_a_terminal_and_goes_elsewhere(string text, ConsoleMarkup.Colors colors, string expected)
    {
        Assert.Equal(expected, ConsoleMarkup.Render(text, colors));
    }

    [Fact]
    public void A_redirected_stream_gets_no_colours()
    {
        Assert.Equal(None, ConsoleMarkup.ColorsOf(redirected: true));
    }
}
