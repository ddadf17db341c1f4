using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The home screen: the player's profile, the stage list area, Play for the saved current stage, the settings
/// popup and the reset of this game's saved data (after a confirmation).
/// </summary>
public sealed class MainWindow : UIWindow
{
    public const string NoMoreStage = "No more stage! Please try older stage!";
    public const string ResetQuestion = "Reset all game data? Your stages and stars will be lost.";
    public const string QuitQuestion = "Do you want to quit the game?";

    public Text txtStage = null!;
    public ItemUserProfile itemUserProfile = null!;
    public Button btnSetting = null!;
    public Button btnResetData = null!;
    public Button btnPlay = null!;

    public PanelSelectStageNew panelSelectStage = null!;

    /// <summary>The collapsible offer panel under the settings button (empty until an offer is shown).</summary>
    public ItemPackage itemPackage = null!;

    private DataItemStageConfig? _currentStageConfig;
    private Action? _onAdmobInitialized;

    public DataItemStageConfig? CurrentStageConfig => _currentStageConfig;

    protected override void OnEnabled()
    {
        itemUserProfile.LoadData();
        panelSelectStage.LoadData();
        _currentStageConfig = UiStageData.CurrentStageConfig();
        txtStage.Value = _currentStageConfig?.Name ?? "";
        btnSetting.OnClick.AddListener(OnSetting);
        btnResetData.OnClick.AddListener(OnResetData);
        btnPlay.OnClick.AddListener(OnClickPlay);
        _onAdmobInitialized ??= OnAdmobInitialized;
        Links.Get<IUiAdmobBanner>().AddInitializedListener(_onAdmobInitialized);
        var ads = Links.Get<IUiAds>();
        if (!ads.BannerIsShowing()) ads.CheckShowBannerBottom();
        if (ads.MRecIsShowing()) ads.HideMRec();
        _prepare?.Cancel();
        _prepare = new CancellationTokenSource();
        PrepareCurrentStage(_currentStageConfig, _prepare.Token).Forget("current stage made ready");
    }

    // Seconds on this window before the stage behind Play is made ready (so the window's own first frames stay light).
    private const double PrepareAfterSeconds = 0.5;
    private CancellationTokenSource? _prepare;

    // Play opens the stage window straight away, without the loading window's wait: the room is made ready while
    // the player is still here.
    private static async Task PrepareCurrentStage(DataItemStageConfig? config, CancellationToken ct)
    {
        if (config is null) return;
        await Wait.RealSeconds(PrepareAfterSeconds, ct);
        await GameStageWindow.PrepareStage(config);
    }

    protected override void OnDisabled()
    {
        _prepare?.Cancel();
        _prepare = null;
        btnSetting.OnClick.RemoveListener(OnSetting);
        btnResetData.OnClick.RemoveListener(OnResetData);
        btnPlay.OnClick.RemoveListener(OnClickPlay);
        if (_onAdmobInitialized is not null) Links.Get<IUiAdmobBanner>().RemoveInitializedListener(_onAdmobInitialized);
    }

    /// <summary>Heard from the AdMob unit service once it is up: reloads its bottom banner.</summary>
    public void OnAdmobInitialized() => ShowBanner();

    /// <summary>The AdMob "BANNER_ID" unit's banner, disposed and loaded again as a standard banner at the bottom.</summary>
    public void ShowBanner() => Links.Get<IUiAdmobBanner>().ReloadBottomBanner();

    public void OnSetting() => this.ShowPopup(PopupNames.PopupSetting);

    public void OnClickPlay()
    {
        var config = _currentStageConfig;
        if (config is null || UiStageData.GetStageConfig(config.stage_level) is null)
        {
            ControllerPopup.ShowToast(NoMoreStage);
            return;
        }
        this.PostEvent(TypeGameEvent.StartStage, config.stage_level);
        this.SendSignal(UiSignal.UiStartStage);
    }

    /// <summary>The back button with nothing open: asks whether to quit the game.</summary>
    public override void OnBackPressed() => ControllerPopup.ShowConfirm(QuitQuestion, null, null, static _ => Application.Quit());

    /// <summary>Asks first; only a confirmed reset clears the game's data.</summary>
    public void OnResetData() =>
        ControllerPopup.ShowConfirm(ResetQuestion, null, null, popup =>
        {
            popup.Hide();
            GameDataReset.Run();
        });

    public static MainWindow Build(Transform layer)
    {
        var root = UiBuild.Panel(layer, "MainWindow", active: false);
        var w = root.GameObject.AddComponent<MainWindow>();
        var bg = UiBuild.Fill(root.Transform, "Background", UiPalette.Sky, catchesPointer: true);
        bg.GradientBottom = UiPalette.Cream;
        var top = new Vector2(0.5f, 0);
        w.itemUserProfile = ItemUserProfile.Build(root.Transform, new Vector2(0, 0), new Vector2(250, 130));
        w.btnSetting = UiBuild.IconButton(root.Transform, "ButtonSetting", UiArt.IconSettings, UiPalette.Teal, new Vector2(1, 0), new Vector2(-110, 130), 140);
        w.btnResetData = UiBuild.Button(root.Transform, "ButtonResetData", "Reset", UiPalette.Terracotta, new Vector2(1, 0), new Vector2(-300, 130), new Vector2(200, 100), 40);
        UiBuild.Image(root.Transform, "Logo", top, new Vector2(-190, 320), new Vector2(220, 110), Color.White, UiArt.Logo).PreserveAspect = true;
        UiBuild.Label(root.Transform, "Title", "Furnish", 96, UiPalette.Ink, top, new Vector2(70, 320), new Vector2(420, 130));
        w.panelSelectStage = StageListLayout.BuildPanel(root.Transform, top, new Vector2(0, 405 + 515), new Vector2(1000, 1030));
        w.itemPackage = ItemPackageLayout.Build(root.Transform, new Vector2(1, 0), new Vector2(-110, 300));
        var play = UiBuild.Button(root.Transform, "ButtonPlay", "Play", UiPalette.Leaf, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(640, 190), 84, UiArt.IconPlay);
        w.btnPlay = play;
        TutorialData.Mark(play.GameObject, TutorialObject.ButtonPlay);
        TutorialData.Mark(w.btnSetting.GameObject, TutorialObject.ButtonSetting);
        w.txtStage = UiBuild.Label(root.Transform, "TextStage", "", 56, UiPalette.Ink, new Vector2(0.5f, 1), new Vector2(0, -185), new Vector2(640, 80));
        return w;
    }
}

/// <summary>
/// The player's name and avatar (initials) at the top of the home screen, from the user record the game server
/// sent; it follows the record while shown. Without a user in the record the texts stay as they are.
/// </summary>
public sealed class ItemUserProfile : Component
{
    public ItemAvatar itemAvatar = null!;
    public Text textName = null!;

    private Action<ModelApiUser>? _onUserChanged;

    protected override void OnEnable()
    {
        _onUserChanged ??= OnUserChanged;
        ModelApiNotification<ModelApiUser>.OnChanged += _onUserChanged;
    }

    protected override void OnDisable()
    {
        if (_onUserChanged is not null) ModelApiNotification<ModelApiUser>.OnChanged -= _onUserChanged;
    }

    public void LoadData()
    {
        if (Links.Get<IServerModels>().User is { } user) OnUserChanged(user);
    }

    public void OnUserChanged(ModelApiUser info)
    {
        if (info.User is not { } user || textName == null) return;
        itemAvatar.SetData(user.Name);
        textName.Value = user.Name;
    }

    public static ItemUserProfile Build(Transform parent, Vector2 anchor, Vector2 centre)
    {
        var node = UiBuild.Node(parent, "ItemUserProfile", anchor, centre, new Vector2(420, 140));
        var p = node.GameObject.AddComponent<ItemUserProfile>();
        p.itemAvatar = ItemAvatar.Build(node.Transform);
        p.textName = UiBuild.Label(node.Transform, "Name", "Player", 50, UiPalette.Ink, new Vector2(0, 0.5f), new Vector2(290, 0), new Vector2(260, 90), TextAnchor.MiddleLeft);
        return p;
    }
}

/// <summary>The avatar circle with the player's initials.</summary>
public sealed class ItemAvatar : Component
{
    public Text textName = null!;

    public void SetData(string name)
    {
        var initials = name.ToShortName();
        textName.Value = initials;
        // Longer initials ("U722" for "User 722") get a smaller size, so they stay inside the circle.
        textName.FontSize = initials.Length <= 2 ? 56 : initials.Length == 3 ? 44 : 34;
    }

    public void SetData(int? id) { }

    public static ItemAvatar Build(Transform parent)
    {
        var circle = UiBuild.Image(parent, "ItemAvatar", new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(130, 130), UiPalette.Oak, UiArt.Round);
        var a = circle.GameObject.AddComponent<ItemAvatar>();
        a.textName = UiBuild.Label(circle.Transform, "Initials", "P", 56, UiPalette.Paper, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 100));
        return a;
    }
}
