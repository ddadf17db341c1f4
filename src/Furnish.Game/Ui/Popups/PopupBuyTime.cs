/*
 * Offers extra play time for one watched advertisement and shows the time table as a row of tiles.
 * Showing the popup hooks the buttons and fills the tiles; SetData then picks the offered row,
 * marks its tile and chooses the in-play or lose layout. SetData marks only tiles that already
 * exist, so on first use the popup has to be shown before it is called. A finished advertisement
 * posts the offered row as a WatchAdsToGetTime event; nothing here adds the time itself. Refusing
 * goes through OnClose, which in lose mode hands over to PopupEndGame.
 */
using System.Globalization;
using System.Numerics;
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The more-time offer: the next row of the time-for-advertisements table for one rewarded advertisement.
/// Opened from the in-game window during play, or in lose mode when time ran out (closing it then shows the lose panel).
/// </summary>
public sealed class PopupBuyTime : UIPopup
{
    public const string DataNotFound = "Data not found";
    public const string WatchAds = "Watch Ads";
    public const string CannotWatch = "Can not watch ads at this time";
    public const string ReceivedFormat = "You have received more {0}s";

    public Text txtTimeValue = null!;
    public RectTransform posContain = null!;
    public GameObject[] arrBtnClose = [];
    public Button btnLose = null!;
    public Button btnOverlay = null!;
    public Button btnWatchAds = null!;
    /// <summary>
    /// Table size at the last show, not the number of tiles built; 0 until the first show.
    /// </summary>
    private int _maxCount;
    /// <summary>
    /// Set by SetData and read by OnClose, so the latest SetData call decides whether closing leads
    /// to the lose panel.
    /// </summary>
    private bool _isLoseGame;
    private int _stageLevel;
    /// <summary>
    /// Null when the table gave no row for the count; OnWatchAds then refuses with a toast.
    /// </summary>
    private DataItemTimeAds? _timeConfig;
    /// <summary>
    /// Tiles are kept between shows and reused by index: tile i stands for table row i.
    /// </summary>
    private readonly List<ItemBuyTime> _rows = new();

    protected override bool PausesGame => true;

    public bool IsLoseGame => _isLoseGame;
    public DataItemTimeAds? Offer => _timeConfig;
    public int RowCount => _maxCount;

    protected override void OnShown()
    {
        // Hooked on each show and removed in OnHidden with the same methods; without that pairing
        // a second show would make one click run its handler twice.
        btnLose.OnClick.AddListener(OnClose);
        btnOverlay.OnClick.AddListener(OnClose);
        // An entry without a Button gets no click handler, but SetData still turns it on and off.
        foreach (var b in arrBtnClose) b.GetComponent<Button>()?.OnClick.AddListener(OnClose);
        btnWatchAds.OnClick.AddListener(OnWatchAds);
        var table = UiStageData.TimeAds.ListData;
        _maxCount = table.Count;
        FillData(table);
    }

    protected override void OnHidden()
    {
        btnLose.OnClick.RemoveListener(OnClose);
        btnOverlay.OnClick.RemoveListener(OnClose);
        foreach (var b in arrBtnClose) b.GetComponent<Button>()?.OnClick.RemoveListener(OnClose);
        btnWatchAds.OnClick.RemoveListener(OnWatchAds);
    }

    /// <summary>Offers row <paramref name="currentCount"/> (the advertisements already used for time in this attempt).</summary>
    public void SetData(int currentCount, int stageLevel, bool isLoseGame)
    {
        _stageLevel = stageLevel;
        _timeConfig = UiStageData.TimeAds.GetData(currentCount);
        if (_timeConfig is not null) txtTimeValue.Value = string.Format(CultureInfo.InvariantCulture, "+{0}s", _timeConfig.time);
        else
        {
            ControllerPopup.ShowToast(DataNotFound);
            txtTimeValue.Value = WatchAds;
        }
        _isLoseGame = isLoseGame;
        // In play the backdrop and the close buttons dismiss the popup. In lose mode both are off
        // and btnLose takes their place, so a tap outside the card cannot bring up the lose panel.
        btnOverlay.Interactable = !isLoseGame;
        btnLose.GameObject.SetActive(isLoseGame);
        foreach (var b in arrBtnClose) b.SetActive(!isLoseGame);
        // A count of 1 marks the second tile and clears the others; a count at or past the number
        // of tiles leaves none marked.
        for (var i = 0; i < _rows.Count; i++) _rows[i].SetHighlight(i == currentCount);
    }

    public void OnWatchAds()
    {
        // The callback below keeps this row, so the player gets the time that was offered even if
        // SetData changes the field while the advertisement runs.
        var offer = _timeConfig;
        if (offer is null)
        {
            ControllerPopup.ShowToast(CannotWatch);
            return;
        }
        Links.Get<IUiAds>().ProcessWatchAds(() =>
        {
            ControllerPopup.ShowToast(string.Format(CultureInfo.InvariantCulture, ReceivedFormat, offer.time));
            // Hide rather than OnClose: in lose mode OnClose would go on to show the lose panel
            // although the player has just earned more time.
            Hide();
            // Unmutes the music only when the player's own setting has it on.
            if (UiStageData.MusicOn) Links.Get<IUiAudio>().SetMuted(UiAudioGroup.Bgm, false);
            this.PostEvent(TypeGameEvent.WatchAdsToGetTime, offer);
        }, UiAdPlacements.PlacementTime);
    }

    /// <summary>Closes; in lose mode the lose panel follows (no failure is counted for refusing more time).</summary>
    public void OnClose()
    {
        // Hidden first in both modes; only lose mode goes on to the sound and the end popup. The
        // sound plays even when no end popup can be found.
        Hide();
        if (!_isLoseGame) return;
        Links.Get<IUiAudio>().PlaySound(nameof(AnR.AudioKey.Lose));
        if (UiViewManager.Current?.GetPopup<PopupEndGame>(PopupNames.PopupEndGame) is not { } end) return;
        end.Show();
        end.SetLose(_stageLevel);
    }

    public override void OnBackPressed() => OnClose();

    /// <summary>
    /// Builds only the tiles that are missing and never removes any. If three exist and the table
    /// now has two rows, the third is turned off and keeps its old data.
    /// </summary>
    private void FillData(List<DataItemTimeAds> table)
    {
        while (_rows.Count < table.Count) _rows.Add(ItemBuyTime.Build(posContain.Transform, _rows.Count));
        for (var i = 0; i < _rows.Count; i++)
        {
            var show = i < table.Count;
            _rows[i].GameObject.SetActive(show);
            if (show) _rows[i].SetData(table[i], i);
        }
    }

    public static PopupBuyTime Build(Transform layer)
    {
        var p = UiBuild.PopupRoot<PopupBuyTime>(layer, PopupNames.PopupBuyTime);
        var (card, backdrop) = UiBuild.PopupFrame(p.Transform, new Vector2(920, 1120));
        p.Content = card.Transform;
        // The backdrop around the card doubles as the close button that SetData disables in lose
        // mode.
        p.btnOverlay = backdrop;
        // Anchor y runs from 0 at the top to 1 at the bottom, so offsets from the top are positive
        // and those from the bottom negative.
        var top = new Vector2(0.5f, 0);
        UiBuild.Label(card.Transform, "Title", "More time?", 84, UiPalette.Ink, top, new Vector2(0, 110), new Vector2(820, 120));
        UiBuild.Image(card.Transform, "Clock", top, new Vector2(0, 290), new Vector2(180, 180), UiPalette.Teal, UiArt.IconTime);
        p.txtTimeValue = UiBuild.Label(card.Transform, "TextTimeValue", "", 110, UiPalette.Fern, top, new Vector2(0, 460), new Vector2(700, 140));
        p.posContain = UiBuild.Node(card.Transform, "PosContain", top, new Vector2(0, 640), new Vector2(820, 150));
        var row = p.posContain.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Tiles are 180 wide, so four with three gaps take 4 * 180 + 3 * 20 = 780 of the 820
        // available; a fifth would need 980.
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var bottom = new Vector2(0.5f, 1);
        p.btnWatchAds = UiBuild.Button(card.Transform, "ButtonWatchAds", "Watch", UiPalette.Leaf, bottom, new Vector2(0, -250), new Vector2(600, 160), 66, UiArt.IconAd);
        p.btnLose = UiBuild.Button(card.Transform, "ButtonLose", "No, thanks", UiPalette.Steel, bottom, new Vector2(0, -90), new Vector2(420, 110), 46);
        var close = UiBuild.IconButton(card.Transform, "ButtonClose", UiArt.IconClose, UiPalette.Terracotta, new Vector2(1, 0), new Vector2(-40, 40), 110);
        p.arrBtnClose = [close.GameObject];
        return p;
    }
}

/// <summary>One row of the more-time table: "+30s" over "30s", with the row's icon.</summary>
public sealed class ItemBuyTime : Component
{
    public Text txtTitle = null!;
    public Text txtTime = null!;
    public Image imgIcon = null!;
    private Image _back = null!;

    public void SetData(DataItemTimeAds row, int index)
    {
        txtTitle.Value = "+" + row.time.ToString(CultureInfo.InvariantCulture) + "s";
        txtTime.Value = row.time.ToString(CultureInfo.InvariantCulture) + "s";
        // A row without its own icon falls back to the clock picture.
        imgIcon.Sprite = row.Icon ?? UiArt.Get(UiArt.IconTime);
    }

    public void SetHighlight(bool offered) => _back.Color = offered ? UiPalette.Mustard : UiPalette.Mist;

    public static ItemBuyTime Build(Transform parent, int index)
    {
        // Built at offset zero because the layout group on the parent places the tiles side by
        // side.
        var back = UiBuild.Image(parent, "ItemBuyTime" + index, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 150), UiPalette.Mist, UiArt.Panel);
        var item = back.GameObject.AddComponent<ItemBuyTime>();
        item._back = back;
        item.imgIcon = UiBuild.Image(back.Transform, "Icon", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(50, 50), UiPalette.Teal, UiArt.IconTime);
        item.txtTitle = UiBuild.Label(back.Transform, "Title", "", 46, UiPalette.Ink, new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(170, 56));
        item.txtTime = UiBuild.Label(back.Transform, "Time", "", 28, UiPalette.Walnut, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(170, 30));
        return item;
    }
}
