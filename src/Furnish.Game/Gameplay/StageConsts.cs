/*
 * Holds the stage room's fixed values as compile-time constants, some set here and some taken from
 * GameConsts, plus one method that builds a template key from a stage id.
 */
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>Tags, layers, sorting layers and timings of the stage room.</summary>
public static class StageConsts
{
    public const string TagItemResult = "ItemResult";
    public const string TagBoxContain = "BoxContain";

    /// <summary>Physics layer of box items, targets and the box collider.</summary>
    public const int LayerStageItem = 8;
    /// <summary>
    /// Bit mask form of the layer index: 1 &lt;&lt; 8 gives 256, with only bit 8 set. Keep the
    /// index within 0 to 31, since an int shift wraps and 32 would select layer 0.
    /// </summary>
    public const int LayerMaskStageItem = 1 << LayerStageItem;

    public const string SortingOrigin = "OriginItems";
    public const string SortingItems = "Items";
    public const string SortingDragging = "DraggingItem";

    public const string TemplateSuffix = "_stage";
    public const int StageIdBase = 20000;

    /// <summary>
    /// From here to TIME_RESET_COMBO_MERGE, change values in GameConsts; its members must stay
    /// const or these lines stop compiling.
    /// </summary>
    public const int TIME_FIRST_DELAY_APPEAR_BOX = GameConsts.TIME_FIRST_DELAY_APPEAR_BOX;
    public const int ANGLE_ROTATE_ITEM = GameConsts.ANGLE_ROTATE_ITEM;
    public const float TIME_NEXT_PHASE_APPEAR_FG = GameConsts.TIME_NEXT_PHASE_APPEAR_FG;
    public const float MOVE_ITEM_TO_POS_SPAWN = GameConsts.MOVE_ITEM_TO_POS_SPAWN;
    public const float SCALE_SIZE_FROM_DRAG = GameConsts.SCALE_SIZE_FROM_DRAG;
    public const float SCALE_SIZE_FROM_DRAG_SMALL = GameConsts.SCALE_SIZE_FROM_DRAG_SMALL;
    public const float PERCENT_DETECT_OVERLAP = GameConsts.PERCENT_DETECT_OVERLAP;
    public const float POS_POP_ITEM_DISTANCE = GameConsts.POS_POP_ITEM_DISTANCE;
    public const float SIZE_SMALL_ITEM = GameConsts.SIZE_SMALL_ITEM;
    public const float AXIS_X_FROM_RIGHT_SIDE = GameConsts.AXIS_X_FROM_RIGHT_SIDE;
    public const int MAX_COMBO_MERGE = GameConsts.MAX_COMBO_MERGE;
    public const long TIME_RESET_COMBO_MERGE = GameConsts.TIME_RESET_COMBO_MERGE;

    /// <summary>Radius of the pick and drop queries around the finger.</summary>
    public const float PickRadius = 0.1f;

    public const string ErrorLoadMap = "Error load map! Please try to play another map";
    public const string ToastMaxPop = "You can't pop more item";

    /// <summary>
    /// Stage 12 gives "12_stage"; StageIdBase is not added or removed here. The invariant culture
    /// keeps the key the same under every device language.
    /// </summary>
    public static string TemplateKey(int stageId) => stageId.ToString(System.Globalization.CultureInfo.InvariantCulture) + TemplateSuffix;
}
