using System.Runtime.CompilerServices;
using Engine.Runtime;
using Engine.Ui;
using Launch;
using Launch.View;

namespace EndToEnd;

/// <summary>What a tester does and sees during a headless boot: the launcher's state, the picker, the size question.</summary>
internal static class BootSteps
{
    public const string SizeQuestionText = "The size of the update package is";

    public static global::Launch.Launch? Launcher(this BootFixture fx) =>
        Scene.RootObjects.Select(r => r.GetComponent<global::Launch.Launch>()).FirstOrDefault(l => l != null);

    public static LaunchState? State(this BootFixture fx) => fx.Launcher()?.Fsm?.CurrentStateId;

    public static UIServerSelectionDebug[] Pickers(this BootFixture fx) =>
        Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<UIServerSelectionDebug>()).Where(p => p != null && !p.gameObject.DestroyPending).ToArray();

    /// <summary>The labels of the picker's rows, in order.</summary>
    public static string[] Rows(UIServerSelectionDebug picker) =>
        picker.transform.Find("Panel/Scroll/Servers")!.Children.Select(r => r.gameObject.GetComponentInChildren<Text>(true)!.text).ToArray();

    public static Toggle RowToggle(UIServerSelectionDebug picker, int index) =>
        picker.transform.Find("Panel/Scroll/Servers")!.GetChild(index).gameObject.GetComponent<Toggle>()!;

    public static void ConfirmPicker(UIServerSelectionDebug picker) =>
        picker.transform.Find("Panel/Confirm")!.gameObject.GetComponent<Button>()!.onClick.Invoke();

    public static UILaunchConfirmView? Dialog(this BootFixture fx, Func<string, bool> text) =>
        fx.Dialogs().LastOrDefault(d => text(BootFixture.DialogText(d)));

    /// <summary>
    /// Runs the boot, agreeing to every size question and confirming every picker that has rows (with the
    /// given row chosen), until the condition holds.
    /// </summary>
    public static void Drive(this BootFixture fx, Func<bool> until, string what, int pickRow = 0, int seconds = 60) =>
        fx.Until(() =>
        {
            if (until()) return true;
            if (fx.Dialog(t => t.Contains(SizeQuestionText, StringComparison.Ordinal)) is { } question)
            {
                Answered.GetOrCreateValue(fx).Value++;
                BootFixture.Click(question, "Confirm");
            }
            if (fx.Pickers().FirstOrDefault(p => Rows(p).Length > pickRow) is { } picker)
            {
                RowToggle(picker, pickRow).isOn = true;
                ConfirmPicker(picker);
            }
            return false;
        }, what, seconds);

    public static void DriveToGame(this BootFixture fx, int pickRow = 0) => fx.Drive(fx.GameLaunched, "LaunchGame of the sample game", pickRow);

    /// <summary>Runs the boot until a dialog with this text is open, and answers it.</summary>
    public static UILaunchConfirmView DriveToDialog(this BootFixture fx, Func<string, bool> text, string what)
    {
        fx.Drive(() => fx.Dialog(text) is not null, what);
        return fx.Dialog(text)!;
    }

    private static readonly ConditionalWeakTable<BootFixture, StrongBox<int>> Answered = new();

    /// <summary>Size questions that <see cref="Drive"/> agreed to in this boot.</summary>
    public static int SizeQuestions(this BootFixture fx) => Answered.GetOrCreateValue(fx).Value;
}
