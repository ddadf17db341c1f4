/*
 * Checks the triggers that start and end tutorial steps: a factory makes one for a type, Init
 * gives it its model, Register hooks it up with a callback and Unregister takes it off again.
 * FakeTutorialScreens takes the place of the user interface; tests raise its events by hand, and
 * it records what the tutorial asks for. TutorialTestHost installs that fake over a headless
 * world, whose frames the tests step because some triggers fire later than their signal. The table
 * test pairs each of its models with one entry of Happenings and plays the remaining entries to
 * see that they are ignored.
 */
using Furnish.Engine;
using Furnish.Game.Boot;
using Furnish.Game.Data;
using Furnish.Game.Gameplay.Entities;
using Furnish.Game.Gameplay.Tutorial;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Gameplay.Tutorial;

/// <summary>Screens that tests drive by hand: every stream the triggers hear, and what the tutorial asked of them.</summary>
public sealed class FakeTutorialScreens : ITutorialScreens
{
    public event Action<string, string>? ButtonSignal;
    public event Action<string, string>? ToggleSignal;
    public event Action<string, string, UIContainerExecute>? ViewSignal;
    public event Action<string, UIContainerExecute>? PopupSignal;
    public event Action? OverlayClicked;
    public event Action<string, string>? ViewDataLoaded;

    /// <summary>
    /// Decides whether a view trigger fires already in Register: with "Main", one that waits for
    /// Window/Main to be shown does so at once.
    /// </summary>
    public string CurrentNode { get; set; } = "Main";
    public int Backs { get; private set; }
    public List<(ModelTutorialStep Step, TutorialData? Data)> Shown { get; } = new();
    public int Hides { get; private set; }

    /// <summary>"show N" and "hide" in the order the tutorial asked.</summary>
    public List<string> Calls { get; } = new();

    public void Back() => Backs++;

    public void ShowTutorial(ModelTutorialStep step, TutorialData? data)
    {
        Shown.Add((step, data));
        // Shows and hides go into the same list, which keeps their order relative to each other;
        // Shown and Hides on their own could not tell it.
        Calls.Add("show " + (int)step.State);
    }

    public void HideTutorial()
    {
        Hides++;
        Calls.Add("hide");
    }

    /// <summary>
    /// An event can be raised only inside the class that declares it, so tests go through these
    /// methods. The null check makes a signal without listeners do nothing.
    /// </summary>
    public void Button(string category, string name) => ButtonSignal?.Invoke(category, name);
    public void Toggle(string category, string name) => ToggleSignal?.Invoke(category, name);
    public void View(string category, string name, UIContainerExecute how) => ViewSignal?.Invoke(category, name, how);
    public void Popup(string name, UIContainerExecute how) => PopupSignal?.Invoke(name, how);
    public void ClickOverlay() => OverlayClicked?.Invoke();
    public void DataLoaded(string category, string name) => ViewDataLoaded?.Invoke(category, name);

    /// <summary>How many handlers hear the streams now (a trigger that left its step must not be among them).</summary>
    public int Listeners =>
        (ButtonSignal?.GetInvocationList().Length ?? 0) + (ToggleSignal?.GetInvocationList().Length ?? 0) +
        (ViewSignal?.GetInvocationList().Length ?? 0) + (PopupSignal?.GetInvocationList().Length ?? 0) +
        (OverlayClicked?.GetInvocationList().Length ?? 0) + (ViewDataLoaded?.GetInvocationList().Length ?? 0);
}

/// <summary>A headless world with the factories filled and the fake screens installed.</summary>
public sealed class TutorialTestHost : IDisposable
{
    public TutorialTestHost()
    {
        Game = new GameTestHost();
        // Property initialisers run before the constructor body, so Screens exists by now, and the
        // triggers and the test share this one instance.
        Links.Set<ITutorialScreens>(Screens);
    }

    public GameTestHost Game { get; }
    public FakeTutorialScreens Screens { get; } = new();
    public HeadlessHost Host => Game.Host;

    public void Dispose()
    {
        Game.Dispose();
    }
}

public class TutorialTriggerTests
{
    /// <summary>Every happening a trigger can hear, by name.</summary>
    private static readonly Dictionary<string, Action<FakeTutorialScreens>> Happenings = new()
    {
        ["button Main/Setting"] = s => s.Button("Main", "Setting"),
        ["button Main/Shop"] = s => s.Button("Main", "Shop"),
        ["toggle Main/Gold"] = s => s.Toggle("Main", "Gold"),
        ["toggle Main/Buddy"] = s => s.Toggle("Main", "Buddy"),
        ["overlay click"] = s => s.ClickOverlay(),
        ["view Window/Main shown"] = s => s.View("Window", "Main", UIContainerExecute.Show),
        ["view Window/Main hidden"] = s => s.View("Window", "Main", UIContainerExecute.Hide),
        ["view data Window/Shop"] = s => s.DataLoaded("Window", "Shop"),
        ["popup PopupSetting shown"] = s => s.Popup("PopupSetting", UIContainerExecute.Show),
        ["popup PopupSetting hidden"] = s => s.Popup("PopupSetting", UIContainerExecute.Hide),
        ["pet bought"] = _ => Pet.OnBuy?.Invoke(null!),
        ["pet merged"] = _ => Pet.OnMerge?.Invoke(null!),
        ["pet sold"] = _ => Pet.OnSell?.Invoke(null!),
    };

    /// <summary>
    /// The second value must be spelled exactly like a key of Happenings, or the lookup in the test
    /// throws. Execute 0 pairs with shown and 1 with hidden. The view row waits for hidden, so the
    /// "shown" entry of the same view also proves that Execute is compared, not just the name.
    /// </summary>
    public static TheoryData<string, string> KindsAndTheirHappening() => new()
    {
        { """{"Type":1,"Category":1,"Name":7}""", "button Main/Setting" },
        { """{"Type":2,"Category":1,"Name":2}""", "toggle Main/Gold" },
        { """{"Type":3}""", "overlay click" },
        { """{"Type":4,"Category":1,"Name":8,"Execute":1}""", "view Window/Main hidden" },
        { """{"Type":5,"Category":1,"Name":11}""", "view data Window/Shop" },
        { """{"Type":6,"Name":9,"Execute":0}""", "popup PopupSetting shown" },
        { """{"Type":7,"Action":0}""", "pet bought" },
        { """{"Type":7,"Action":1}""", "pet merged" },
        { """{"Type":7,"Action":2}""", "pet sold" },
    };

    /// <summary>
    /// The converter picks the class from Type. The result can be null in spite of the "!", namely
    /// for a kind it does not know.
    /// </summary>
    private static ModelTrigger Read(string json) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<ModelTrigger>(json, ModelConverter.Instance)!;

    [Theory]
    [MemberData(nameof(KindsAndTheirHappening))]
    public void Each_trigger_fires_on_its_own_happening_and_on_no_other(string modelJson, string own)
    {
        using var t = new TutorialTestHost();
        // A view trigger may fire during Register when its view is current. No row uses a view
        // called "Loading", so the count stays at zero until a signal comes.
        t.Screens.CurrentNode = "Loading";
        var model = Read(modelJson);
        var trigger = FactoryTrigger.Get<Trigger>(model.Type)!;
        var fired = 0;
        // Init comes before Register, because the model tells the trigger which names to listen
        // for.
        trigger.Init(model);
        trigger.Register(_ => fired++);
        foreach (var (name, happen) in Happenings)
        {
            // The other entries include near misses. For the row toggle Main/Gold, "toggle
            // Main/Buddy" arrives on the same stream with the same category, so only the
            // comparison of the name keeps the count at zero.
            if (name == own) continue;
            happen(t.Screens);
            // Popup triggers do not fire within the signal itself, so frames must pass before a
            // count of zero means anything.
            t.Host.Step(2);
        }
        Assert.Equal(0, fired);

        // The pet entries pass null as the pet, so their triggers have to fire without reading it.
        Happenings[own](t.Screens);
        t.Host.Step(2);
        Assert.Equal(1, fired);

        trigger.Unregister();
        // Listeners counts the streams of the fake screens and not the static pet callbacks. For
        // the pet rows it is the repeated happening below that proves the trigger was unhooked.
        Assert.Equal(0, t.Screens.Listeners);
        Happenings[own](t.Screens);
        t.Host.Step(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void An_immediate_trigger_fires_inside_Register()
    {
        using var t = new TutorialTestHost();
        var trigger = FactoryTrigger.Get<Trigger>(ModelTriggerType.Immediate)!;
        var fired = false;
        trigger.Init(new ModelTriggerImmediate());
        // The callback runs before Register returns, so a caller must have its own state ready
        // before it registers.
        trigger.Register(_ => fired = true);
        Assert.True(fired);
    }

    [Fact]
    public void A_view_trigger_for_the_current_view_fires_at_registration_without_a_signal()
    {
        using var t = new TutorialTestHost();
        t.Screens.CurrentNode = "Main";
        var trigger = FactoryTrigger.Get<Trigger>(ModelTriggerType.UIViewExecute)!;
        var fired = 0;
        trigger.Init(new ModelTriggerUIView { Category = UIId.UIViewCategory.Window, Name = UIId.UIViewName.Main, Execute = UIContainerExecute.Show });
        trigger.Register(_ => fired++);
        // No signal was raised and no frame stepped, so the callback must have run inside
        // Register.
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_back_button_trigger_fires_at_once_and_goes_back_a_quarter_second_later()
    {
        using var t = new TutorialTestHost();
        var trigger = FactoryTrigger.Get<Trigger>(ModelTriggerType.ButtonClick)!;
        var fired = 0;
        trigger.Init(new ModelTriggerButtonClick { Category = UIId.UIButtonCategory.Navigation, Name = UIId.UIButtonName.Back });
        trigger.Register(_ => fired++);
        t.Screens.Button("Navigation", "Back");
        Assert.Equal(1, fired);
        Assert.Equal(0, t.Screens.Backs);
        // The two waits bracket the delay: after 0.2 seconds nothing has gone back yet, after 0.3
        // in total it has, exactly once.
        t.Host.RunSeconds(0.2);
        Assert.Equal(0, t.Screens.Backs);
        t.Host.RunSeconds(0.1);
        Assert.Equal(1, t.Screens.Backs);
    }

    [Fact]
    public void A_delayed_view_or_popup_trigger_unregistered_before_it_fires_calls_nothing()
    {
        using var t = new TutorialTestHost();
        var popup = FactoryTrigger.Get<Trigger>(ModelTriggerType.UIPopupExecute)!;
        var fired = 0;
        popup.Init(new ModelTriggerUIPopup { Name = UIId.UIPopupName.PopupSetting, Execute = UIContainerExecute.Show });
        popup.Register(_ => fired++);
        t.Screens.Popup("PopupSetting", UIContainerExecute.Show);
        // The signal has been heard but the callback is still pending, which is the state that
        // Unregister has to cancel.
        Assert.Equal(0, fired);
        popup.Unregister();
        // One frame more than the table test allows a popup trigger for firing, so a callback that
        // was still pending would show up here.
        t.Host.Step(3);
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData(ModelTriggerType.ApiLeaderboard)]
    [InlineData(ModelTriggerType.PetLevelUp)]
    public void The_kinds_without_a_trigger_class_have_no_product(ModelTriggerType type)
    {
        using var t = new TutorialTestHost();
        // A missing kind is reported by null and not by an exception, so callers have to check the
        // result.
        Assert.Null(FactoryTrigger.Get<Trigger>(type));
        Assert.Null(FactoryModelTrigger.Get<ModelTrigger>(type));
        // A new object comes from each call. A shared one would let two steps with the same kind
        // of trigger overwrite each other's model and callback.
        Assert.NotSame(FactoryTrigger.Get<Trigger>(ModelTriggerType.Immediate), FactoryTrigger.Get<Trigger>(ModelTriggerType.Immediate));
    }

    [Fact]
    public void The_converter_reads_each_trigger_model_as_its_own_class_and_an_unknown_kind_as_none()
    {
        using var t = new TutorialTestHost();
        // Category and Name are given as words here and as numbers in the other models; the
        // converter reads both forms.
        var button = Assert.IsType<ModelTriggerButtonClick>(Read("""{"Type":1,"Category":"Navigation","Name":"Back"}"""));
        Assert.Equal(UIId.UIButtonName.Back, button.Name);
        Assert.IsType<ModelTriggerUIView>(Read("""{"Type":4,"Category":1,"Name":8,"Execute":2}"""));
        // An unknown Type gives no model at all, not an exception and not a bare base object.
        Assert.Null(Read("""{"Type":9}"""));
    }
}
