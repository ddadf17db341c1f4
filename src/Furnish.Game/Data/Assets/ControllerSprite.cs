using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Data;

/// <summary>Sprites by name from two picture folders that stand in for the game's sprite atlases.</summary>
public sealed class ControllerSprite : Singleton<ControllerSprite>
{
    public enum AtlasType { ResourceIcon = 0, Dynamic = 1 }

    /// <summary>The folder of each atlas below the content root.</summary>
    public string[] AtlasSprites = ["art/icons", "art/dynamic"];

    public void Init() { }

    public Sprite? Get(string name, AtlasType type)
    {
        var i = (int)type;
        if (i < 0 || i >= AtlasSprites.Length) return null;
        return World.Current.Assets.TryLoad<Sprite>(AtlasSprites[i] + "/" + name);
    }

    public Sprite? GetResourceIcon(TypeResource type) =>
        Get(((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture), AtlasType.ResourceIcon);

    public Sprite? GetCombo(int comboIndex) => Get("combo_" + comboIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), AtlasType.Dynamic);

    public Sprite? GetIconTime(int index) => Get("time_" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), AtlasType.Dynamic);

    public Sprite? GetSelectStageHolder(int type) => Get("select_stage_" + type.ToString(System.Globalization.CultureInfo.InvariantCulture), AtlasType.Dynamic);

    public Sprite? GetBonusSkill(string id) => Get(id, AtlasType.ResourceIcon);

    public Sprite? GetRankBg(int rank) => null;
}
