/*
 * Drives toggles with real taps and compares their states and the order of their events. Tabs
 * builds a group of three with only T0 on, and its listeners write into the shared _events list,
 * which the tests read as one sequence. A toggle outside a group is tapped as well, to show that
 * it switches back and forth.
 */
using Furnish.Engine.UI;
using UiBuild = Furnish.Engine.UI.Ui;

namespace Furnish.Engine.Tests.Ui;

public sealed class ToggleTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _events = new();
    public void Dispose() => _ui.Dispose();

    private (ToggleGroup, Toggle[]) Tabs(bool allowSwitchOff)
    {
        var group = UiBuild.Panel(_ui.Canvas, "Tabs").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var t = UiBuild.Toggle(group, $"T{i}", group, i == 0).At(UiAnchor.TopLeft, 100 + i * 200, 100).Sized(100, 100);
            var name = t.Name;
            // Listeners are added after the toggles are built, so T0 starting on leaves no entry
            // in the log.
            t.OnValueChanged.AddListener(on => _events.Add($"{name}:{on}"));
            toggles[i] = t;
        }
        group.OnToggleOn.AddListener(t => _events.Add($"group:{t.Name}"));
        _ui.Host.Step();
        return (group, toggles);
    }

    private static string States(Toggle[] toggles) => string.Concat(toggles.Select(t => t.IsOn ? "1" : "0"));

    [Theory]
    // taps (toggle index per tap), allow switch-off, states after, events
    [InlineData("1", false, "010", "T0:False T1:True group:T1")]
    [InlineData("0", false, "100", "")]
    [InlineData("0", true, "000", "T0:False")]
    [InlineData("21", false, "010", "T0:False T2:True group:T2 T2:False T1:True group:T1")]
    public void Tapping_toggles_keeps_at_most_one_on(string taps, bool allowSwitchOff, string states, string events)
    {
        var (_, toggles) = Tabs(allowSwitchOff);
        // Toggles are 100 wide and start at x = 100, 300 and 500, so index 2 is tapped at its
        // centre, 150 + 2 * 200 = 550.
        foreach (var ch in taps) _ui.Tap(150 + (ch - '0') * 200, 150);
        Assert.Equal(states, States(toggles));
        // The order is part of the check: the old toggle goes off, the new one goes on, then the
        // group reports it.
        Assert.Equal(events, string.Join(" ", _events));
    }

    [Fact]
    public void The_check_mark_follows_the_state_and_silent_changes_raise_nothing()
    {
        var (group, toggles) = Tabs(false);
        // Silent covers only the events: T0 is still turned off, and the check marks and the
        // group's active toggle still follow.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal("001", States(toggles));
        Assert.Empty(_events);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[2].Graphic!.Enabled);
        Assert.Same(toggles[2], group.ActiveToggle);

        // A lone toggle without a group switches freely.
        var single = UiBuild.Toggle(_ui.Canvas, "Single").At(UiAnchor.TopLeft, 100, 500).Sized(100, 100);
        // It starts off, so three taps go on, off, on.
        _ui.Tap(150, 550);
        _ui.Tap(150, 550);
        _ui.Tap(150, 550);
        Assert.True(single.IsOn);
    }
}
