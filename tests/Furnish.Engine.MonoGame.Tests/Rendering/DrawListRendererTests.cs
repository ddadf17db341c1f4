using System.Numerics;
using Furnish.Engine.MonoGame.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Furnish.Engine.MonoGame.Tests.Rendering;

/// <summary>What the renderer asks of the device per frame, counted by stand-ins, and where its quads land.</summary>
public sealed class DrawListRendererTests : IDisposable
{
    /// <summary>
    /// Keeps the arguments of each call in order. ClearInside records the area but not the colour,
    /// so tests can only check where it cleared.
    /// </summary>
    private sealed class CountingTarget(int width, int height) : IFrameTarget
    {
        public readonly List<XnaRectangle> Viewports = new();
        public readonly List<XnaColor> Clears = new();
        public readonly List<XnaRectangle> ClearsInside = new();
        public int BackBufferWidth => width;
        public int BackBufferHeight => height;
        public void SetViewport(XnaRectangle area) => Viewports.Add(area);
        public void Clear(XnaColor color) => Clears.Add(color);
        public void ClearInside(XnaRectangle area, XnaColor color) => ClearsInside.Add(area);
    }

    /// <summary>
    /// Corners are stored in the order Quad receives them: top left, top right, bottom left, bottom
    /// right. The bottom colour and the second texture coordinate are dropped.
    /// </summary>
    private sealed record Drawn(XnaVector2 TopLeft, XnaVector2 TopRight, XnaVector2 BottomLeft, XnaVector2 BottomRight, XnaColor Top, XnaVector2 Uv0 = default);

    private sealed class CountingSink : IQuadSink
    {
        public readonly List<Drawn> Quads = new();
        public XnaRectangle? Clip;
        public int DrawCalls => 0;
        /// <summary>
        /// The origin is ignored, so recorded corners stay relative to it: with the picture at x =
        /// 130, the back buffer's left edge is recorded as -130.
        /// </summary>
        public void Begin(Microsoft.Xna.Framework.Point origin) { }
        public void SetClip(XnaRectangle? scissor) => Clip = scissor;
        /// <summary>
        /// Behaves like a real batch: holds the texture of the last quad until Flush empties it, so
        /// the renderer can ask which texture is being drawn from.
        /// </summary>
        public Texture2D? PendingTexture { get; set; }
        public void Quad(Texture2D texture, XnaVector2 p0, XnaVector2 p1, XnaVector2 p2, XnaVector2 p3, XnaVector2 uv0, XnaVector2 uv3, XnaColor top, XnaColor bottom)
        {
            Quads.Add(new Drawn(p0, p1, p2, p3, top, uv0));
            PendingTexture = texture;
        }
        public void Flush() => PendingTexture = null;
    }

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The texture may be null because the sink only records; nothing samples it.
    /// </summary>
    private readonly TextureRegion _region = new(null!, Vector2.Zero, Vector2.One);
    private readonly Sprite _sprite = new("test/box", null, 100, 50);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each sprite and material resolves to the same region, so all pictures share one texture. The
    /// 1080 by 1920 canvas shown in a 540 by 960 picture gives a canvas scale of 0.5.
    /// </summary>
    private (DrawListRenderer, CountingTarget, CountingSink) Renderer(int backWidth = 540, int backHeight = 960)
    {
        var target = new CountingTarget(backWidth, backHeight);
        var sink = new CountingSink();
        return (new DrawListRenderer(target, sink, (_, _) => _region, _region, null, 1080, 1920), target, sink);
    }

    private static Camera AddCamera(bool clears, Color color, int depth)
    {
        var cam = new GameObject($"Camera {depth}").AddComponent<Camera>();
        cam.ClearBackground = clears;
        cam.BackgroundColor = color;
        cam.Depth = depth;
        return cam;
    }

    private DrawList OneSprite(Matrix3x2 transform, DrawSpace space = DrawSpace.World)
    {
        var list = new DrawList();
        list.Add(new DrawCommand { Kind = DrawKind.Sprite, Space = space, Sprite = _sprite, Transform = transform, Color = Color.White });
        return list;
    }

    /// <summary>
    /// The third row has a back buffer wider than the picture: (800 - 540) / 2 = 130 pixels of bar
    /// on each side. The viewport must still cover the whole back buffer.
    /// </summary>
    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(2, 540, 960)]
    [InlineData(3, 800, 960)]
    public void Each_frame_sets_the_viewport_once_and_clears_once_with_the_first_cameras_colour(int cameras, int backWidth, int backHeight)
    {
        var red = new Color(1, 0, 0);
        AddCamera(true, red, 0);
        for (var i = 1; i < cameras; i++) AddCamera(false, Color.White, i);
        var (renderer, target, _) = Renderer(backWidth, backHeight);
        var game = new XnaRectangle((backWidth - 540) / 2, 0, 540, 960);
        // Several frames are rendered so that a call made only in the first frame, or twice in
        // one, shows up in the totals.
        for (var frame = 0; frame < 3; frame++) renderer.Render(OneSprite(Matrix3x2.Identity), game, Camera.AllCameras);

        Assert.Equal(3, target.Viewports.Count);
        Assert.All(target.Viewports, v => Assert.Equal(new XnaRectangle(0, 0, backWidth, backHeight), v));
        Assert.Equal(Enumerable.Repeat(new XnaColor(255, 0, 0, 255), 3), target.Clears);
        Assert.Empty(target.ClearsInside);
    }

    [Fact]
    public void Letterbox_bars_are_black_quads_drawn_after_the_picture()
    {
        AddCamera(true, new Color(0, 0, 1), 0);
        var (renderer, target, sink) = Renderer(800, 960);
        renderer.Render(OneSprite(Matrix3x2.CreateScale(10)), new XnaRectangle(130, 0, 540, 960), Camera.AllCameras);

        Assert.Single(target.Clears);
        // The sprite comes first, then the left and right bars. They share the spare 800 - 540 =
        // 260 pixels, 130 each.
        Assert.Equal(3, sink.Quads.Count);
        // In picture pixels: the left bar left of 0, the right one from the picture's right edge.
        Assert.Equal((new XnaVector2(-130, 0), XnaColor.Black), (sink.Quads[1].TopLeft, sink.Quads[1].Top));
        Assert.Equal((new XnaVector2(540, 0), new XnaVector2(670, 960)), (sink.Quads[2].TopLeft, sink.Quads[2].BottomRight));
    }

    /// <summary>
    /// Prepare only queues a texture; the next Render draws it as a one pixel transparent quad, so
    /// the device has used it before it is needed on screen.
    /// </summary>
    [Fact]
    public void A_texture_prepared_ahead_is_drawn_once_unseen_in_the_next_frame_and_never_again()
    {
        AddCamera(true, Color.White, 0);
        var (renderer, _, sink) = Renderer();
        var frame = new XnaRectangle(0, 0, 540, 960);
        renderer.Prepare(_sprite, SpriteMaterial.Normal);
        renderer.Prepare(_sprite, SpriteMaterial.Outline); // the same texture here: drawn once

        renderer.Render(OneSprite(Matrix3x2.CreateScale(10)), frame, Camera.AllCameras);
        // One quad for the prepared texture and one for the sprite; a second entry for the Outline
        // call would make three.
        Assert.Equal(2, sink.Quads.Count);
        // First, before the frame's own commands: one transparent pixel in the picture's corner.
        Assert.Equal((new XnaVector2(0, 0), new XnaVector2(1, 1), XnaColor.Transparent), (sink.Quads[0].TopLeft, sink.Quads[0].BottomRight, sink.Quads[0].Top));

        sink.Quads.Clear();
        // This texture has already been drawn, so preparing it again must add nothing and the
        // sprite's quad stands alone.
        renderer.Prepare(_sprite, SpriteMaterial.Normal);
        renderer.Render(OneSprite(Matrix3x2.CreateScale(10)), frame, Camera.AllCameras);
        Assert.Single(sink.Quads);
        Assert.Equal(XnaColor.White, sink.Quads[0].Top);
    }

    [Fact]
    public void A_second_clearing_camera_clears_only_inside_the_picture_and_no_camera_clearing_gives_black()
    {
        AddCamera(false, Color.White, 0);
        var second = AddCamera(true, new Color(0, 1, 0), 1);
        var (renderer, target, _) = Renderer();
        var game = new XnaRectangle(0, 0, 540, 960);
        renderer.Render(OneSprite(Matrix3x2.Identity), game, Camera.AllCameras);
        // The first camera does not clear, so the whole back buffer falls back to black and the
        // second camera's clear is limited to the picture.
        Assert.Equal([XnaColor.Black], target.Clears);
        Assert.Equal([game], target.ClearsInside);

        second.Enabled = false;
        renderer.Render(OneSprite(Matrix3x2.Identity), game, Camera.AllCameras);
        Assert.Equal([XnaColor.Black, XnaColor.Black], target.Clears);
        // Still the one entry from the first frame: with the second camera disabled, this frame
        // added none.
        Assert.Single(target.ClearsInside);
    }

    /// <summary>
    /// Each space is tried unrotated and rotated, since a corner mix-up can stay hidden while the
    /// sides are parallel to the axes.
    /// </summary>
    public static TheoryData<DrawSpace, float> Spaces => new() { { DrawSpace.World, 0 }, { DrawSpace.World, 30 }, { DrawSpace.Canvas, 0 }, { DrawSpace.Canvas, -75 } };

    [Theory]
    [MemberData(nameof(Spaces))]
    public void Quad_corners_are_the_unit_square_through_the_commands_transform(DrawSpace space, float degrees)
    {
        var cam = AddCamera(true, Color.White, 0);
        var (renderer, _, sink) = Renderer();
        // System.Numerics applies the left matrix first: the unit square is scaled to 80 by 40,
        // then turned about its origin corner, then moved.
        var transform = Matrix3x2.CreateScale(80, 40) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(3, -2);
        renderer.Render(OneSprite(transform, space), new XnaRectangle(0, 0, 540, 960), Camera.AllCameras);

        // World commands go through the camera's view, canvas ones only through the scale 540 /
        // 1080 = 0.5.
        var toViewport = (space == DrawSpace.World ? cam.ViewMatrix(540, 960) : Matrix3x2.CreateScale(0.5f)) * Matrix3x2.Identity;
        var m = transform * toViewport;
        // World pictures have y up: their top edge is the unit square's y = 1.
        float top = space == DrawSpace.World ? 1 : 0, bottom = 1 - top;
        // For the unrotated canvas case the top left (0, 0) moves to (3, -2) and lands at (1.5,
        // -1); the bottom right (1, 1) becomes (83, 38) and lands at (41.5, 19).
        var q = Assert.Single(sink.Quads);
        AssertNear(Vector2.Transform(new(0, top), m), q.TopLeft);
        AssertNear(Vector2.Transform(new(1, top), m), q.TopRight);
        AssertNear(Vector2.Transform(new(0, bottom), m), q.BottomLeft);
        AssertNear(Vector2.Transform(new(1, bottom), m), q.BottomRight);
    }

    // Only compared by reference: never drawn, so made without a device.
    private static Texture2D Page()
    {
        // Skips the constructor, which needs a graphics device.
        var page = (Texture2D)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));
        // The fields were never set up, so the finalizer must not run on this object.
        GC.SuppressFinalize(page);
        return page;
    }

    [Fact]
    public void Flat_colour_takes_the_white_of_the_page_it_is_drawn_next_to()
    {
        AddCamera(true, Color.White, 0);
        Texture2D page = Page(), shared = Page();
        // The first texture coordinate tells the regions apart in the records: 0.1 is the picture,
        // 0.9 the page's white, 0.5 the shared white.
        var picture = new TextureRegion(page, new(0.1f), new(0.2f));
        var pageWhite = new TextureRegion(page, new(0.9f), new(0.9f));
        var sharedWhite = new TextureRegion(shared, new(0.5f), new(0.5f));
        var sink = new CountingSink();
        // The lookup itself gives the shared white for Sprite.White, so the page's white can reach
        // the sink only through whiteOn.
        var renderer = new DrawListRenderer(new CountingTarget(540, 960), sink, (s, _) => ReferenceEquals(s, Sprite.White) ? sharedWhite : picture,
            sharedWhite, null, 1080, 1920, whiteOn: t => ReferenceEquals(t, page) ? pageWhite : ReferenceEquals(t, shared) ? sharedWhite : null);
        var game = new XnaRectangle(0, 0, 540, 960);

        // A backdrop before the first picture, a plain panel after a picture.
        var list = new DrawList();
        // Nothing is drawn before the gradient, so it has to take its white from the page of the
        // picture that follows.
        list.Add(new DrawCommand { Kind = DrawKind.Gradient, Sprite = Sprite.White, Color = Color.White, Color2 = Color.White });
        list.Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = _sprite, Color = Color.White });
        list.Add(new DrawCommand { Kind = DrawKind.Sprite, Space = DrawSpace.Canvas, Sprite = _sprite, Color = Color.White });
        list.Add(new DrawCommand { Kind = DrawKind.Sprite, Space = DrawSpace.Canvas, Sprite = Sprite.White, Color = Color.White });
        renderer.Render(list, game, Camera.AllCameras);
        Assert.Equal([pageWhite.Uv0, picture.Uv0, picture.Uv0, pageWhite.Uv0], sink.Quads.Select(q => new Vector2(q.Uv0.X, q.Uv0.Y)));

        // A panel under its label: the glyphs' page.
        sink.Quads.Clear();
        list.Clear();
        list.Add(new DrawCommand { Kind = DrawKind.Sprite, Space = DrawSpace.Canvas, Sprite = Sprite.White, Color = Color.White });
        list.Add(new DrawCommand { Kind = DrawKind.Text, Space = DrawSpace.Canvas, Text = "OK", FontSize = 20, Color = Color.White });
        renderer.Render(list, game, Camera.AllCameras);
        // Only the panel is checked; the quads after it belong to the glyphs.
        Assert.Equal(sharedWhite.Uv0, new Vector2(sink.Quads[0].Uv0.X, sink.Quads[0].Uv0.Y));
    }

    /// <summary>
    /// Allows a thousandth of a pixel, because multiplying the matrices in another order rounds
    /// floats differently.
    /// </summary>
    private static void AssertNear(Vector2 expected, XnaVector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-3f, expected.X + 1e-3f);
        Assert.InRange(actual.Y, expected.Y - 1e-3f, expected.Y + 1e-3f);
    }
}
