/*
 * Tests the asset cache AnR and the reading of encrypted collections against a small content
 * folder written for each test. Assets come in by resource folder, by label or by single key, and
 * Get then finds them by name. The collection test encrypts a JSON list, lets the factory find the
 * collection and reads its parameters back as typed models. AnR and the log level are
 * process-wide, so Host resets the cache and the collection test restores the level.
 */
using System.Text;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;
using Furnish.Game.Tests.Core;

namespace Furnish.Game.Tests.Data;

[Collection(ProcessWide.Name)]
public sealed class AssetAndCollectionTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has folders of its own.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "furnish-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _data = Path.Combine(Path.GetTempPath(), "furnish-data-" + Guid.NewGuid().ToString("N"));
    private const string Template = "{\"name\":\"fx\",\"components\":[]}";

    public AssetAndCollectionTests()
    {
        // Common ends up with three templates and a text file that is no template. Twice holds two
        // files of the same name in different subfolders.
        Write("resources/Common/vfx_combo.template.json", Template);
        Write("resources/Common/box_contain_visual.template.json", Template);
        Write("resources/Common/notes.txt", "not a template");
        Write("resources/Twice/a/click.template.json", Template);
        Write("resources/Twice/b/click.template.json", Template);
        Write("resources/Common/click.template.json", Template);
        Write("sounds/click.wav", "RIFF");
        Write("sounds/bgmusic.wav", "RIFF");
        // The label audio covers whatever lies in sounds, here two clips.
        Write("manifest.json", "{\"labels\":{\"audio\":[\"sounds/*\"]}}");
        Directory.CreateDirectory(_data);
    }

    private void Write(string rel, string text)
    {
        var p = Path.Combine(_content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    private HeadlessHost Host()
    {
        var h = new HeadlessHost(new EngineSettings { DataDirectory = _data, ContentDirectory = _content });
        // Clears what an earlier test left in the static cache, which would upset the counts
        // below.
        AnR.Reset();
        return h;
    }

    public void Dispose()
    {
        try { Directory.Delete(_content, true); Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_common_folder_loads_again_without_failing_and_two_files_of_one_name_fail()
    {
        using var h = Host();
        AnR.LoadResourceByFolder<ObjectTemplate>(["Common"]);
        AnR.LoadResourceByFolder<ObjectTemplate>(["Common"]);
        // Three templates after two loads: names already cached are not added again, and notes.txt
        // is left out.
        Assert.Equal(3, AnR.ResourceCount);
        var fx = AnR.Get<ObjectTemplate>(AnR.CommonKey.VfxCombo);
        Assert.NotNull(fx);
        Assert.Equal("fx", fx.Instantiate().Name);
        // The name exists but holds a template, so asking for a sprite gives null instead of a
        // cast error.
        Assert.Null(AnR.Get<Sprite>(AnR.CommonKey.VfxCombo));
        // Assets are cached by bare file name, so a/click and b/click collide.
        Assert.Throws<ArgumentException>(() => AnR.LoadResourceByFolder<ObjectTemplate>(["Twice"]));

        AnR.ReleaseAll();
        Assert.Null(AnR.Get<ObjectTemplate>("vfx_combo"));
        AnR.LoadResourceByFolder<ObjectTemplate>(["Common"]);
        Assert.NotNull(AnR.Get<ObjectTemplate>("vfx_combo"));
    }

    [Fact]
    public void Labels_cache_by_asset_name_and_one_key_loads_once_for_two_requests()
    {
        using var h = Host();
        h.Await(AnR.LoadAddressableByLabels<AudioClip>(["audio"], true));
        Assert.NotNull(AnR.Get<AudioClip>(AnR.AudioKey.Click));
        Assert.NotNull(AnR.Get<AudioClip>(AnR.AudioKey.Bgmusic));
        Assert.Equal(2, AnR.GetAllAssetsByLabel<AudioClip>("audio")!.Count);
        Assert.Null(AnR.GetAllAssetsByLabel<AudioClip>("never"));

        var a = AnR.LoadAddressable<ObjectTemplate>("resources/Common/click");
        // Asked for before the first request is awaited; both must end with the same object.
        var b = AnR.LoadAddressable<ObjectTemplate>("resources/Common/click");
        h.Await(Task.WhenAll(a, b));
        Assert.Same(a.Result, b.Result);
        // One handle for the label and one for the key that both requests share.
        Assert.Equal(2, AnR.HandleCount);

        AnR.LoadResourceByFolder<ObjectTemplate>(["Common"]);
        Assert.Equal("resources/Common/click", AnR.Get<ObjectTemplate>("click")!.Key); // resources first
        AnR.ReleaseAll();
        Assert.Equal(0, AnR.HandleCount);
        Assert.Equal("bgmusic", AnR.GetKey(AnR.AudioKey.Bgmusic));
        // Enum members turn into snake case, with a number split off as a word of its own:
        // HintPhase2 gives hint_phase_2.
        Assert.Equal("hint_phase_2", AnR.GetKey(AnR.SpriteKey.HintPhase2));
        Assert.Equal("bg_1", AnR.GetKey(AnR.SpriteStageKey.Bg1));
    }

    [Fact]
    public void Collections_decipher_and_read_polymorphic_parameters()
    {
        // The entry type may be a number or a member name. The Param's own Type picks the model
        // class, and members left out keep their defaults, here 1000 and 300.
        var json = "[{\"Type\":1,\"Param\":{\"Type\":1,\"startTurn\":4}},{\"Type\":\"TileConfig\",\"Param\":{\"Type\":0}}]";
        // Creates the folder through Write; the empty file is then overwritten with the encrypted
        // bytes.
        Write("resources/Collections/collection_game_config.bytes", "");
        File.WriteAllBytes(Path.Combine(_content, "resources/Collections/collection_game_config.bytes"), Crypto.Encrypt(Encoding.UTF8.GetBytes(json)));
        using var h = Host();
        // FactoryCollection finds its collection through the registrations made here.
        Furnish.Game.Boot.FactoryHelper.Setup();
        Assert.Equal("collection_game_config", CollectionGameConfig.GetKey(CollectionType.GameConfig));
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, m) => lines.Add(m);
        var level = Log.MinimumLevel;
        // Lowered so that debug lines are captured too; the finally block puts the old level back.
        Log.MinimumLevel = LogLevel.Debug;
        Log.Written += capture;
        try
        {
            var c = FactoryCollection.Get<CollectionGameConfig>()!;
            c.Init();
            var p = c.Get<ModelGameConfigParamGameplay>(TypeGameConfig.GamePlayConfig)!;
            Assert.Equal((4, 1000, 300), (p.startTurn, p.initGateHp, p.initExp));
            Assert.Null(c.Get<ModelGameConfigParam>(TypeGameConfig.TileConfig));
        }
        finally { Log.Written -= capture; Log.MinimumLevel = level; }
        Assert.Contains("loi null target", lines);
    }
}
