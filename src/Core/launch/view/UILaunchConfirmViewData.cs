/*
 * Carries the texts and callbacks of one confirm dialog from the caller to the view. The
 * constructors with arguments end in the six-argument one; the toggle text and its callback have
 * no parameter there and are set on the fields.
 */
namespace Launch.View;

/// <summary>What a confirm dialog shows and does. A callback's presence also shows its button or the toggle row.</summary>
public class UILaunchConfirmViewData
{
    public string? ConfirmBtnStr;
    public string? CancelBtnStr;
    public string? Content;
    public string? Title;
    public Action? Confirm;
    /// <summary>
    /// Also run by the dialog's close button.
    /// </summary>
    public Action? Cancel;
    public string? ToggleStr;
    public Action<bool>? CheckToggle;

    public UILaunchConfirmViewData()
    {
    }

    public UILaunchConfirmViewData(string? title, string? content, Action? confirm)
        : this(title, content, confirm, null)
    {
    }

    public UILaunchConfirmViewData(string? title, string? content, Action? confirm, Action? cancel)
        : this(title, content, "", "", confirm, cancel)
    {
    }

    /// <summary>
    /// The type of the third argument picks the overload: a string selects this one, an Action the
    /// one above. Cancel stays null here.
    /// </summary>
    public UILaunchConfirmViewData(string? title, string? content, string? confirmBtnStr, Action? confirm)
        : this(title, content, confirmBtnStr, "", confirm, null)
    {
    }

    public UILaunchConfirmViewData(string? title, string? content, string? confirmBtnStr, string? cancelBtnStr, Action? confirm, Action? cancel)
    {
        Content = content;
        Title = title;
        Confirm = confirm;
        Cancel = cancel;
        ConfirmBtnStr = confirmBtnStr;
        CancelBtnStr = cancelBtnStr;
    }
}
