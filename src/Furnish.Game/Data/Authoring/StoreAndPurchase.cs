using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Data;

/// <summary>The store page of the app; the host is a setting.</summary>
public static class ExtensionStore
{
    public static string StoreHost { get; set; } = "https://play.google.com";

    public static string StoreUrl() => StoreHost.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Application.Identifier);

    public static void GoToStore() => Application.OpenUrl(StoreUrl());
}

/// <summary>In-app purchases: this game sells nothing, so buying does nothing and calls neither callback.</summary>
public sealed class ProductManager : SingletonMono<ProductManager>
{
    public static bool isInitDone = true;

    public void BuyProductID(string id, Action? onSuccess, Action? onFailed, object? target = null) { }
}

/// <summary>In-app update check; the desktop build has none.</summary>
public sealed class InAppUpdate : SingletonMono<InAppUpdate>
{
    public void Initialize() { }
}
