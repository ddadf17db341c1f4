namespace Furnish.Game.Tests.Core;

/// <summary>
/// Sets a link for the length of a test and puts back what was there (tests without a world share one table).
/// </summary>
public sealed class LinkScope<T> : IDisposable where T : class
{
    private readonly T? _before;
    private readonly bool _wasSet;

    public LinkScope(T implementation)
    {
        _wasSet = LinkTable.Current.TryGetSet(out _before);
        Links.Set(implementation);
    }

    public void Dispose()
    {
        if (_wasSet) Links.Set(_before!);
        else LinkTable.Current.Unset<T>();
    }
}

/// <summary>The framework's screens with each call handed to a delegate when one is given.</summary>
public sealed class FakeCoreScreens : LoggingCoreScreens
{
    public Action<string>? Toast;
    public Action<bool>? Loading;
    public Action<string, string>? Signal;

    public override void ShowToast(string message) { if (Toast is null) base.ShowToast(message); else Toast(message); }
    public override void SetApiLoading(bool visible) { if (Loading is null) base.SetApiLoading(visible); else Loading(visible); }
    public override void SendSignal(string category, string name, string message) { if (Signal is null) base.SendSignal(category, name, message); else Signal(category, name); }
}

/// <summary>The framework's lifecycle calls, each handed to a delegate when one is given.</summary>
public sealed class FakeCoreLifecycle(ICoreLifecycle? inner = null) : ICoreLifecycle
{
    private readonly ICoreLifecycle _inner = inner ?? new LoggingCoreLifecycle();
    public Action? Clear, Reload, Assets, Pool;

    public void ClearSession() { if (Clear is null) _inner.ClearSession(); else Clear(); }
    public void ReloadActiveScene() { if (Reload is null) _inner.ReloadActiveScene(); else Reload(); }
    public void ReleaseAssets() { if (Assets is null) _inner.ReleaseAssets(); else Assets(); }
    public void ReleasePooledObjects() { if (Pool is null) _inner.ReleasePooledObjects(); else Pool(); }
    public void SaveAll() => _inner.SaveAll();
    public void CopyToClipboard(string text) => _inner.CopyToClipboard(text);
}

/// <summary>The puzzle's screens: a popup switch and a list of the information messages.</summary>
public sealed class FakeGameplayScreens : UnwiredGameplayScreens
{
    public bool PopupVisible;
    public List<string> Informations { get; } = new();

    public override bool IsAnyPopupVisible() => PopupVisible;
    public override void ShowInformation(string message) => Informations.Add(message);
}

/// <summary>The puzzle's services with the interstitial requests handed to a delegate.</summary>
public sealed class FakeGameplayServices(Action<string> interstitial) : UnwiredGameplayServices
{
    public override void ShowInterstitial(string placement) => interstitial(placement);
}
