/*
 * Exercises asset and data loading from the outside: scenes and backgrounds go through a
 * GameTestHost, while the sheet reader talks to a real development server started for the test.
 * Scene tests watch AnR.HandleCount to see that a load takes one handle and its unload gives it
 * back. The sheet test downloads rows of text by sheet name, then lets ParseSheet fill a small
 * object tree declared here.
 */
using System.Numerics;
using Furnish.DevServer;
using Furnish.Engine;
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Data;

/// <summary>Scene loads through the asset cache, the sprite-key check, backgrounds, and the spreadsheet reader against the development server.</summary>
public class SceneAndSheetTests
{
    [Fact]
    public void A_scene_loaded_by_key_is_remembered_until_it_is_unloaded()
    {
        using var t = new GameTestHost();
        t.World.Scenes.Define("Extra", scene => new GameObject("extra thing"));
        var handles = AnR.HandleCount;

        var scene = t.Host.Await(AnR.LoadScene("Extra", LoadSceneMode.Additive));
        Assert.True(scene.IsLoaded);
        Assert.Equal(handles + 1, AnR.HandleCount);
        // A key that was never loaded is ignored: it neither throws nor releases another scene's
        // handle.
        AnR.UnloadScene("Unknown");
        Assert.Equal(handles + 1, AnR.HandleCount);
        AnR.UnloadScene("Extra");
        Assert.False(scene.IsLoaded);
        Assert.Equal(handles, AnR.HandleCount);
    }

    [Fact]
    public void The_sprite_key_check_takes_member_names_only_and_backgrounds_come_from_the_cache()
    {
        using var t = new GameTestHost();
        Assert.Throws<ArgumentException>(() => { _ = AnR.CheckAssetIsAvailable<Sprite>("hint"); });
        var spawner = Furnish.Game.Gameplay.ControllerSpawner.Instance;
        var first = t.Host.Await(spawner.SpawnBackground("art/common/box"));
        Assert.NotNull(first);
        // The second request must hand back the same object, not load or build another.
        Assert.Same(first, t.Host.Await(spawner.SpawnBackground("art/common/box")));
    }

    /// <summary>
    /// ParseSheet matches sheets and columns to these field names, so renaming a field breaks the
    /// match. The starting values differ from the expected cells, so a field left unfilled fails
    /// the comparison.
    /// </summary>
    private sealed class Currency { public int id = -1; public int start = -1; public string name = ""; }
    private sealed class ShopRow { public string ico = ""; public string priceId = ""; }
    private sealed class Settings { public string title = ""; public Vector3 spawn = Vector3.Zero; public List<ShopRow> shop = new(); }
    private sealed class Book { public List<Currency> currencies = new(); public Settings settings = new(); }

    [Fact]
    public async Task A_published_sheet_downloads_and_fills_tables_rows_and_nested_sheets()
    {
        await using var server = await DevServerHost.StartAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var before = GSheetReader.Host;
        // Host is static and would send later downloads to a stopped server, hence the restore in
        // the finally block.
        GSheetReader.Host = server.BaseUrl;
        try
        {
            var sheets = await GSheetReader.DownloadSheet("dev-game-data").WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(["currencies", "settings", "shop"], sheets.Keys.Order());
            Assert.Equal("Gold", sheets["currencies"][0]["name"]);

            var book = new Book();
            GSheetReader.ParseSheet(sheets, book);
            Assert.Equal([(10001, 100, "Gold"), (10003, 5, "Energy")], book.currencies.Select(c => (c.id, c.start, c.name)));
            Assert.Equal("Furnish", book.settings.title);
            Assert.Equal(new Vector3(1, 2.5f, -3), book.settings.spawn);
            // Book has no shop field of its own: the separate shop sheet fills the list inside
            // settings.
            Assert.Equal(["ad", "12"], book.settings.shop.Select(s => s.priceId));

            // An unknown sheet must fail the task rather than return an empty result. The time
            // limit keeps a hung request from blocking the run.
            await Assert.ThrowsAnyAsync<Exception>(() => GSheetReader.DownloadSheet("no-such-sheet").WaitAsync(TimeSpan.FromSeconds(20)));
        }
        finally { GSheetReader.Host = before; }
    }
}
