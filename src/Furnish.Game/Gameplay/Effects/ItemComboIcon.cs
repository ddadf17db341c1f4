using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>The combo badge's picture: the sprite "combo_" + index from the dynamic atlas.</summary>
public sealed class ItemComboIcon : Component
{
    public SpriteRenderer? imageIcon;

    public void SetData(int comboIndex)
    {
        imageIcon ??= GetComponent<SpriteRenderer>();
        if (imageIcon is not null && ControllerSprite.Instance.GetCombo(comboIndex) is { } sprite) imageIcon.Sprite = sprite;
    }
}
