/*
 * Gathers shared constants, the enums that identify parts of the UI, and the plain models behind
 * list rows. Almost nothing here computes: constructors and initialisers set the row kind, and the
 * code that fills a model must keep its limits itself. Enum numbers are written out, so give a new
 * member an unused number instead of shifting existing ones.
 */
namespace Furnish.Game.Data;

public static class GameConsts
{
    /// <summary>
    /// A TimeSpan cannot be const, hence static readonly. The value is 10 seconds.
    /// </summary>
    public static readonly TimeSpan TIME_OUT_REQUEST = TimeSpan.FromMilliseconds(10000);
    public const string PRODUCT_NO_AD = "no_ad";
    public const int MAX_LENGTH_PRE_POOL_SELECTION_EFF = 5;
    public const int STAGE_PER_PAGE = 4;
    /// <summary>
    /// Const values are copied into the assemblies that use them, so those must be rebuilt after a
    /// change.
    /// </summary>
    public const int STAGE_PER_CELL = 2;
    public const int MAX_COMBO_MERGE = 3;
    public const int MAX_LENGTH_NICK = 12;
    public const int DAY_ATTEND_NUMBER = 30;
    public const int INVALID_VALUE = -1;
    /// <summary>
    /// The time constants are bare numbers with no unit in their type. Check the code that reads
    /// one before changing it or comparing it with another.
    /// </summary>
    public const int TIME_FIRST_DELAY_APPEAR_BOX = 2000;
    public const int TIME_WARNING_STAGE = 10;
    public const int TIME_DELAY_WATCH_INTERSTITIAL = 30;
    public const int ANGLE_ROTATE_ITEM = 30;
    public const float TIME_NEXT_PHASE_APPEAR_FG = 2.0f;
    public const float AXIS_Y_FROM_FINGER = 10.0f;
    public const float MOVE_ITEM_TO_POS_SPAWN = 0.5f;
    public const float SCALE_SIZE_FROM_DRAG = 1.1f;
    public const float SCALE_SIZE_FROM_DRAG_SMALL = 1.2f;
    public const float PERCENT_DETECT_OVERLAP = 0.5f;
    public const float POS_POP_ITEM_DISTANCE = 4.0f;
    public const float SIZE_VFX_COMBO = 0.6f;
    public const float SIZE_SMALL_ITEM = 1.2f;
    public const float AXIS_X_FROM_RIGHT_SIDE = -15.0f;
    public const long TIME_RESET_COMBO_MERGE = 5;
    public const float ANIM_NORMAL_DURATION_TIME = 0.25f;
    public const string PATH_AUTO_GEN_UI = "Assets/_Src/Scripts/Core/Defines/AutoGenerate";
    public const string PATH_AUTO_GEN_STAGE_MAP = "Assets/_Src/ResourceData/StageMap";

    public enum AD_PLATFORM { GoogleAdMob = 0, AppLovin = 1, ironsource = 2 }

    public enum AD_TYPE { undefined = 0, banner = 1, interstital = 2, rewarded_video = 3, app_open = 4, native_banner = 5 }
}

/// <summary>Identifiers the UI addresses its views, buttons, toggles and popups by.</summary>
public static class UIId
{
    public enum UIViewCategory { None = 0, Window = 1 }

    public enum UIViewName
    {
        None = 0, Friend = 1, FriendDetail = 2, FriendLeaderboard = 3, GameStage = 4, Init = 5, Loading = 6, Login = 7,
        Main = 8, Quest = 9, SelectStage = 10, Shop = 11, UserProfile = 12,
    }

    /// <summary>
    /// None is not the zero value here, nor in UIButtonName, UIToggleCategory and UIToggleName. An
    /// unset field of this type therefore means Friend, so assign None explicitly.
    /// </summary>
    public enum UIButtonCategory { Friend = 0, Main = 1, Navigation = 2, None = 3, Popup = 4 }

    public enum UIButtonName
    {
        Detail = 0, Leaderboard = 1, Friend = 2, GameStage = 3, Quest = 4, Ranking = 5, SelectStage = 6, Setting = 7,
        Shop = 8, UserProfile = 9, Back = 10, None = 11, MergeConfirm = 12,
    }

    public enum UIToggleCategory { Friend = 0, Main = 1, None = 2 }

    public enum UIToggleName { Buddy = 0, Referral = 1, Gold = 2, None = 3 }

    public enum UIPopupName
    {
        None = 0, PopupApiLoading = 1, PopupBuyTime = 2, PopupConfirm = 3, PopupConfirmPurchase = 4, PopupEndGame = 5,
        PopupHint = 6, PopupInformation = 7, PopupPauseGame = 8, PopupSetting = 9, PopupToast = 10, PopupTutorial = 11,
        PopupWarning = 12, PopupAppRating = 13,
    }
}

public enum TypeSelectStageCellView { ContentGroupStage = 0 }

public enum StageCellViewType { ContentModePlaceItem = 0 }

/// <summary>An item of a scroll list that reports which kind of row shows it.</summary>
public interface IESModel<out TType> where TType : struct, Enum
{
    TType Type { get; }
}

/// <summary>One row of the stage list: at most <see cref="GameConsts.STAGE_PER_CELL"/> stages.</summary>
public class ModelSelectStageCellView : IESModel<TypeSelectStageCellView>
{
    public TypeSelectStageCellView Type { get; set; } = TypeSelectStageCellView.ContentGroupStage;
    /// <summary>
    /// The limit of two stages per row is not enforced by the list. Code that builds rows must
    /// split them, so five stages need three rows of 2, 2 and 1.
    /// </summary>
    public List<DataStageItemInfo> ListData = new();
}

/// <summary>What one node of the stage list shows.</summary>
public class DataStageItemInfo
{
    /// <summary>The stage's position in the configuration's stage list (from 0).</summary>
    public int Index;
    /// <summary>
    /// Starts as an empty row rather than null, so reading it before assignment gives stage id 0
    /// and the name "Stage 0".
    /// </summary>
    public DataItemStageConfig Data = new();
    public bool IsLocked;
    public bool IsCurrentLevel;

    /// <summary>The saved best stars (0 when none).</summary>
    public int StarNumber;
}

public class ModelStageCellView
{
    /// <summary>
    /// Does not prove the concrete class: ContentModePlaceItem is 0, so a plain base object carries
    /// the same value as the derived one.
    /// </summary>
    public StageCellViewType Type;
}

public class ModelStageCellViewContentModePlaceItem : ModelStageCellView
{
    public List<DataItemStageConfig> RowItemData = new();

    public ModelStageCellViewContentModePlaceItem() => Type = StageCellViewType.ContentModePlaceItem;
}

public class DataGeneral { }

public class DataItemValuePair
{
    public TypeResource Type;
    /// <summary>
    /// A float holds whole amounts exactly only up to 16,777,216; larger ones may be rounded.
    /// </summary>
    public float Value;
}

public class DataVectorMinMax<T>
{
    /// <summary>
    /// For a value type the question mark does not make the member nullable, so an unset int bound
    /// is 0, not null. Nothing checks that min is at most max.
    /// </summary>
    public T? min;
    public T? max;
}

public class BaseModelParseSORefData<T>
{
    public string fileName = "";
    /// <summary>
    /// Holds the default of T until SetData is called, and each call replaces the earlier value.
    /// Setting it leaves fileName unchanged.
    /// </summary>
    private T? data;
    public T? Data => data;
    public void SetData(T value) => data = value;
}

public class CheatOption { }
