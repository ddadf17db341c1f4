using Furnish.Engine;
using Furnish.Engine.UI;

namespace Furnish.Game.Ui;

/// <summary>
/// Has the backend make ahead the textures of a screen's images, hidden ones too, so the frame that first shows
/// the screen (a stage's end) only draws them.
/// </summary>
public static class ImageWarmup
{
    public static void Warm(GameObject root)
    {
        var rendering = World.Current.Rendering;
        foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true))
            rendering.Prepare(image.Sprite, image.Material);
    }
}
