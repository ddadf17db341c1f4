/*
 * Keeps a paged stage list and its page buttons on the same row. LoadData fills the panel: it
 * subscribes to both event sources, builds the rows, sizes the indicator and the list, and opens
 * the current stage's row. A page button raises the static ItemPages.OnChanged, on which the panel
 * scrolls the list; a completed jump goes the other way, through ProcessChangePag. The indicator
 * ignores a report of the page it already holds, so the two directions do not chase each other.
 */
using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Ui;

/// <summary>
/// The older stage list: four stages per row, one row per page, paged by flicks and by a page indicator.
/// The home screen uses <see cref="PanelSelectStageNew"/>; this one is kept for layouts that page.
/// </summary>
public class PanelSelectStage : Component
{
    public const int StagesPerRow = 4;

    public SelectStageScrollView scrollerOffer = null!;
    public ESFlickSnap flickSnap = null!;
    public ItemPages itemPages = null!;
    public RectTransform posContainPage = null!;

    private int _pageIndex;
    private int _firstRow;
    /// <summary>
    /// Kept so that adding and removing use one delegate object and repeated loads allocate none.
    /// </summary>
    private Action<int>? _onJumpComplete;
    private Action<int>? _onPageChanged;

    public int PageIndex => _pageIndex;
    public int FirstRow => _firstRow;

    public void LoadData()
    {
        _onJumpComplete ??= OnJumpComplete;
        _onPageChanged ??= OnPageChanged;
        // Removing before adding leaves one subscription however often LoadData runs. OnDisable
        // drops both, so a panel shown again needs another LoadData to follow jumps and pages.
        flickSnap.OnJumpComplete -= _onJumpComplete;
        flickSnap.OnJumpComplete += _onJumpComplete;
        ItemPages.OnChanged -= _onPageChanged;
        ItemPages.OnChanged += _onPageChanged;
        var rows = OnProcessDataList();
        itemPages.SetData(rows.Count);
        flickSnap.SetMaxItems(rows.Count);
        scrollerOffer.SetData(rows);
        // SetData has just put the indicator on page 0, so row 0 needs no move, and the -1 of an
        // empty list is skipped too. The direct call after SetPage scrolls even when the indicator
        // has no page buttons and so announces nothing.
        if (_firstRow > 0)
        {
            itemPages.SetPage(_firstRow);
            OnPageChanged(_firstRow);
        }
        posContainPage.GetComponent<LayoutGroup>()?.Rebuild();
    }

    protected override void OnDisable()
    {
        if (_onJumpComplete is not null) flickSnap.OnJumpComplete -= _onJumpComplete;
        if (_onPageChanged is not null) ItemPages.OnChanged -= _onPageChanged;
    }

    /// <summary>
    /// Also sets _firstRow, so it must run before that field is read; an override that skips this
    /// body leaves the old value.
    /// </summary>
    public virtual List<ModelSelectStageCellView> OnProcessDataList()
    {
        var current = UiStageData.CurrentStageConfig();
        var nodes = StageNodes.Build(current,
            static (stage, current, _) => current is null || current.stage_level < stage.stage_level, withProgress: false);
        var rows = StageNodes.Rows(nodes, StagesPerRow);
        // Stage 10 gives (10 - 1) / 4 = 2, the third row; Min holds a level beyond the list to the
        // last row. With no rows the result is -1.
        _firstRow = current is not null
            ? Math.Min(rows.Count - 1, (current.stage_level - 1) / StagesPerRow)
            : Math.Min(rows.Count - 1, 0);
        return rows;
    }

    public void OnPageChanged(int index)
    {
        _pageIndex = index;
        scrollerOffer.JumpToDataIndex(index, Ease.OutSine, 0.25f);
    }

    /// <summary>
    /// Moves the indicator at most one page toward the index; that step announces its own page,
    /// which sets _pageIndex again through OnPageChanged.
    /// </summary>
    public void OnJumpComplete(int index)
    {
        _pageIndex = index;
        itemPages.ProcessChangePag(index);
    }
}

/// <summary>
/// A page indicator: a sliding window of numbered page buttons with next and previous buttons. Switching a
/// button on announces its page through <see cref="OnChanged"/>.
/// </summary>
public sealed class ItemPages : Component
{
    // Game state of the current world: a new world starts from these values.
    private sealed class PanelHooks
    {
        public Action<int>? OnChanged;
    }

    /// <summary>
    /// Shared by the page indicators of one world, so a subscriber hears each of them and has to
    /// remove itself when hidden.
    /// </summary>
    public static Action<int>? OnChanged { get => PerWorld<PanelHooks>.Current.OnChanged; set => PerWorld<PanelHooks>.Current.OnChanged = value; }

    public ToggleGroup toggleGroup = null!;
    public Button buttonNext = null!;
    public Button buttonPrev = null!;
    public List<ItemPage> pages = new();

    private int _first;
    private int _pageIndex;
    private int _pageCount = 5;
    private Action<Toggle>? _onPageChanged;
    private Action? _onNext, _onPrev;

    public int First => _first;
    public int PageIndex => _pageIndex;
    public int PageCount => _pageCount;

    protected override void OnEnable()
    {
        _onPageChanged ??= OnPageChanged;
        _onNext ??= OnNext;
        _onPrev ??= OnPrev;
        toggleGroup.OnToggleOn.AddListener(_onPageChanged);
        buttonNext.OnClick.AddListener(_onNext);
        buttonPrev.OnClick.AddListener(_onPrev);
    }

    protected override void OnDisable()
    {
        if (_onPageChanged is not null) toggleGroup.OnToggleOn.RemoveListener(_onPageChanged);
        if (_onNext is not null) buttonNext.OnClick.RemoveListener(_onNext);
        if (_onPrev is not null) buttonPrev.OnClick.RemoveListener(_onPrev);
    }

    public void SetData(int pageCount)
    {
        for (var i = 0; i < pages.Count; i++) pages[i].GameObject.SetActive(i < pageCount);
        _first = 0;
        _pageIndex = 0;
        _pageCount = pageCount;
        Refresh();
    }

    public void Refresh()
    {
        // Pages count from 0 but labels from 1: with _first at 3 the buttons read 4, 5, 6 and on.
        for (var i = 0; i < pages.Count; i++) pages[i].SetData(_first + i + 1);
        buttonNext.GameObject.SetActive(_pageIndex < _pageCount - 1);
        buttonPrev.GameObject.SetActive(_pageIndex > 0);
    }

    public void OnPageChanged(Toggle toggle)
    {
        var k = IndexOf(toggle);
        if (k < 0) return;
        _pageIndex = _first + k;
        OnChanged?.Invoke(_pageIndex);
        Refresh();
    }

    public void OnNext()
    {
        if (_pageIndex >= _pageCount - 1) return;
        _pageIndex++;
        _first = CalculateFirstIndex(_pageIndex);
        SwitchOn(_pageIndex - _first);
    }

    public void OnPrev()
    {
        if (_pageIndex <= 0) return;
        _pageIndex--;
        _first = CalculateFirstIndex(_pageIndex);
        SwitchOn(_pageIndex - _first);
    }

    /// <summary>The first page shown so that page <paramref name="p"/> is inside the window of page buttons.</summary>
    public int CalculateFirstIndex(int p)
    {
        // With five buttons and _first at 0, page 5 gives 5 - 5 + 1 = 1: the window slides by one
        // and page 5 takes the last slot.
        if (p - _first >= pages.Count) return p - pages.Count + 1;
        if (p < _first) return p;
        return _first;
    }

    /// <summary>
    /// Takes a zero-based page below PageCount and does not check it.
    /// </summary>
    public void SetPage(int index)
    {
        _pageIndex = index;
        _first = CalculateFirstIndex(index);
        SwitchOn(index - _first);
    }

    public void ProcessChangePag(int index)
    {
        if (index < _pageIndex) OnPrev();
        else if (index > _pageIndex) OnNext();
    }

    // With events: the group's toggle-on event runs OnPageChanged.
    private void SwitchOn(int k)
    {
        // Without page buttons CalculateFirstIndex returns index + 1, so the slot is -1 and
        // nothing is announced.
        if (k < 0 || k >= pages.Count) return;
        // When the window slides, the wanted toggle may already be on: from page 4 to 5 with five
        // buttons the slot stays 4. No switch would announce the new page, so the handler is
        // called directly.
        var toggle = pages[k].toggle;
        if (toggle.IsOn) OnPageChanged(toggle);
        else toggle.IsOn = true;
    }

    private int IndexOf(Toggle toggle)
    {
        for (var i = 0; i < pages.Count; i++) if (ReferenceEquals(pages[i].toggle, toggle)) return i;
        return -1;
    }
}

/// <summary>One page button of <see cref="ItemPages"/>.</summary>
public sealed class ItemPage : Component
{
    public Text textNumber = null!;
    public Toggle toggle = null!;

    public void SetData(int number) => textNumber.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
