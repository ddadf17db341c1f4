/*
 * Exercises the small widgets on a headless host, without a real screen. A test builds its widget
 * under a shared canvas, fills in the fields, activates the object, then drives it with button
 * presses, resource changes or simulated seconds and reads back texts, positions and colours.
 * Several widgets talk through static members (ControllerResource, ItemCurrency.OnAdd,
 * ItemPages.OnChanged, Time.TimeScale), so what one test sets there can reach the next. The
 * constructor, Dispose and the finally blocks put those members back.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;
using Furnish.Game.Ui;

namespace Furnish.Game.Tests.Screens;

/// <summary>The small widgets: counters, bars, selectors, self-switching toggles, pages and purchase buttons.</summary>
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the canvas is built on
    /// the next line. xUnit makes a new instance of the class for each test case, which gives each
    /// case its own host and canvas.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas = UiBuild.Canvas("Canvas", 0);

    /// <summary>
    /// The amounts are static and outlive a test instance, so they are cleared before a test as
    /// well as after it. A counter that expects to start from nothing would otherwise show another
    /// test's gold.
    /// </summary>
    public WidgetTests() => ControllerResource.Reset();

    public void Dispose()
    {
        ControllerResource.Reset();
        // A handler left here would go on adding to the list of a finished test whenever a later
        // test presses an add button.
        ItemCurrency.OnAdd = null;
        _host.Dispose();
    }

    /// <summary>An inactive object under the canvas: fields are set before it first wakes.</summary>
    private GameObject Node(string name, Vector2? size = null)
    {
        var rt = UiBuild.Node(_canvas.Transform, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(200, 100));
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private Text Label(GameObject parent) => UiBuild.Label(parent.Transform, "Text", "", 40, Color.Black, Vector2.Zero, Vector2.Zero, new Vector2(100, 50));

    /// <summary>
    /// Builds a counter ready for use. The type, the number format, the label and the button are
    /// all in place before SetActive(true), because the widget reads them as it wakes: it shows the
    /// current amount and decides whether its add button can be used. The button is returned too,
    /// so that a test can press it.
    /// </summary>
    private (ItemCurrency Counter, Button Add) Counter(TypeResource type, bool big = false)
    {
        var go = Node(type.ToString());
        var c = go.AddComponent<ItemCurrency>();
        c.resourceType = type;
        c.isBigNumber = big;
        c.textAmount = Label(go);
        c.imageIconAdd = UiBuild.Image(go.Transform, "Add", Vector2.Zero, Vector2.Zero, new Vector2(40, 40), Color.White);
        var add = UiBuild.Button(go.Transform, "ButtonAdd", "+", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(60, 60));
        c.buttonAdd = add;
        go.SetActive(true);
        return (c, add);
    }

    [Fact]
    public void A_gold_counter_has_no_usable_add_button_and_a_zorv_counter_announces_zorv()
    {
        var heard = new List<TypeResource>();
        ItemCurrency.OnAdd = heard.Add;
        // Gold cannot be added by hand, so both signs of that are checked: the button does not
        // react and the plus icon is hidden.
        var (gold, goldAdd) = Counter(TypeResource.Gold);
        Assert.False(goldAdd.Interactable);
        Assert.False(gold.imageIconAdd!.GameObject.ActiveSelf);
        var (zorv, zorvAdd) = Counter(TypeResource.Zorv);
        Assert.True(zorvAdd.Interactable);
        zorvAdd.Press();
        // Comparing the whole list proves that one press gives exactly one announcement, and that
        // the gold counter built earlier contributed none.
        Assert.Equal([TypeResource.Zorv], heard);
        // The number behind the name is pinned too, so renumbering the enum fails here even though
        // the comparison by name above would still pass.
        Assert.Equal(11001, (int)heard[0]);
    }

    [Fact]
    public void A_counter_follows_its_own_currency_only_and_only_while_shown()
    {
        // Set before the counter exists, so the 1500 below can only come from reading the amount
        // on waking, not from hearing a change.
        ControllerResource.Set(TypeResource.Gold, 1500);
        var (gold, _) = Counter(TypeResource.Gold);
        var (big, _) = Counter(TypeResource.Zorv, big: true);
        Assert.Equal("1500", gold.textAmount.Value);
        ControllerResource.Set(TypeResource.Zorv, 2_500_000);
        Assert.Equal("1500", gold.textAmount.Value);
        // The expected text goes through the same ToLetter call, so this checks that isBigNumber
        // selects the letter format, not how that format looks.
        Assert.Equal(((BigDouble)2_500_000).ToLetter(), big.textAmount.Value);
        ControllerResource.Add(TypeResource.Gold, 1);
        Assert.Equal("1501", gold.textAmount.Value);
        // A hidden counter misses the change to 1502 and keeps its old text. Showing it again must
        // read the amount afresh, since no further change arrives to correct it.
        gold.GameObject.SetActive(false);
        ControllerResource.Set(TypeResource.Gold, 1502);
        Assert.Equal("1501", gold.textAmount.Value);
        gold.GameObject.SetActive(true);
        Assert.Equal("1502", gold.textAmount.Value);
    }

    /// <summary>
    /// Energy stands beside the three tinted currencies with plain white, so a currency without a
    /// tint is covered too.
    /// </summary>
    [Theory]
    [InlineData(TypeResource.Gold, "#ECD038")]
    [InlineData(TypeResource.Zorv, "#BF87F1")]
    [InlineData(TypeResource.Ton, "#2CA3EE")]
    [InlineData(TypeResource.Energy, "#FFFFFF")]
    public void A_coloured_amount_takes_its_currency_s_colour(TypeResource type, string hex)
    {
        var go = Node("Colour");
        var c = go.AddComponent<ItemCurrencyColor>();
        c.resourceType = type;
        c.imageBackground = go.AddComponent<Image>();
        c.textAmount = Label(go);
        go.SetActive(true);
        // One frame runs before the background is compared, which gives the widget the chance to
        // apply its colour after waking.
        _host.Step();
        Assert.Equal(ExtensionColorText.GetColor(hex), c.imageBackground.Color);
        // A whole amount is written without decimals and a fraction keeps them: 12 gives "12", 0.5
        // gives "0.5".
        c.SetAmount(12);
        Assert.Equal("12", c.textAmount.Value);
        c.SetAmount(0.5f);
        Assert.Equal("0.5", c.textAmount.Value);
    }

    /// <summary>
    /// Makes a bar whose fill is 200 wide; the offsets expected below are worked out from that
    /// width. The image type decides how progress is shown: a Simple fill slides sideways, a Filled
    /// one changes its FillAmount.
    /// </summary>
    private ItemProgress Progress(ImageType type)
    {
        var go = Node("Progress", new Vector2(200, 40));
        var fill = UiBuild.Image(go.Transform, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(200, 40), Color.White);
        fill.Type = type;
        var p = go.AddComponent<ItemProgress>();
        p.imageFill = fill;
        go.SetActive(true);
        return p;
    }

    [Fact]
    public void A_sliding_fill_moves_by_its_width_and_an_overheated_one_runs_full_first()
    {
        var p = Progress(ImageType.Simple);
        var rt = p.imageFill.RectTransform;
        // A duration of 0 takes effect at once, so no host step is needed before reading the
        // position. At a quarter full the 200 wide fill lies three quarters of its width to the
        // left: (0.25 - 1) * 200 = -150.
        p.SetProgress(0.25f, 0, false);
        Assert.Equal(-150f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0.25f, p.Process);

        p.SetProgress(1f, 0, false);
        // Overheating to 0.25 over one second: halfway through, the fill stands at offset 0, which
        // is full, and only the second half brings it down to -150.
        p.SetProgress(0.25f, 1, isOverHeat: true);
        _host.RunSeconds(0.5);
        Assert.Equal(0f, rt.AnchoredPosition.X, 1);
        // Makes 1.05 seconds in all, just past the one second duration, so the movement has ended
        // whatever the frame length rounds to.
        _host.RunSeconds(0.55);
        Assert.Equal(-150f, rt.AnchoredPosition.X, 1);

        var filled = Progress(ImageType.Filled);
        // For the Filled type the fraction is read from FillAmount, and 0.6 seconds covers the 0.5
        // second animation.
        filled.SetProgress(0.75f, 0.5f, false);
        _host.RunSeconds(0.6);
        Assert.Equal(0.75f, filled.imageFill.FillAmount, 3);
    }

    /// <summary>
    /// The rows agree with (progress - 1) / (count - 1) held between 0 and 1, so the fill ends at
    /// the element reached. For 3 of 5 that is 2 / 4 = 0.5; for 0 of 5 it is -1 / 4, held at 0.
    /// With one element or none the divisor would be zero or negative, and the bar is simply full.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 0.5f)]
    [InlineData(5, 0, 0f)]
    [InlineData(5, 5, 1f)]
    [InlineData(1, 1, 1f)]   // one element: no division by zero
    [InlineData(0, 2, 1f)]
    public void A_progress_bar_fills_to_its_element(int count, int progress, float fill) =>
        Assert.Equal(fill, ItemProgressBar<int>.Fill(count, progress), 4);

    private sealed class Step : ItemProgressElement<int>
    {
        /// <summary>
        /// Starts at -1, which is not among the items loaded, so an element that was given nothing
        /// would show up in the comparison.
        /// </summary>
        public int Shown = -1;
        protected override void OnSetData(int item) => Shown = item;
    }

    [Fact]
    public void A_progress_bar_gives_each_element_its_item()
    {
        var go = Node("Bar");
        var bar = go.AddComponent<ItemProgressBar<int>>();
        bar.sliderProgress = go.AddComponent<Image>();
        bar.posContainItem = UiBuild.Node(go.Transform, "Items", Vector2.Zero, Vector2.Zero, new Vector2(100, 20));
        // One element is already in the container while three items are loaded. The bar has to
        // fill up the rest through createElement and end with exactly three children in item
        // order, so this one must not be left over as a fourth.
        new GameObject("Step", bar.posContainItem.Transform).AddComponent<Step>();
        bar.createElement = t => new GameObject("Step", t).AddComponent<Step>();
        go.SetActive(true);
        bar.LoadData([4, 5, 6], 2);
        // The second of three elements is halfway along: (2 - 1) / (3 - 1) = 0.5.
        Assert.Equal(0.5f, bar.sliderProgress.FillAmount, 4);
        Assert.Equal([4, 5, 6], bar.posContainItem.Transform.Children.Select(c => c.GameObject.GetComponent<Step>()!.Shown));
    }

    [Fact]
    public void A_toggle_that_switches_itself_off_does_so_three_seconds_of_game_time_later()
    {
        var go = Node("Auto");
        var toggle = go.AddComponent<Toggle>();
        var auto = go.AddComponent<UIToggleAutoOff>();
        go.SetActive(true);
        toggle.IsOn = true;
        // The checks sit on either side of the limit: still on at 2.9 seconds, off by 3.1. The
        // margin keeps the result independent of where a frame falls.
        _host.RunSeconds(2.9);
        Assert.True(toggle.IsOn);
        _host.RunSeconds(0.2);
        Assert.False(toggle.IsOn);

        toggle.IsOn = true;
        _host.World.Time.TimeScale = 0; // a paused game stops it
        _host.RunSeconds(5);
        Assert.True(toggle.IsOn);
        _host.World.Time.TimeScale = 1;
        toggle.IsOn = false; // switched off earlier: it stays off
        _host.RunSeconds(4);
        Assert.False(toggle.IsOn);
        // Switching off by hand must also clear the countdown, otherwise it would be left over for
        // the next time the toggle is switched on.
        Assert.Equal(0, auto.Remaining);
    }

    /// <summary>
    /// The values double as positions in the toggle group: switching on the item at index 2 selects
    /// Large. Reordering or renumbering them breaks that match.
    /// </summary>
    public enum Size { Small = 0, Medium = 1, Large = 2 }

    private sealed class SizeSelect : ItemSelect<Size>
    {
        /// <summary>
        /// The prefix makes the label differ from the bare enum name, so the test can tell that the
        /// selector used this override.
        /// </summary>
        public override string GetText(Size value) => "Size " + value;
    }

    [Fact]
    public void A_selector_shows_and_announces_the_item_switched_on_and_opens_above_its_surroundings()
    {
        var go = Node("Select");
        var s = go.AddComponent<SizeSelect>();
        s.textSelect = Label(go);
        s.toggleSelect = new GameObject("Open", go.Transform).AddComponent<Toggle>();
        // Created without a Canvas. The check after opening therefore shows that the selector
        // gives the list one of its own, sorted above its surroundings.
        var list = new GameObject("List", go.Transform);
        s.toggleItems = new GameObject("Items", list.Transform).AddComponent<ToggleGroup>();
        var items = Enumerable.Range(0, 3).Select(_ => { var t = new GameObject("Item", s.toggleItems.Transform).AddComponent<Toggle>(); t.Group = s.toggleItems; return t; }).ToList();
        var picked = new List<Size>();
        s.OnSelected = picked.Add;
        go.SetActive(true);

        s.toggleSelect.IsOn = true;
        Assert.True(list.GetComponent<Canvas>() is { OverrideSorting: true, SortOrder: 1 });
        // Switching an item on has three effects, checked in turn: the value is announced, the
        // label shows its text and the open list closes.
        items[2].IsOn = true;
        Assert.Equal([Size.Large], picked);
        Assert.Equal("Size Large", s.textSelect.Value);
        Assert.False(s.toggleSelect.IsOn);

        s.Select((Size)7, true, true); // outside the items: nothing
        Assert.Equal("Size Large", s.textSelect.Value);
        // Selecting from code with false as the last argument moves the toggle and the label but
        // announces nothing, so the list of picks still holds only Large.
        s.Select(Size.Small, true, false);
        Assert.True(items[0].IsOn);
        Assert.Equal("Size Small", s.textSelect.Value);
        Assert.Single(picked);
    }

    private sealed class CountDot : ItemNotificationGeneric<int>
    {
        public override bool IsValid() => Data > 0;
    }

    [Fact]
    public void A_notification_dot_waits_for_the_game_information_and_then_follows_its_rule()
    {
        var go = Node("Dot");
        // The icon child is made before the component is added and nobody assigns it: the dot
        // finds it by itself on waking.
        new GameObject("Icon", go.Transform);
        var dot = go.AddComponent<CountDot>();
        go.SetActive(true);
        Assert.False(dot.Icon!.ActiveSelf);
        dot.SetData(3);
        Assert.False(dot.Icon.ActiveSelf); // no game information yet: unchanged
        var server = new KnownGameInfo();
        Links.Set<IServerModels>(server);
        // The same 3 as before, now with game information present. The dot must evaluate its rule
        // again on each SetData; skipping an unchanged value would leave the icon hidden.
        dot.SetData(3);
        Assert.True(dot.Icon.ActiveSelf);
        dot.SetData(0);
        Assert.False(dot.Icon.ActiveSelf);
    }

    /// <summary>
    /// A server whose game information is already there. Info is the same object GameInfo returns,
    /// but typed as not null, so a test can call Notification on it directly.
    /// </summary>
    private sealed class KnownGameInfo : NoServerModels
    {
        public ModelApiGameInfo Info { get; } = new() { sc_currency = "123456", hc_currency = 40 };
        public override ModelApiGameInfo? GameInfo => Info;
    }

    [Fact]
    public void The_currency_widgets_follow_the_game_information_from_the_server()
    {
        var go = Node("Currencies");
        go.AddComponent<ItemCurrencies>();
        var lifetime = go.AddComponent<ItemLifetimeCurrency>();
        lifetime.textAmount = Label(go);
        var server = new KnownGameInfo();
        server.Info.Notification(); // arrives before the widgets are shown: the lifetime text reads it when shown
        Links.Set<IServerModels>(server);
        var (zorv, _) = Counter(TypeResource.Zorv);
        go.SetActive(true);
        // sc_currency arrives as text and is shown in letter format.
        Assert.Equal(((BigDouble)123456).ToLetter(), lifetime.textAmount.Value);

        // A separate object, while the linked server still holds the old values. The new figures
        // can therefore only come from the notification itself: hc_currency reaches the zorv
        // counter, sc_currency the lifetime text.
        new ModelApiGameInfo { sc_currency = "2000000", hc_currency = 75 }.Notification();
        Assert.Equal("75", zorv.textAmount.Value);
        Assert.Equal(((BigDouble)2000000).ToLetter(), lifetime.textAmount.Value);
        go.SetActive(false);
        // Hidden widgets do not follow notifications, so the lifetime text keeps its last value
        // instead of turning to 1.
        new ModelApiGameInfo { sc_currency = "1", hc_currency = 1 }.Notification();
        Assert.Equal(((BigDouble)2000000).ToLetter(), lifetime.textAmount.Value);
    }

    [Fact]
    public void The_page_indicator_slides_its_window_of_buttons_over_seven_pages()
    {
        var go = Node("Pages");
        var pages = go.AddComponent<ItemPages>();
        pages.toggleGroup = new GameObject("Group", go.Transform).AddComponent<ToggleGroup>();
        pages.buttonNext = UiBuild.Button(go.Transform, "Next", ">", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        pages.buttonPrev = UiBuild.Button(go.Transform, "Prev", "<", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        // Five buttons stand for seven pages, so the numbers on them have to shift once the
        // selection moves past the fifth. They share one toggle group, as the indicator expects
        // one page to be lit at a time.
        for (var i = 0; i < 5; i++)
        {
            var b = new GameObject("Page", pages.toggleGroup.Transform);
            var page = b.AddComponent<ItemPage>();
            page.toggle = b.AddComponent<Toggle>();
            page.toggle.Group = pages.toggleGroup;
            page.textNumber = Label(b);
            pages.pages.Add(page);
        }
        var heard = new List<int>();
        ItemPages.OnChanged = heard.Add;
        try
        {
            go.SetActive(true);
            pages.SetData(7);
            Assert.False(pages.buttonPrev.GameObject.ActiveSelf);
            // Page indexes count from 0 and the labels from 1. Four presses reach index 4, the
            // last button, with the window still on 1 to 5; the fifth press reaches index 5 and
            // shifts the window by one, to 2 to 6.
            for (var i = 0; i < 4; i++) pages.buttonNext.Press();
            Assert.Equal(4, pages.PageIndex);
            Assert.Equal(["1", "2", "3", "4", "5"], pages.pages.Select(p => p.textNumber.Value));
            pages.buttonNext.Press();
            Assert.Equal(5, pages.PageIndex);
            Assert.Equal(["2", "3", "4", "5", "6"], pages.pages.Select(p => p.textNumber.Value));
            // Five presses gave five announcements, and neither SetData nor the first activation
            // added one.
            Assert.Equal([1, 2, 3, 4, 5], heard);
            pages.buttonNext.Press();
            Assert.False(pages.buttonNext.GameObject.ActiveSelf); // the last page
            // Jumping back from index 6 to 5 must bring the previous button into play as well as
            // move the index.
            pages.ProcessChangePag(5);
            Assert.Equal(5, pages.PageIndex);
            Assert.True(pages.buttonPrev.GameObject.ActiveSelf);
        }
        finally { ItemPages.OnChanged = null; }
    }

    [Fact]
    public void Purchase_buttons_announce_their_way_of_paying_and_the_purchase_popup_hands_back_its_amount()
    {
        var go = Node("Purchase");
        var b = go.AddComponent<ButtonPurchase>();
        b.textValueFree = Label(go); b.textValueTon = Label(go); b.textValueZorv = Label(go); b.textPriceZorv = Label(go);
        b.buttonFree = UiBuild.Button(go.Transform, "Free", "", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        b.buttonTon = UiBuild.Button(go.Transform, "Ton", "", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        b.buttonZorv = UiBuild.Button(go.Transform, "Zorv", "", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        var ways = new List<TypePurchase>();
        b.OnPurchase = ways.Add;
        go.SetActive(true);
        // Pressed in an order other than the one they were built in, so the list shows that each
        // button carries its own way of paying.
        b.buttonZorv.Press();
        b.buttonFree.Press();
        b.buttonTon.Press();
        Assert.Equal([TypePurchase.Zorv, TypePurchase.Free, TypePurchase.Ton], ways);
        b.SetData("1", "2", "3", "40");
        Assert.Equal("40", b.textPriceZorv.Value);

        var popup = PopupConfirmPurchase.Build(_canvas.Transform);
        popup.GameObject.SetActive(true);
        _host.Step();
        var paid = new List<ModelResource>();
        // Pressed before SetData has supplied a price or a callback: the popup must take this
        // without throwing.
        popup.buttonConfirm.Press(); // nothing to confirm yet
        var price = new ModelResource { Type = TypeResource.Zorv, Amount = 25 };
        popup.SetData("Buy the lamp?", price, paid.Add);
        Assert.Equal("Buy the lamp?", popup.textDescription.Value);
        Assert.Equal("25", popup.textValue.Value);
        popup.buttonConfirm.Press();
        Assert.Equal([price], paid);
    }
    [Fact]
    public void A_burst_flies_its_sparks_out_and_fades_them_in_real_time_without_allocating_once_started()
    {
        var node = Node("Burst", new Vector2(400, 400));
        node.SetActive(true);
        var burst = node.AddComponent<SpriteBurst>();
        burst.Play();
        // Runs just past the end of the burst, so the sparks and other first-time allocations are
        // out of the way before memory is measured.
        _host.RunSeconds(SpriteBurst.Seconds + 0.1); // the first burst makes the sparks
        var sparks = node.GetComponentsInChildren<Image>(includeInactive: true);
        Assert.Equal(SpriteBurst.Count, sparks.Count);
        Time.TimeScale = 0; // a paused game still sees its win celebrated
        try
        {
            // This counter covers the current thread only, which works because the host runs its
            // frames on the calling thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            burst.Play();
            _host.RunSeconds(SpriteBurst.Seconds / 2);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(burst.IsPlaying);
            // Sparks end between 260 and 460 from the centre. At three quarters that is 195 to
            // 345, and the factors 0.7 and 0.8 leave room for frame rounding.
            Assert.All(sparks, s => Assert.InRange(s.RectTransform.AnchoredPosition.Length(), 0.7f * 260, 0.8f * 460)); // three quarters of the way out
            Assert.All(sparks, s => Assert.InRange(s.Color.A, 0.2f, 0.9f));
            Assert.All(sparks, s => Assert.Equal(1.1f, s.Transform.LocalScale.X, 3));
            _host.RunSeconds(SpriteBurst.Seconds / 2 + 0.05);
            Assert.False(burst.IsPlaying);
            Assert.All(sparks, s => Assert.Equal(0, s.Color.A));
            Assert.All(sparks, s => Assert.InRange(s.RectTransform.AnchoredPosition.Length(), 260, 460));
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void The_star_clip_lights_its_stars_one_by_one_in_real_time_and_replays_without_allocating()
    {
        var panel = EndGamePanelVictory.Build(_canvas.Transform);
        panel.GameObject.SetActive(true);
        var stars = panel.animStar.GameObject.GetComponentsInChildren<Image>();
        panel.animStar.Play(EndGamePanelVictory.AnimStar3);
        // Lets the three-star clip finish.
        _host.RunSeconds(1.2); // the first play takes the code's first uses
        Assert.Equal(3, panel.LitStars);
        Time.TimeScale = 0; // the victory is celebrated in real time
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            panel.animStar.Play(EndGamePanelVictory.AnimStar2);
            // Read straight after Play, with no frame in between: a replay must put out the three
            // stars of the previous clip at once.
            var lit = panel.LitStars;
            _host.RunSeconds(0.1);
            // Readings go into locals and are checked after the measurement, because the
            // assertions allocate memory themselves and would spoil the zero.
            var (litSoon, settling) = (panel.LitStars, stars[0].Transform.LocalScale.X);
            _host.RunSeconds(0.5);
            var litLater = panel.LitStars;
            _host.RunSeconds(0.2);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // None lit at the start, one after 0.1 seconds, two after 0.6, and still two at 0.8
            // because this clip stops there.
            Assert.Equal((0, 1, 2, 2), (lit, litSoon, litLater, panel.LitStars));
            Assert.InRange(settling, 1.05f, 1.6f); // lit large, settling to its size
            Assert.All(stars, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
            Assert.Equal(0, allocated);
            Assert.Equal(EndGamePanelVictory.AnimStar2, panel.animStar.CurrentClip);
            panel.animStar.ResetPose();
            Assert.Equal(0, panel.LitStars);
        }
        finally { Time.TimeScale = 1; }
    }
}
