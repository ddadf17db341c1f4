/*
 * Builds one fixed scene in code: camera, backdrop, sprites, texts and a canvas button. Start
 * registers Build under the scene's name and then loads that name; Build creates the objects,
 * mostly through the helpers Place and Text. What happens afterwards comes from looping tweens,
 * the button's handler and DemoDraggable. The handlers share state with Build through captured
 * locals such as the hint, the silhouette, the chair and the tap count.
 */
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using TextUi = Furnish.Engine.UI.Text;

namespace Furnish.Desktop.Demo;

/// <summary>
/// The demonstration room shown until the game's screens exist: a gradient, a room, a few items, a text, a
/// button, and an armchair to drag onto its silhouette.
/// </summary>
internal sealed class DemoRoomBoot : IGameBoot
{
    /// <summary>
    /// Launcher ends with BadUsage when --stage, --autoplay or --stages is asked for and this boot
    /// was chosen.
    /// </summary>
    public bool Supports(DevelopmentPath path) => false;
    public int? ExitCode => null;
    public string? ExitMessage => null;

    public void Start(World world, LaunchOptions options)
    {
        world.Scenes.Define("Demo", scene => Build(world));
        world.Scenes.Load("Demo");
    }

    private static void Build(World world)
    {
        // The tag matters to DemoDraggable, which turns the mouse position into a world point
        // through Camera.Main and does nothing while that is null.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.96f, 0.92f, 0.86f);

        var sky = new GameObject("Backdrop").AddComponent<GradientQuad>();
        sky.TopColor = new Color(0.99f, 0.93f, 0.84f);
        sky.BottomColor = new Color(0.93f, 0.72f, 0.62f);

        // The room picture covers the lower part of the view, over the gradient.
        var room = Place(world, "Room", "art/rooms/living_bg", new Vector3(0, -2.2f, 0), "Background", 0, new Color(0.9f, 0.8f, 0.7f), 0.7f);
        room.Color = room.Color.WithAlpha(0.95f);

        Place(world, "Sofa", "art/items/sofa", new Vector3(-1.9f, -3.8f, 0), "Items", 0, new Color(0.5f, 0.6f, 0.9f));
        Place(world, "Lamp", "art/items/floor_lamp", new Vector3(3.5f, -3.0f, 0), "Items", 1, new Color(0.9f, 0.8f, 0.3f)).Material = SpriteMaterial.Outline;
        var plant = Place(world, "Plant", "art/items/plant_tall", new Vector3(-3.9f, -3.2f, 0), "Items", 1, new Color(0.3f, 0.7f, 0.4f));
        plant.Transform.DoRotateZ(6f, 1.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        var table = Place(world, "Side table", "art/items/side_table", new Vector3(1.6f, -4.5f, 0), "Items", 0, new Color(0.7f, 0.5f, 0.3f));
        table.FlipX = true;

        // One value serves both the silhouette and the drag target, so the two stay aligned. The
        // chair starts at (0, -7.2), about 5.2 units away and well outside the 0.8 snap distance.
        var spot = new Vector3(1.4f, -2.2f, 0);
        var ghost = Place(world, "Armchair spot", "art/items/armchair", spot, "OriginItems", 0, new Color(0.8f, 0.4f, 0.4f));
        ghost.Material = SpriteMaterial.WhiteSilhouette;
        ghost.Color = new Color(0.35f, 0.25f, 0.25f, 0.35f);

        var chair = Place(world, "Armchair", "art/items/armchair", new Vector3(0, -7.2f, 0), "Items", 2, new Color(0.8f, 0.4f, 0.4f));
        var drag = chair.GameObject.AddComponent<DemoDraggable>();
        drag.Spot = spot;

        // A PNG picture (the rest are SVG), twinkling by the lamp.
        var sparkle = Place(world, "Sparkle", "demo/sparkle", new Vector3(3.5f, -0.9f, 0), "Effects", 0, new Color(1f, 0.95f, 0.6f), 1.6f);
        sparkle.Transform.DoRotateZ(90f, 2.4f).SetEase(Ease.Linear).SetLoops(-1);
        sparkle.DoFade(0.5f, 0.9f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        Text("Title", "Furnish", new Vector3(0, 7.7f, 0), 110, new Color(0.35f, 0.22f, 0.2f));
        var hint = Text("Hint", "<color=#C8553D>Drag</color> the armchair to its place", new Vector3(0, 6.5f, 0), 44, new Color(0.3f, 0.25f, 0.25f));
        // Fires on each drop within reach, not just the first, so it has to bear repeating: it
        // sets the same text and fades to the same alpha.
        drag.Placed = () =>
        {
            hint.Text = "<color=#3C8D5A>Well done!</color> The room is ready";
            ghost.DoFade(0f, 0.4f);
        };

        var canvas = Ui.Canvas("Demo UI");
        var taps = 0;
        // Declared ahead of the button because the handler captures the variable, while the label
        // can be looked up only once the button exists. The handler's label! relies on that
        // assignment having run before the first tap.
        TextUi? label = null;
        var button = Ui.Button(canvas, "Button", "Tap me", () =>
        {
            taps++;
            label!.Value = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
            // Odd taps tint the chair and even ones return it to white: 1 tinted, 2 white, 3
            // tinted.
            chair.DoColor(taps % 2 == 1 ? new Color(1f, 0.85f, 0.85f) : Color.White, 0.3f);
        }, DemoArt.RoundedRect("button", 420, 120, 40, Color.White), new Color(0.24f, 0.55f, 0.47f));
        button.At(UiAnchor.Top, 0, 375).Sized(420, 120);
        label = button.GetComponentInChildren<TextUi>()!;
        label.FontSize = 50;
        label.Color = Color.White;
    }

    /// <summary>
    /// A null art leaves the renderer without a sprite; otherwise the fallback colour goes to
    /// DemoArt.Load along with the path. Scale applies to x and y only.
    /// </summary>
    private static SpriteRenderer Place(World world, string name, string? art, Vector3 position, string layer, int order, Color fallback, float scale = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = go.AddComponent<SpriteRenderer>();
        if (art is not null) r.Sprite = DemoArt.Load(world, art, 160, fallback);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    private static TextRenderer Text(string name, string text, Vector3 position, float size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var t = go.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.SortingLayerName = "Foreground";
        return t;
    }
}
