using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// One stage of the stage list: its picture on a pedestal, its number, its stars, the connector to the next
/// stage and a locked, current or played look. A tap opens an unlocked stage; a locked one is offered for a
/// rewarded advertisement.
/// </summary>
public sealed class StageItemInfo : Component
{
    public const string UnlockQuestion = "Unlock this stage by watching ads?";
    public const string PlacementUnlock = "watch_ads_unlock_stage";
    public const string CannotWatchAds = "Cannot watch ads for now";

    public Image imgStage = null!;
    public Image imgPedestal = null!;
    public Text txtLevel = null!;
    public Button btnClick = null!;
    public GameObject objLocked = null!;
    public GameObject objCurrentLevel = null!;
    public GameObject objIconAds = null!;
    public StageItemContainStar itemContainStar = null!;
    public StageItemInfoLine itemLine = null!;

    /// <summary>The furniture piece drawn on the room's background when the stage has no ready-made picture.</summary>
    public Image imgPiece = null!;

    private DataStageItemInfo? _data;
    private Action? _onClick;

    public DataStageItemInfo? Data => _data;

    // Hooked once, at the first showing, and kept: a node of a list row is hidden and shown again every time its
    // row is recycled, and only a shown node can be tapped anyway.
    protected override void OnEnable()
    {
        if (_onClick is not null || btnClick == null) return;   // built in code: the fields come after the component
        _onClick = OnClick;
        btnClick.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null && btnClick != null) btnClick.OnClick.RemoveListener(_onClick);
    }

    public void SetData(DataStageItemInfo data)
    {
        GameObject.SetActive(true);
        _data = data;
        itemLine.SetData(data.Index);
        var stage = data.Data;
        StagePictures.Load(stage, imgStage, imgPiece);
        txtLevel.Value = StageNumbers.Of(stage.stage_level);

        objLocked.SetActive(false);
        objCurrentLevel.SetActive(false);
        ShowPicture(true);
        SetMaterial(SpriteMaterial.Normal);
        objIconAds.SetActive(false);

        var stages = DBM.Config.stageConfig;
        if (data.IsCurrentLevel && data.StarNumber <= 0)
        {
            TurnOnPedestal(false);
            if (!stages.IsReachMaxLevel(stage.stage_level))
            {
                objCurrentLevel.SetActive(true);
                ShowPicture(false);
            }
        }
        else if (data.IsLocked)
        {
            objIconAds.SetActive(true);
            TurnOnPedestal(false);
            objLocked.SetActive(true);
            SetMaterial(MaterialOf(DBM.Config.visualConfig.materialConfig.matStage.matLocked));
        }
        else if (data.StarNumber > 0)
        {
            SetMaterial(MaterialOf(DBM.Config.visualConfig.materialConfig.matStage.matUnlock));
            TurnOnPedestal(true);
        }

        if (UiStageData.GetStageRecord(stage.stage_level) is { } record) itemContainStar.SetStar(record.starNumber);
        else itemContainStar.holderStar.SetActive(false);
    }

    public void TurnOnPedestal(bool isOn) =>
        imgPedestal.LoadSprite(isOn ? StageListArt.PedestalActive : StageListArt.Pedestal, "pedestal");

    public void OnClick()
    {
        if (_data is not { } data) return;
        var level = data.Data.stage_level;
        if (!data.IsLocked)
        {
            this.ProcessWindow(UIWindowId.GameStage, level);
            return;
        }
        ControllerPopup.ShowConfirm(UnlockQuestion, null, null, popup =>
        {
            popup.Hide();
            // An advertisement that cannot play gives no reward and no word of its own: the player is told here.
            if (!Links.Get<IUiRewardedReadiness>().IsRewardedReady()) ControllerPopup.ShowToast(CannotWatchAds);
            Links.Get<IUiAds>().ProcessWatchAds(() => OnUnlockedByAd(level), PlacementUnlock);
        });
    }

    // Only a watched advertisement gets here; a failed or missing one leaves the stage locked.
    private void OnUnlockedByAd(int level)
    {
        var storage = UiStageData.StageLevelStorage;
        if (storage?.Get() is not { } model)
        {
            Log.Error("storageLevel is null");
            return;
        }
        model.UnlockLevel(level);
        storage.Save();
        this.ProcessWindow(UIWindowId.GameStage, level);
    }

    /// <summary>Shows the locked mark and lets only unlocked stages be tapped.</summary>
    public void CheckTesting(DataStageItemInfo data)
    {
        objLocked.SetActive(data.IsLocked && !data.IsCurrentLevel);
        btnClick.Interactable = !data.IsLocked;
    }

    private void ShowPicture(bool shown)
    {
        imgStage.Enabled = shown;
        imgPiece.Enabled = shown;
    }

    private void SetMaterial(SpriteMaterial material)
    {
        imgStage.Material = material;
        imgPiece.Material = material;
    }

    /// <summary>The configuration names materials by key ("Grayscale"); an unknown name draws normally.</summary>
    private static SpriteMaterial MaterialOf(string name) =>
        Enum.TryParse<SpriteMaterial>(name, out var m) ? m : SpriteMaterial.Normal;
}

/// <summary>The star holder of a stage node: one object per star, the first <c>count</c> lit.</summary>
public sealed class StageItemContainStar : Component
{
    public GameObject holderStar = null!;
    public GameObject[] stars = [];

    public void SetStar(int count)
    {
        if (count == -1 || count > stars.Length)
        {
            holderStar.SetActive(false);
            return;
        }
        holderStar.SetActive(true);
        for (var i = 0; i < stars.Length; i++) stars[i].SetActive(i < count);
    }
}

/// <summary>The connector from a stage node to the next; consecutive stages cycle through the connector shapes.</summary>
public sealed class StageItemInfoLine : Component
{
    public GameObject[] arrObjLine = [];

    public void SetData(int stageIndex)
    {
        foreach (var line in arrObjLine) line.SetActive(false);
        if (arrObjLine.Length == 0 || stageIndex >= UiStageData.StageCount - 1) return;
        arrObjLine[stageIndex % arrObjLine.Length].SetActive(true);
    }
}

/// <summary>Stage numbers as texts, made once each, so rows that scroll into view build no strings.</summary>
internal static class StageNumbers
{
    private static readonly List<string> Texts = new();

    public static string Of(int level)
    {
        if (level < 0) return level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The same texts for every world; worlds may run side by side.
        lock (Texts)
        {
            while (Texts.Count <= level) Texts.Add(Texts.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return Texts[level];
        }
    }
}

/// <summary>The stage list's own pictures.</summary>
public static class StageListArt
{
    public const string Pedestal = "ui/art/pedestal_stage";
    public const string PedestalActive = "ui/art/pedestal_stage_active";
    public const string IconLock = "ui/art/icon_lock";
}
