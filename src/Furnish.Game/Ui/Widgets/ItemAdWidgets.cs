using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Core;

namespace Furnish.Game.Ui;

/// <summary>Asks for the medium rectangle while its slot is on screen.</summary>
public sealed class ItemShowAdsMREC : Component
{
    protected override void OnEnable()
    {
        if (Links.Get<IUiAds>().IsConfigured) Links.Get<IUiAds>().CheckShowMRec();
    }

    protected override void OnDisable()
    {
        if (Links.Get<IUiAds>().IsConfigured) Links.Get<IUiAds>().HideMRec();
    }
}

/// <summary>Shows the "ad" mark next to an advertisement slot.</summary>
public sealed class ItemRemoveLogoAds : Component
{
    public GameObject? iconLogoAds;

    protected override void OnEnable() => iconLogoAds?.SetActive(true);
}

/// <summary>
/// A button that hides or shows a group of objects around a banner slot. The second ad network whose banner it
/// would reload is not started in this build, so only the objects change.
/// </summary>
public sealed class ItemSwitchObjectVideoAds : Component
{
    public GameObject[] arrObjControl = [];
    public Button? btnClick;
    private bool _isHidden;
    private Action? _onClick;

    public bool IsHidden => _isHidden;

    protected override void OnEnable()
    {
        if (btnClick != null)
        {
            btnClick.Interactable = false;
            _onClick ??= OnClick;
            btnClick.OnClick.AddListener(_onClick);
        }
        Clear();
    }

    protected override void OnDisable()
    {
        if (btnClick != null && _onClick is not null) btnClick.OnClick.RemoveListener(_onClick);
    }

    public void Clear()
    {
        _isHidden = false;
        foreach (var o in arrObjControl) o?.SetActive(true);
    }

    /// <summary>Hides or shows the objects; shown again, the AdMob bottom banner is reloaded, hidden it is disposed.</summary>
    public void OnClick()
    {
        _isHidden = !_isHidden;
        foreach (var o in arrObjControl) o?.SetActive(!_isHidden);
        if (_isHidden) Links.Get<IUiAdmobBanner>().DisposeBanner();
        else ShowBanner();
    }

    public void ShowBanner() => Links.Get<IUiAdmobBanner>().ReloadBottomBanner();
}
