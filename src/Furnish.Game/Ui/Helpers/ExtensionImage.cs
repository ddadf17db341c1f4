using System.Globalization;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>Loads sprites from the asset cache into UI images, hiding each image until its sprite is there.</summary>
public static class ExtensionImage
{
    // The newest load request of each image; an older load that finishes later is dropped.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, StrongBox> Requests = new();

    private sealed class StrongBox { public int Value; }

    /// <summary>
    /// Hides the image, loads the sprite, shows the image again. Only the newest request of an image applies: a
    /// recycled list row that asked for another picture meanwhile keeps that one. A sprite already in the cache
    /// is put in at once, without a task.
    /// </summary>
    public static Task LoadSpriteAsync(this Image image, string key, bool nativeSize = false, Action<Sprite?>? callback = null)
    {
        var box = Requests.GetValue(image, static _ => new StrongBox());
        var request = ++box.Value;
        if (AnR.Get<Sprite>(key) is { } cached)
        {
            Apply(image, cached, image.Color, nativeSize, callback);
            return Task.CompletedTask;
        }
        return Load(image, key, box, request, nativeSize, callback);
    }

    /// <summary>Fire and forget: a sprite from the cache is in at once and nothing waits.</summary>
    public static void LoadSprite(this Image image, string key, string context)
    {
        var task = image.LoadSpriteAsync(key);
        if (!task.IsCompletedSuccessfully) task.Forget(context);
    }

    private static async Task Load(Image image, string key, StrongBox box, int request, bool nativeSize, Action<Sprite?>? callback)
    {
        var colour = image.Color;
        image.Color = colour.WithAlpha(0);
        var sprite = await AnR.GetAsync<Sprite>(key);
        if (image.IsDestroyed || box.Value != request) return;
        Apply(image, sprite, colour, nativeSize, callback);
    }

    private static void Apply(Image image, Sprite? sprite, Color colour, bool nativeSize, Action<Sprite?>? callback)
    {
        if (sprite is not null)
        {
            image.Sprite = sprite;
            if (nativeSize) image.SetNativeSize();
        }
        image.Color = colour.WithAlpha(1);
        callback?.Invoke(sprite);
    }

    /// <summary>A snake-case sprite key ("hint_phase_2") of the sprite-key list; an unknown key loads nothing.</summary>
    public static void LoadSpriteAutoParseAsync(this Image image, string key, bool nativeSize = false, Action<Sprite?>? callback = null)
    {
        if (!Enum.TryParse<AnR.SpriteKey>(key.SnakeToPascal(), false, out var id))
        {
            Log.Warning($"'{key}' names no sprite key; nothing is loaded.");
            return;
        }
        image.LoadSpriteAsync(AnR.GetKey(id), nativeSize, callback).Forget("sprite load");
    }

    public static void LoadShopIconHc(this Image image, int id) => image.LoadSpriteAutoParseAsync(ShopIconKey(id));
    public static void LoadShopTimelapse(this Image image, string? index) => image.LoadSpriteAutoParseAsync(TimelapseKey(index));
    public static void LoadRankIcon(this Image image, int index, bool isCircle) => image.LoadSpriteAutoParseAsync(RankIconKey(index, isCircle));

    public static string ShopIconKey(int id) => "shop_berry_" + Math.Min(id, 6).ToString(CultureInfo.InvariantCulture);

    public static string TimelapseKey(string? index) => string.IsNullOrEmpty(index) ? "timelapse_1" : "timelapse_" + index;

    public static string RankIconKey(int index, bool isCircle)
    {
        var i = Math.Min(index, 4);
        if (i < 2) i = 1;
        return string.Format(CultureInfo.InvariantCulture, "rank_bg_{0}{1}", isCircle ? "circle_" : "", i);
    }
}

/// <summary>An image that loads its sprite by sprite key each time it is enabled.</summary>
public sealed class AddressableSprite : Component
{
    public AnR.SpriteKey key;
    public string keyString = "";
    private Image? _image;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (!string.IsNullOrEmpty(keyString) && Enum.TryParse<AnR.SpriteKey>(keyString, out var parsed)) key = parsed;
        keyString = key.ToString();
    }

    protected override void OnEnable()
    {
        if (_image is not null) _image.LoadSpriteAsync(AnR.GetKey(key)).Forget("addressable sprite");
    }

    public void LoadSprite(string spriteKey)
    {
        if (_image is not null) _image.LoadSpriteAsync(spriteKey).Forget("addressable sprite");
    }
}
