using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Furnish.Engine.MonoGame.Rendering;

/// <summary>The frame-wide operations of the device the renderer draws on (a stand-in counts them in tests).</summary>
internal interface IFrameTarget
{
    int BackBufferWidth { get; }
    int BackBufferHeight { get; }
    void SetViewport(XnaRectangle area);

    /// <summary>Clears the whole backbuffer.</summary>
    void Clear(XnaColor color);

    /// <summary>Clears only inside <paramref name="area"/> (a second camera that clears).</summary>
    void ClearInside(XnaRectangle area, XnaColor color);
}

/// <summary>Textured, coloured quads in viewport pixels, batched (see <see cref="QuadBatcher"/>).</summary>
internal interface IQuadSink
{
    int DrawCalls { get; }

    /// <summary>Starts a frame drawn over the device viewport; quad positions are game-picture pixels, whose (0, 0) is at <paramref name="origin"/>.</summary>
    void Begin(Microsoft.Xna.Framework.Point origin);

    void SetClip(XnaRectangle? scissor);

    /// <summary>The texture of the quads added since the last draw (null when there are none).</summary>
    Texture2D? PendingTexture { get; }

    void Quad(Texture2D texture, Microsoft.Xna.Framework.Vector2 p0, Microsoft.Xna.Framework.Vector2 p1, Microsoft.Xna.Framework.Vector2 p2,
        Microsoft.Xna.Framework.Vector2 p3, Microsoft.Xna.Framework.Vector2 uv0, Microsoft.Xna.Framework.Vector2 uv3, XnaColor top, XnaColor bottom);

    void Flush();
}

/// <summary>The real device.</summary>
internal sealed class DeviceFrameTarget(GraphicsDevice device) : IFrameTarget, IDisposable
{
    private readonly RasterizerState _scissorClear = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    public int BackBufferWidth => device.PresentationParameters.BackBufferWidth;
    public int BackBufferHeight => device.PresentationParameters.BackBufferHeight;

    public void SetViewport(XnaRectangle area) => device.Viewport = new Viewport(area);

    public void Clear(XnaColor color) => device.Clear(color);

    // glClear ignores the viewport; the scissor keeps the clear inside the area.
    public void ClearInside(XnaRectangle area, XnaColor color)
    {
        var previous = device.RasterizerState;
        device.RasterizerState = _scissorClear;
        device.ScissorRectangle = area;
        device.Clear(color);
        device.RasterizerState = previous;
    }

    public void Dispose() => _scissorClear.Dispose();
}
