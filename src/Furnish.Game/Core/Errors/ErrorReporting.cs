namespace Furnish.Game.Core;

/// <summary>Makes sure a failure reaches the player once, however many layers report it on its way up.</summary>
public static class ErrorReporting
{
    private const string ShownKey = "furnish.error.shown";

    /// <summary>Shows the failure's toast (and a 401's reload) unless it was shown already.</summary>
    public static void ShowErrorOnce(this Exception e, bool isShowException = true)
    {
        if (IsShown(e))
        {
            if (isShowException) Links.Get<ICoreScreens>().SetApiLoading(false);
            return;
        }
        e.Data[ShownKey] = true;
        e.ShowError(isShowException);
    }

    public static bool IsShown(Exception e) => e.Data.Contains(ShownKey);
}
