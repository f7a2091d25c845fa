using Engine.Runtime;
using Engine.Ui;
using Framework;
using Framework.Localization;
using GameLogic;
using Launch.View;

namespace Core.Tests.Launch;

/// <summary>The confirm dialog over its real layout: buttons, toggle, close, labels, opening, answering once.</summary>
public sealed class ConfirmDialogTests : IDisposable
{
    private readonly LauncherScope _scope = new();
    private readonly List<string> _calls = new();

    public ConfirmDialogTests()
    {
        global::Launch.Launch.UiRoot = new GameObject("UIRoot");
        global::Launch.Launch.UiRoot.AddComponent<Canvas>();
    }

    public void Dispose() => _scope.Dispose();

    private UILaunchConfirmViewData Data(bool confirm = true, bool cancel = true, bool toggle = false) => new()
    {
        Content = "Download 12 MB?",
        Confirm = confirm ? () => _calls.Add("confirm") : null,
        Cancel = cancel ? () => _calls.Add("cancel") : null,
        ToggleStr = toggle ? "Do not ask again" : null,
        CheckToggle = toggle ? on => _calls.Add("toggle " + on) : null,
    };

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Each_callback_shows_its_button_and_the_close_button_always_shows(bool confirm, bool cancel)
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(Data(confirm, cancel));
        Assert.Equal(confirm, LauncherScope.Shown(dialog, LauncherScope.Confirm));
        Assert.Equal(cancel, LauncherScope.Shown(dialog, LauncherScope.Cancel));
        Assert.True(LauncherScope.Shown(dialog, LauncherScope.Close));
        Assert.False(LauncherScope.Shown(dialog, LauncherScope.ToggleRow));
        Assert.Same(global::Launch.Launch.UiRoot!.transform, dialog.transform.parent);
        Assert.Equal("Download 12 MB?", LauncherScope.Text(dialog, LauncherScope.Content));
    }

    [Theory]
    [InlineData(LauncherScope.Confirm, "confirm", true)]
    [InlineData(LauncherScope.Cancel, "cancel", true)]
    [InlineData(LauncherScope.Close, "cancel", true)]
    [InlineData(LauncherScope.Close, null, false)]
    public void A_button_runs_its_callback_then_the_dialog_is_gone_at_the_end_of_the_frame(string button, string? expected, bool withCancel)
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(Data(cancel: withCancel));

        LauncherScope.Click(dialog, button);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, _calls);
        Assert.True(dialog != null, "destroyed only at the end of the frame");
        _scope.Host.Step();
        Assert.True(dialog == null);
    }

    [Theory]
    [InlineData(LauncherScope.Confirm, true, "confirm")]
    [InlineData(LauncherScope.Cancel, false, "cancel")]
    [InlineData(LauncherScope.Close, true, "cancel")]
    public void The_toggle_is_reported_once_with_its_state_after_the_answer(string button, bool on, string answer)
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(Data(toggle: true));
        Assert.True(LauncherScope.Shown(dialog, LauncherScope.ToggleRow));
        Assert.Equal("Do not ask again", LauncherScope.Text(dialog, LauncherScope.ToggleRow));

        var toggle = LauncherScope.Widget<Toggle>(dialog, LauncherScope.ToggleBox);
        toggle.isOn = !on;
        toggle.isOn = on;
        Assert.Empty(_calls);

        LauncherScope.Click(dialog, button);
        _scope.Host.Step();
        Assert.Equal(new[] { answer, "toggle " + on }, _calls);
    }

    [Fact]
    public void Two_clicks_in_one_frame_answer_once()
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(Data(toggle: true));

        LauncherScope.Click(dialog, LauncherScope.Confirm);
        LauncherScope.Click(dialog, LauncherScope.Confirm);
        LauncherScope.Click(dialog, LauncherScope.Cancel);
        LauncherScope.Click(dialog, LauncherScope.Close);
        // A pointer no longer gets through either.
        Assert.False(LauncherScope.Widget<Button>(dialog, LauncherScope.Cancel).IsInteractable());
        _scope.Host.Step();

        Assert.Equal(new[] { "confirm", "toggle False" }, _calls);
    }

    [Fact]
    public void A_failing_callback_leaves_the_dialog_open_and_answerable()
    {
        var fail = true;
        var dialog = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "retry?", () =>
        {
            _calls.Add("confirm");
            if (fail) throw new InvalidOperationException("retry broke");
        }, null));

        Assert.Throws<InvalidOperationException>(() => LauncherScope.Click(dialog, LauncherScope.Confirm));
        _scope.Host.Step();
        Assert.True(dialog != null);

        fail = false;
        LauncherScope.Click(dialog, LauncherScope.Confirm);
        _scope.Host.Step();
        Assert.Equal(new[] { "confirm", "confirm" }, _calls);
        Assert.True(dialog == null);
    }

    [Fact]
    public void A_failing_toggle_callback_after_the_answer_still_closes_the_dialog()
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "retry?", () => _calls.Add("confirm"), null)
        {
            ToggleStr = "Remember",
            CheckToggle = _ => throw new InvalidOperationException("toggle broke"),
        });

        var e = Assert.Throws<InvalidOperationException>(() => LauncherScope.Click(dialog, LauncherScope.Confirm));
        Assert.Equal("toggle broke", e.Message);
        _scope.Host.Step();

        // The answer was given and acted on: the dialog must not stay over the screen, unanswerable.
        Assert.Equal(new[] { "confirm" }, _calls);
        Assert.True(dialog == null);
    }

    [Fact]
    public void A_pointer_press_and_release_on_a_button_answers_while_the_dialog_still_opens()
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(Data());
        _scope.Host.Step();
        var target = LauncherScope.Widget<Image>(dialog, LauncherScope.Confirm).screenRect;
        var centre = new Vector2(target.x + target.width / 2, target.y + target.height / 2);

        Input.SetFrameState(Array.Empty<KeyCode>(), centre, true);
        _scope.Host.Step();
        Assert.NotEqual(1f, dialog.transform.Find("RectView")!.localScale.x);
        Input.SetFrameState(Array.Empty<KeyCode>(), centre, false);
        _scope.Host.Step();

        Assert.Equal(new[] { "confirm" }, _calls);
        Assert.True(dialog == null);
    }

    [Fact]
    public void Stacked_dialogs_answer_on_their_own()
    {
        var lower = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "lower", () => _calls.Add("lower"), null));
        var upper = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "upper", () => _calls.Add("upper"), null));
        Assert.Equal(new[] { lower, upper }, LauncherScope.Dialogs());

        LauncherScope.Click(upper, LauncherScope.Confirm);
        _scope.Host.Step();
        Assert.Equal(new[] { lower }, LauncherScope.Dialogs());

        LauncherScope.Click(lower, LauncherScope.Confirm);
        _scope.Host.Step();
        Assert.Empty(LauncherScope.Dialogs());
        Assert.Equal(new[] { "upper", "lower" }, _calls);
    }

    [Fact]
    public void A_confirm_that_opens_a_dialog_leaves_the_new_one_open()
    {
        UILaunchConfirmView? next = null;
        var first = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "first", () =>
            next = UILaunchConfirmView.OpenConfirmView(new UILaunchConfirmViewData("", "second", () => { }, null)), null));

        LauncherScope.Click(first, LauncherScope.Confirm);
        _scope.Host.Step();

        Assert.True(first == null);
        Assert.Equal(new[] { next! }, LauncherScope.Dialogs());
    }

    [Fact]
    public void The_labels_come_from_the_table_at_each_opening_whatever_texts_the_caller_asks_for()
    {
        var data = new UILaunchConfirmViewData(null, "text", "Yes please", "No thanks", () => { }, () => { });
        var before = UILaunchConfirmView.OpenConfirmView(data);
        Assert.Equal(("Confirm", "Cancel"), Labels(before));
        Assert.Equal("", LauncherScope.Text(before, LauncherScope.Title));

        LangManager.Instance.Init(LauncherScope.Table);
        LangManager.Instance.SetLangType(Language.Chinese);
        var after = UILaunchConfirmView.OpenConfirmView(data);
        Assert.Equal(("确定", "取消"), Labels(after));
        // The earlier dialog keeps what it showed.
        Assert.Equal(("Confirm", "Cancel"), Labels(before));
    }

    private static (string, string) Labels(UILaunchConfirmView d) =>
        (LauncherScope.Text(d, LauncherScope.Confirm + "/Label"), LauncherScope.Text(d, LauncherScope.Cancel + "/Label"));

    [Fact]
    public void The_body_opens_from_four_fifths_to_full_size_with_an_overshoot_in_a_third_of_a_second()
    {
        var dialog = UILaunchConfirmView.OpenConfirmView(Data());
        var body = dialog.transform.Find("RectView")!;
        Assert.Equal(0.35f, dialog.openDuration);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0f), body.localScale);

        // 21 frames of 1/60 s: 0.35 s. Out-back passes full size before it settles.
        var widest = 0f;
        for (var i = 0; i < 20; i++)
        {
            _scope.Host.Step();
            widest = Math.Max(widest, body.localScale.x);
            Assert.Equal(body.localScale.x, body.localScale.y);
            Assert.Equal(0f, body.localScale.z);
        }
        Assert.True(widest > 1.01f, $"the body grew to {widest} at most");
        _scope.Host.Step(2);
        Assert.Equal(new Vector3(1f, 1f, 0f), body.localScale);

        // Clicks are taken while it opens.
        var second = UILaunchConfirmView.OpenConfirmView(Data());
        LauncherScope.Click(second, LauncherScope.Confirm);
        Assert.Equal(new[] { "confirm" }, _calls);
    }

    [Fact]
    public void A_record_built_each_way_fills_the_fields_it_names()
    {
        void Ok() { }
        void No() { }
        var three = new UILaunchConfirmViewData("t", "c", Ok);
        Assert.Equal(("t", "c", "", "", (Action?)Ok, (Action?)null), (three.Title, three.Content, three.ConfirmBtnStr, three.CancelBtnStr, three.Confirm, three.Cancel));
        var withText = new UILaunchConfirmViewData("t", "c", "Go", Ok);
        Assert.Equal(("Go", "", (Action?)null), (withText.ConfirmBtnStr, withText.CancelBtnStr, withText.Cancel));
        var six = new UILaunchConfirmViewData("t", "c", "Go", "Stop", Ok, No);
        Assert.Equal(("Go", "Stop", (Action?)No, (string?)null, (Action<bool>?)null), (six.ConfirmBtnStr, six.CancelBtnStr, six.Cancel, six.ToggleStr, six.CheckToggle));

        // A dialog opened without a record has one to hand.
        var dialog = UILaunchConfirmView.OpenConfirmView(null);
        Assert.NotNull(dialog.Data);
        Assert.False(LauncherScope.Shown(dialog, LauncherScope.Confirm));
        LauncherScope.Click(dialog, LauncherScope.Close);
        _scope.Host.Step();
        Assert.True(dialog == null);
    }

    [Theory]
    [InlineData("btnConfirm")]
    [InlineData("rectView")]
    [InlineData("selToggle")]
    public void A_layout_missing_a_widget_fails_naming_the_layout_and_the_widget_and_leaves_nothing_behind(string widget)
    {
        LauncherScope.RegisterLayoutWithout("Prefab/UIConfirmView", "Launch.View.UILaunchConfirmView", widget);

        var e = Assert.Throws<FrameworkException>(() => UILaunchConfirmView.OpenConfirmView(Data()));

        Assert.Equal($"Layout \"Prefab/UIConfirmView\" has no widget \"{widget}\".", e.Message);
        Assert.Empty(LauncherScope.Dialogs());
        Assert.Empty(global::Launch.Launch.UiRoot!.transform.Children);
    }
}
