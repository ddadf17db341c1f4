/*
 * Builds a popup with a button and a label from JSON alone, then checks it as a player would meet
 * it: by its laid-out rectangles, a tap and the drawn text. The template is registered under a
 * name and instantiated under the fixture's canvas, and a step runs before the rectangles are
 * read.
 */
using Furnish.Engine.UI;

namespace Furnish.Engine.Tests.Ui;

public sealed class UiTemplateTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Widgets_can_be_described_in_a_data_template()
    {
        const string json = """
        {"name":"Popup","components":[{"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[-100,-100]},
                                      {"type":"CanvasGroup","Alpha":0.5},{"type":"Image","Color":"#336699"}],
         "children":[{"name":"Ok","components":[{"type":"RectTransform","AnchorMin":[0.5,1],"AnchorMax":[0.5,1],"Pivot":[0.5,1],
                                                  "AnchoredPosition":[0,-50],"SizeDelta":[400,120]},
                                                 {"type":"Image"},{"type":"Button","TargetGraphic":"@"}],
                      "children":[{"name":"Label","components":[{"type":"RectTransform","AnchorMin":[0,0],"AnchorMax":[1,1],"SizeDelta":[0,0]},
                                                                {"type":"Text","Value":"OK","FontSize":60,"Alignment":4}]}]}]}
        """;
        var world = _ui.Host.World;
        world.Templates.RegisterData("popup", json);
        var popup = world.Templates.Instantiate("popup", _ui.Canvas.Transform);
        var clicks = 0;
        var ok = popup.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!;
        ok.OnClick.AddListener(() => clicks++);
        _ui.Host.Step();

        // The popup stretches over the 1080 by 1920 canvas and is 100 smaller each way, which
        // leaves 50 on every side.
        Assert.Equal(new Rect(50, 50, 980, 1820), popup.GetComponent<RectTransform>()!.Rect);
        // Y grows downwards: the popup's bottom is 50 + 1820 = 1870, the offset lifts the button's
        // bottom to 1820, and its height of 120 puts the top at 1700.
        Assert.Equal(new Rect(340, 1700, 400, 120), ok.RectTransform.Rect);
        _ui.Tap(540, 1760);
        Assert.Equal(1, clicks);
        var label = ok.GetComponentInChildren<Text>()!;
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        // The 0.5 is set on the popup's CanvasGroup, two levels above the label, so it must reach
        // the draw command through the hierarchy.
        Assert.Contains(world.Rendering.BuildFrame().Commands.ToArray(), c => c.Text == "OK" && c.Color.A == 0.5f);
    }
}
