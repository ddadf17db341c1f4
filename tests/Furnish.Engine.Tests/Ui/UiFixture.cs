using System.Numerics;
using Furnish.Engine.UI;

namespace Furnish.Engine.Tests.Ui;

/// <summary>A headless world with one canvas, and a pointer addressed in canvas units.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 540, int screenHeight = 960)
    {
        Host = new HeadlessHost(null, screenWidth, screenHeight);
        Canvas = Furnish.Engine.UI.Ui.Canvas();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    public static Vector2 Screen(Vector2 canvasPoint) => Furnish.Engine.UI.Canvas.CanvasToScreen(canvasPoint);
    public static Vector2 Screen(float x, float y) => Screen(new Vector2(x, y));

    public void Tap(float x, float y) => Host.Tap(Screen(x, y));

    public void Press(float x, float y) { Host.PointerPress(Screen(x, y)); Host.Step(); }
    public void Move(float x, float y) { Host.PointerMove(Screen(x, y)); Host.Step(); }
    public void Release() { Host.PointerRelease(); Host.Step(); }

    /// <summary>Presses at one canvas point, moves to another over some frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10) => Host.Drag(Screen(from), Screen(to), frames);

    /// <summary>An image with a rectangle at (x, y) from the parent's top-left.</summary>
    public Image Box(Component parent, string name, float x, float y, float w, float h) =>
        Furnish.Engine.UI.Ui.Image(parent, name).At(UiAnchor.TopLeft, x, y).Sized(w, h);

    public DrawList Frame()
    {
        Host.Step();
        return Host.World.Rendering.BuildFrame();
    }

    public void Dispose() => Host.Dispose();
}
