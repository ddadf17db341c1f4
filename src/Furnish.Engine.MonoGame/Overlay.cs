/*
 * Sums frame figures over windows of at least half a second and shows the last result as one line
 * of text. Record takes the stats and rebuilds the line; Draw paints the stored line, so nothing
 * appears until a window has ended with Visible set.
 */
using System.Globalization;
using System.Numerics;
using Furnish.Engine.MonoGame.Rendering;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Furnish.Engine.MonoGame;

/// <summary>F3: frames per second, frame time and draw calls in the top-left corner.</summary>
internal sealed class Overlay
{
    private string _line = "";
    private double _window;
    private int _framesInWindow;
    private int _drawCalls;
    private int _commands;
    private long _bytes;

    public bool Visible { get; set; }

    public void Record(in FrameStats stats)
    {
        _window += stats.Seconds;
        _framesInWindow++;
        _drawCalls = stats.DrawCalls;
        _commands = stats.Commands;
        // Keeps the window's peak, so a single spike shows; draws and commands are the latest
        // frame's.
        _bytes = Math.Max(_bytes, stats.LoopBytes);
        // 30 frames adding up to 0.5 s read as 60 FPS and 16.7 ms.
        if (_window < 0.5) return;
        // Rebuilt twice a second, so the overlay itself does not allocate every frame.
        if (Visible)
            _line = string.Create(CultureInfo.InvariantCulture,
                $"FPS {_framesInWindow / _window:0}  {_window * 1000 / _framesInWindow:0.0} ms  draws {_drawCalls}  cmds {_commands}  alloc {_bytes} B");
        // Reset while hidden too, so hidden time does not pile up in the averages.
        _window = 0;
        _framesInWindow = 0;
        _bytes = 0;
    }

    public void Draw(QuadBatcher batch, TextDrawer text, TextureRegion white, XnaRectangle viewport)
    {
        if (_line.Length == 0) return;
        // A height of 960 gives 16; below 720 the floor of 12 holds.
        var size = Math.Max(12f, viewport.Height / 60f);
        // Both texture corners use this one point, which makes the shade a flat colour.
        var uv = new Microsoft.Xna.Framework.Vector2(white.Uv0.X, white.Uv0.Y);
        var shade = new Microsoft.Xna.Framework.Color(0, 0, 0, 170);
        float w = viewport.Width, h = size * 1.6f;
        batch.Quad(white.Texture, new(0, 0), new(w, 0), new(0, h), new(w, h), uv, uv, shade, shade);
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Text,
            Space = DrawSpace.Canvas,
            Text = _line,
            FontSize = size,
            Color = new Color(1f, 1f, 0.3f),
            Transform = Matrix3x2.CreateTranslation(6, 4),
        };
        text.Draw(batch, cmd, Matrix3x2.Identity);
    }
}
