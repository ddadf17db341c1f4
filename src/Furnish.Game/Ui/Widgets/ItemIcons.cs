using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>A player's place in a ranking: the rank, the avatar and a background by rank (4 and beyond share one).</summary>
public sealed class ItemRanking : Component
{
    public ItemAvatar itemAvatar = null!;
    public Text textRank = null!;
    public Image? imageRank;

    public void SetData(int rank, string name)
    {
        textRank.Value = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        itemAvatar.SetData(name);
        if (imageRank != null) imageRank.Sprite = ControllerSprite.Instance.GetRankBg(Math.Min(rank, 4));
    }
}

/// <summary>The icon of a currency (the flying icons use it).</summary>
public sealed class ItemResourceIcon : Component
{
    public Image imageIcon = null!;

    public void SetData(TypeResource type) => imageIcon.Sprite = ControllerSprite.Instance.GetResourceIcon(type);

    public void SetData(Sprite? sprite) => imageIcon.Sprite = sprite;
}

/// <summary>A burst of a currency's icon.</summary>
public sealed class ItemResourceEffectIcon : Component
{
    public SpriteBurst effect = null!;

    public void SetData(Sprite? sprite) => effect.SparkSprite = sprite;
}

/// <summary>A reward: a currency icon with its amount, and an overlay (already taken, locked ...).</summary>
public sealed class ItemReward : Component
{
    public Image? imageBackground;
    public Image imageIcon = null!;
    public Text textAmount = null!;
    public GameObject? objectOverlay;

    protected override void Awake() => objectOverlay?.SetActive(false);

    public void SetData(TypeResource type, int amount)
    {
        imageIcon.Sprite = ControllerSprite.Instance.GetResourceIcon(type);
        textAmount.Value = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetOverlay(bool active) => objectOverlay?.SetActive(active);
}
