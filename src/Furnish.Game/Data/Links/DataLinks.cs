using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Data;

/// <summary>What the player's purchase record needs of the store and the advertisements.</summary>
[DefaultLink(typeof(UnwiredPurchases))]
public interface IPurchaseEffects
{
    /// <summary>Hides the banner advertisement (after the no-ads product is bought).</summary>
    void HideBanner();

    /// <summary>The store price of an in-app product, or null when the catalogue does not know it.</summary>
    float? FindProductPrice(string productId);
}

public class UnwiredPurchases : IPurchaseEffects
{
    public virtual void HideBanner() => Log.Debug("[ads] hide banner");
    public virtual float? FindProductPrice(string productId) => null;
}
