namespace Furnish.DevServer.Sheets;

/// <summary>The workbooks the development server publishes, by sheet key: sheet name → rows of header → cell.</summary>
public sealed class SheetStore
{
    public Dictionary<string, Dictionary<string, object>> Workbooks { get; } = new(StringComparer.Ordinal)
    {
        // A small game-data workbook: a table of currencies and a settings row that names another sheet.
        ["dev-game-data"] = new()
        {
            ["currencies"] = new List<Dictionary<string, object>>
            {
                new() { ["id"] = 10001, ["start"] = 100, ["name"] = "Gold" },
                new() { ["id"] = 10003, ["start"] = 5, ["name"] = "Energy" },
            },
            ["settings"] = new List<Dictionary<string, object>>
            {
                new() { ["title"] = "Furnish", ["spawn"] = "(1, 2.5, -3)", ["shop"] = "shop" },
            },
            ["shop"] = new List<Dictionary<string, object>>
            {
                new() { ["ico"] = "coin", ["priceId"] = "ad" },
                new() { ["ico"] = "gem", ["priceId"] = "12" },
            },
        },
    };
}
