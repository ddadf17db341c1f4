using Furnish.Game.Core;

namespace Furnish.Game.Services;

#pragma warning disable IDE1006

/// <summary>The shop's catalogue; the game sells nothing here yet, so no product has a catalogue entry.</summary>
public sealed class MyIAPManager : SingletonMono<MyIAPManager>
{
    public Product? GetCatalogItem(string id) => null;
}

/// <summary>A product of the shop's catalogue.</summary>
public sealed class Product;

/// <summary>A catalogue price.</summary>
public sealed class Price
{
    public decimal value;
}
