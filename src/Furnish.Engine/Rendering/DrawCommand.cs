using System.Numerics;

namespace Furnish.Engine;

public enum DrawKind : byte { Sprite, Text, Gradient }

/// <summary>Stand-ins for the few materials the game uses.</summary>
public enum SpriteMaterial : byte { Normal, WhiteSilhouette, Outline, Grayscale }

/// <summary>Where a command's coordinates live: world units under a camera, or UI canvas units (reference pixels, y down).</summary>
public enum DrawSpace : byte { World, Canvas }

public enum TextAlign : byte { Left, Center, Right }

/// <summary>
/// One thing to draw this frame. A value type so a frame's list is built without allocating.
/// For sprites and gradients <see cref="Transform"/> maps the unit quad (0..1, 0..1; y up in world space,
/// y down on the canvas) to the draw space; the picture's top edge is at y=1 in the world and y=0 on the canvas.
/// For text, <see cref="Transform"/> maps text space (pixels of a <see cref="FontSize"/> font, y down, origin at
/// the top left of the layout box) to the draw space; <see cref="Source"/> is that layout box (a width of 0 puts
/// the anchor at x=0 and aligns each line around it; a height of 0 puts the first line's top at y=0, otherwise
/// the block is centred vertically in the box). Lines break at '\n' only.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public SpriteMaterial Material;
    public TextAlign Align;
    public int Layer;
    public int Order;
    public int Sequence;
    /// <summary>Cameras whose culling mask includes this layer bit draw it (world space only).</summary>
    public int ObjectLayer;
    public Sprite? Sprite;
    /// <summary>Source rectangle in sprite pixels; width 0 means the whole picture.</summary>
    public Rect Source;
    public Matrix3x2 Transform;
    public Color Color;
    /// <summary>Bottom colour of a gradient (<see cref="Color"/> is the top).</summary>
    public Color Color2;
    public string? Text;
    public float FontSize;
    /// <summary>Clip rectangle in canvas units (width 0: none), for scroll views.</summary>
    public Rect Clip;
}
