/*
 * Turns a spreadsheet into objects in two stages. DownloadSheet fetches a workbook into memory,
 * and ReadWorkbook reduces it to texts by sheet, row and header. Then reflection writes the texts
 * into fields: ParseSheet matches fields to sheets, ParseTable rows to list elements, and ParseRow
 * cells to fields. ParseRow hands a plain cell to ReadCell but goes back to ParseTable when the
 * cell names a sheet, so references are followed to any depth and must not form a circle.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Furnish.Engine;
using MiniExcelLibs;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

/// <summary>
/// Development only: reads a published spreadsheet (downloaded as a workbook) into data objects. Every sheet
/// is a table; a row's cells are named by the sheet's first row. A cell holding another sheet's name fills
/// that field from the other sheet (nested tables).
/// </summary>
public static class GSheetReader
{
    public const string ExportPath = "/feeds/download/spreadsheets/Export";

    /// <summary>Workbooks above this size are not read.</summary>
    public const int MaxWorkbookBytes = 16 * 1024 * 1024;

    /// <summary>The spreadsheet service's address (a development setting; FURNISH_SHEET_HOST when not set here).</summary>
    public static string? Host { get; set; } = Environment.GetEnvironmentVariable("FURNISH_SHEET_HOST");

    public static HttpClient Http { get; set; } = new();

    /// <summary>Sheet name → rows; a row maps the column headers to the cells' texts.</summary>
    public static async Task<Dictionary<string, List<Dictionary<string, string>>>> DownloadSheet(string sheetKey)
    {
        if (string.IsNullOrEmpty(Host)) throw new InvalidOperationException("No spreadsheet host is set (GSheetReader.Host or FURNISH_SHEET_HOST).");
        var url = Host.TrimEnd('/') + ExportPath + "?key=" + Uri.EscapeDataString(sheetKey) + "&exportFormat=xlsx";
        using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var workbook = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            // Tested before each write while the body is still streaming, so an oversized workbook
            // is refused without being read to its end. Exactly 16777216 bytes still pass.
            if (workbook.Length + n > MaxWorkbookBytes) throw new InvalidDataException($"The sheet {sheetKey} is larger than {MaxWorkbookBytes} bytes.");
            workbook.Write(buffer, 0, n);
        }
        workbook.Position = 0;
        return ReadWorkbook(workbook);
    }

    public static Dictionary<string, List<Dictionary<string, string>>> ReadWorkbook(Stream workbook)
    {
        var sheets = new Dictionary<string, List<Dictionary<string, string>>>(StringComparer.Ordinal);
        foreach (var name in MiniExcel.GetSheetNames(workbook))
        {
            // Earlier reads have moved the stream, so it is rewound for each sheet and must be
            // seekable.
            workbook.Position = 0;
            var rows = new List<Dictionary<string, string>>();
            foreach (IDictionary<string, object?> row in MiniExcel.Query(workbook, useHeaderRow: true, sheetName: name))
            {
                var cells = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (header, value) in row)
                    cells[header] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                rows.Add(cells);
            }
            sheets.Add(name, rows);
        }
        return sheets;
    }

    /// <summary>
    /// With these flags GetFields returns private fields of the object's own class, but not those
    /// private to its base classes.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Fills every field of <paramref name="target"/> whose name is a sheet name.</summary>
    public static void ParseSheet(Dictionary<string, List<Dictionary<string, string>>> sheet, object target)
    {
        foreach (var f in target.GetType().GetFields(Fields))
        {
            if (!sheet.ContainsKey(f.Name)) continue;
            var value = f.GetValue(target) ?? Create(f.FieldType);
            if (value is null) continue;
            ParseTable(sheet, f.Name, value);
            // Needed when the value was created here or is a struct, since then only a boxed copy
            // has been filled.
            f.SetValue(target, value);
        }
    }

    /// <summary>A list gets one element per row (of the row's "$type" when given); anything else the first row.</summary>
    public static void ParseTable(Dictionary<string, List<Dictionary<string, string>>> sheet, string tableName, object value)
    {
        if (!sheet.TryGetValue(tableName, out var rows)) return;
        if (value is not IList list)
        {
            if (rows.Count > 0) ParseRow(sheet, tableName, 0, value);
            return;
        }
        // Existing entries go even if no row can be read afterwards.
        list.Clear();
        var elementType = value.GetType().IsGenericType ? value.GetType().GetGenericArguments()[0] : typeof(object);
        for (var i = 0; i < rows.Count; i++)
        {
            // A row that fails is logged and left out while the others are still read. The number
            // counts data rows from 1, so i = 0 is row 1, just below the headers. A failure inside
            // a nested list is caught there and does not cost the outer row.
            try
            {
                var type = rows[i].TryGetValue("$type", out var typeName) && !string.IsNullOrEmpty(typeName)
                    ? FindType(typeName) ?? throw new InvalidDataException($"unknown type '{typeName}'")
                    : elementType;
                var element = Create(type) ?? new object();
                ParseRow(sheet, tableName, i, element);
                list.Add(element);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"GSheetReader: {tableName} row {i + 1} is skipped: {ex.Message}");
            }
        }
    }

    public static T ParseRow<T>(Dictionary<string, List<Dictionary<string, string>>> sheet, string tableName, int rowIndex) where T : new()
    {
        // Boxed once, so that for a struct T the fields are set on the same copy that is returned.
        object value = new T();
        ParseRow(sheet, tableName, rowIndex, value);
        return (T)value;
    }

    public static void ParseRow(Dictionary<string, List<Dictionary<string, string>>> sheet, string tableName, int rowIndex, object target)
    {
        var row = sheet[tableName][rowIndex];
        foreach (var f in target.GetType().GetFields(Fields))
        {
            if (!row.TryGetValue(f.Name, out var text)) continue;
            // The sheet name is tested before the field's type, so any text equal to a sheet name
            // counts as a reference. Fields without a column keep their value.
            if (sheet.ContainsKey(text))
            {
                var nested = f.GetValue(target) ?? Create(f.FieldType);
                if (nested is null) continue;
                ParseTable(sheet, text, nested);
                f.SetValue(target, nested);
                continue;
            }
            f.SetValue(target, ReadCell(target, f, text));
        }
    }

    private static object? ReadCell(object target, FieldInfo f, string text)
    {
        var t = f.FieldType;
        // Covers numbers, booleans and any type with its own public static Parse(string): "42" for
        // an int field becomes 42.
        var parse = t.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (parse is not null && !t.IsEnum)
        {
            try { return parse.Invoke(null, [text]); }
            catch (TargetInvocationException ex)
            {
                Log.Debug("Error at : " + target.GetType().Name + ", " + f.Name);
                // Reflection wraps the error; the inner one is rethrown so that ParseTable logs
                // the real cause.
                throw ex.InnerException ?? ex;
            }
        }
        if (t.IsEnum) return Enum.Parse(t, text);
        if (t == typeof(string)) return text;
        if (t == typeof(Vector3))
        {
            // "(1, 2.5, 3)" loses its brackets and splits into 1, 2.5 and 3. Fewer than three
            // parts throw; further ones are ignored.
            var parts = text.Trim().TrimStart('(').TrimEnd(')').Split(',');
            return new Vector3(Float(parts[0]), Float(parts[1]), Float(parts[2]));
        }
        // Other types, such as arrays, are expected as JSON text in the cell.
        return JsonConvert.DeserializeObject(text, t);
    }

    private static float Float(string s) => float.Parse(s.Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// Null means the type cannot be made without arguments, and callers filling a field then skip
    /// it. Structs are let through because they can be created without declaring a constructor.
    /// </summary>
    private static object? Create(Type t) =>
        t == typeof(string) || t.IsAbstract || t.IsInterface || t.GetConstructor(Type.EmptyTypes) is null && !t.IsValueType ? null : Activator.CreateInstance(t);

    /// <summary>
    /// The fallback lets "$type" hold a bare class name; if several types share it, the first one
    /// found is taken.
    /// </summary>
    private static Type? FindType(string name) =>
        Type.GetType(name) ?? typeof(GSheetReader).Assembly.GetTypes().FirstOrDefault(t => t.Name == name || t.FullName == name);
}
