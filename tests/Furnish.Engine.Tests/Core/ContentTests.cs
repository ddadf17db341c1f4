/*
 * Checks how content on disk becomes live objects and what happens when that content is bad. A new
 * temporary content folder holding one small SVG and a headless host are set up for each test. The
 * template tests write their JSON first and then construct a second host on the same folder, so
 * the file is there before that host starts. The remaining tests go to the sprite loader and the
 * asset database directly.
 */
using System.Numerics;
using Furnish.Engine;

namespace Furnish.Engine.Tests.Core;

public sealed class ContentTests : IDisposable
{
    private readonly TempDir _content = new();
    private readonly HeadlessHost _host;

    public ContentTests()
    {
        _host = new HeadlessHost(new EngineSettings { ContentDirectory = _content.Path, DataDirectory = _content.File("data") });
        Directory.CreateDirectory(_content.File("art"));
        // The drawing is 120 by 80 pixels. The template test expects 1.2 by 0.8 from it, so 100
        // pixels make one world unit.
        File.WriteAllText(_content.File("art/box.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"120\" height=\"80\"><rect width=\"120\" height=\"80\"/></svg>");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Templates name this component by its bare type name, and each public field takes a different
    /// kind of JSON value: a node path, an asset key, a number array or a string.
    /// </summary>
    public sealed class Holder : Component
    {
        public Transform? Target;
        public Sprite? Picture;
        public Vector3 Offset;
        public string Label = "";
        public string AwakeLabel = "";
        /// <summary>
        /// Copies the label at the moment Awake runs. A loader that filled the fields afterwards
        /// would leave this copy empty although Label itself ended up right.
        /// </summary>
        protected internal override void Awake() => AwakeLabel = Label;
    }

    /// <summary>
    /// The key may contain folders, which are created first: "templates/thing" becomes
    /// templates/thing.template.json, and the test then instantiates it as plain "thing".
    /// </summary>
    private void WriteTemplate(string key, string json)
    {
        var path = _content.File(key + ".template.json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void Data_templates_fill_fields_references_and_sprites_before_awake()
    {
        TemplateLibrary.RegisterComponentAssembly(typeof(Holder).Assembly);
        // Target points to a grandchild that is declared after the component and is inactive, so
        // the reference resolves only if the whole tree is known and inactive nodes are searched
        // too.
        WriteTemplate("templates/thing", """
            { "name": "Thing", "tag": "BoxContain", "layer": 4,
              "components": [ { "type": "Holder", "Target": "@inner/deep", "Picture": "art/box", "Offset": [1, 2, 0], "Label": "hi" } ],
              "children": [ { "name": "inner", "position": [1, 0, 0], "children": [ { "name": "deep", "active": false } ] } ] }
            """);
        using var reload = new HeadlessHost(new EngineSettings { ContentDirectory = _content.Path });
        var go = reload.World.Templates.Instantiate("thing");
        var h = go.GetComponent<Holder>()!;
        Assert.Equal("hi", h.AwakeLabel);
        Assert.Equal("deep", h.Target!.Name);
        Assert.False(h.Target.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(1.2f, 0.8f), h.Picture!.Size);
        Assert.Equal("BoxContain", go.Tag);
        Assert.Equal(4, go.Layer);
    }

    [Theory]
    [InlineData("{ \"name\": ", "not valid JSON")]
    [InlineData("{ \"components\": [ { \"type\": \"NoSuchThing\" } ] }", "unknown component type 'NoSuchThing'")]
    [InlineData("{ \"components\": [ { \"type\": \"Holder\", \"Picture\": \"art/missing\" } ] }", "art/missing")]
    [InlineData("{ \"components\": [ { \"type\": \"Holder\", \"Target\": \"@nope\" } ] }", "no node at '@nope'")]
    public void Broken_templates_fail_with_a_message_naming_the_template_and_the_problem(string json, string expected)
    {
        TemplateLibrary.RegisterComponentAssembly(typeof(Holder).Assembly);
        WriteTemplate("broken", json);
        using var reload = new HeadlessHost(new EngineSettings { ContentDirectory = _content.Path });
        var ex = Assert.Throws<TemplateException>(() => reload.World.Templates.Instantiate("broken"));
        Assert.Contains("broken", ex.Message);
        Assert.Contains(expected, ex.Message);
        // A failed instantiation must leave no half-built object of that name in the world.
        Assert.Null(GameObject.Find("broken"));
    }

    /// <summary>
    /// The first picture states its size outright, the second only through its viewBox. In the
    /// second just one side is too long, which is enough for refusal.
    /// </summary>
    [Theory]
    [InlineData("huge.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200000\" height=\"200000\"/>")]
    [InlineData("wide.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 9000 10\"/>")]
    public void A_picture_larger_than_the_bound_is_refused_by_name_before_any_pixel_is_made(string file, string svg)
    {
        File.WriteAllText(_content.File("art/" + file), svg);
        var ex = Assert.Throws<InvalidDataException>(() => Sprite.FromFile("art/" + file, _content.File("art/" + file)));
        Assert.Contains(file, ex.Message);
        Assert.Contains($"at most {Sprite.MaxPixelSide} pixels", ex.Message);
    }

    [Fact]
    public void Missing_asset_names_the_key_and_handles_count_references()
    {
        var assets = new AssetDatabase(_content.Path);
        var ex = Assert.Throws<AssetNotFoundException>(() => assets.Load<Sprite>("art/nothing"));
        Assert.Contains("art/nothing", ex.Message);
        var a = assets.Load<Sprite>("art/box");
        var b = assets.Load<Sprite>("art/box");
        Assert.Same(a, b);
        assets.Release("art/box", typeof(Sprite));
        // LoadedCount counts distinct assets, not handles: two loads of one key and one release
        // leave 1, and the second release brings it to 0. The failed load above adds nothing to
        // it.
        Assert.Equal(1, assets.LoadedCount);
        assets.Release("art/box", typeof(Sprite));
        Assert.Equal(0, assets.LoadedCount);
    }
}
