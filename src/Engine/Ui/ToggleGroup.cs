using Engine.Runtime;

namespace Engine.Ui;

/// <summary>Toggles of which at most one is on; with <see cref="allowSwitchOff"/> false the last one on stays on.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>
    /// Makes the toggle the one that is on: it is switched on (if it was not) and every other toggle of the
    /// group off; with <paramref name="sendCallback"/> false no value-changed listener is called.
    /// </summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle '{toggle.name}' is not registered with the toggle group '{name}'.", nameof(toggle));
        toggle.SetFromGroup(true, sendCallback);
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle) && t) t.SetFromGroup(false, sendCallback);
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t && t.isOn);

    internal bool AnyOtherOn(Toggle except) => _toggles.Any(t => t && t.isOn && !ReferenceEquals(t, except));

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t && t.isOn);

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    /// <summary>Switches every toggle off, also when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t) t.SetFromGroup(false, sendCallback);
    }
}
