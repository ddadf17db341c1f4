using Furnish.Engine;

namespace Furnish.Game.Gameplay;

/// <summary>The phase-start hint: the empty places of a new phase flash white a few times.</summary>
public sealed class StageEntityHint : Component
{
    public async Task SetData(IReadOnlyList<ItemDragDropEntity> listItem, CancellationToken ct)
    {
        var n = SpecialExtensionGame.GetRemoteGameConfig().delay_show_hint_to_start;
        if (n <= 0 || listItem.Count == 0) return;
        var remembered = listItem[0].SpriteRenderer?.Color ?? Color.Clear;
        try
        {
            SetColor(listItem, Color.White);
            for (var i = 0; i < n; i++)
            {
                Fade(listItem, 1);
                await Wait.Delay(1000, false, ct);
                Fade(listItem, 0);
                await Wait.Delay(1000, false, ct);
            }
        }
        finally
        {
            // A stage left mid-flash must not leave its places white.
            foreach (var item in listItem)
                if (IsOpen(item) && item.SpriteRenderer is { } sr) { Tweens.Kill(sr); sr.Color = remembered; }
        }
    }

    // Only places still open flash; a place filled meanwhile keeps the item's picture.
    private static bool IsOpen(ItemDragDropEntity item) => item != null && item.Collider is { Enabled: true };

    private static void SetColor(IReadOnlyList<ItemDragDropEntity> items, Color c)
    {
        foreach (var item in items)
            if (IsOpen(item) && item.SpriteRenderer is { } sr) sr.Color = c;
    }

    private static void Fade(IReadOnlyList<ItemDragDropEntity> items, float alpha)
    {
        foreach (var item in items)
            if (IsOpen(item) && item.SpriteRenderer is { } sr) _ = sr.DoFade(alpha, 1f);
    }
}
