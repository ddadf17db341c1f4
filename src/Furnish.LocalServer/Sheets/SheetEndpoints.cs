using Furnish.DevServer.Sheets;
using MiniExcelLibs;

namespace Furnish.DevServer;

/// <summary>
/// A published spreadsheet as the spreadsheet service exports it ("/feeds/download/spreadsheets/Export?key=..&amp;
/// exportFormat=xlsx"): the workbook of the key, or 404. The authoring reader is tested against it.
/// </summary>
public static class SheetEndpoints
{
    public static void Map(WebApplication app, SheetStore store) =>
        app.MapGet("/feeds/download/spreadsheets/Export", (string? key, string? exportFormat) =>
        {
            if (exportFormat != "xlsx" || key is null || !store.Workbooks.TryGetValue(key, out var sheets)) return Results.NotFound();
            var stream = new MemoryStream();
            stream.SaveAs(sheets);
            stream.Position = 0;
            return Results.File(stream, "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet", key + ".xlsx");
        });
}
