using System.Globalization;
using Furnish.Engine;

namespace Furnish.Game.Data;

/// <summary>
/// Sprites by name from the game's two sprite atlases (picture folders named by the template
/// "resources/Managers/ControllerSprite"). Made from that template on first use and kept across scene loads.
/// </summary>
public sealed class ControllerSprite : Component
{
    public const string TemplateKey = "Managers/ControllerSprite";

    public enum AtlasType { ResourceIcon = 0, Dynamic = 1 }

    // Game state of the current world: a new world starts from these values.
    private sealed class SpriteSlot
    {
        public ControllerSprite? _instance;
    }

    private static ControllerSprite? _instance { get => PerWorld<SpriteSlot>.Current._instance; set => PerWorld<SpriteSlot>.Current._instance = value; }

    /// <summary>The folder of each atlas below the content root, indexed by <see cref="AtlasType"/>.</summary>
    public List<string> AtlasSprites = new();

    public static ControllerSprite Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance)) return _instance;
            _instance = World.Current.FindFirstActive<ControllerSprite>() ?? Create();
            return _instance;
        }
    }

    private static ControllerSprite Create()
    {
        var templates = World.Current.Templates;
        GameObject go;
        if (templates.Contains(TemplateKey)) go = templates.Instantiate(TemplateKey);
        else
        {
            Log.Error($"[ControllerSprite] the template {TemplateKey} is missing; no sprites can be found.");
            go = new GameObject(nameof(ControllerSprite));
        }
        EngineObject.DontDestroyOnLoad(go);
        return go.GetComponent<ControllerSprite>() ?? go.AddComponent<ControllerSprite>();
    }

    public void Init() { }

    public Sprite? Get(string name, AtlasType type)
    {
        var i = (int)type;
        if (i < 0 || i >= AtlasSprites.Count) return null;
        return World.Current.Assets.TryLoad<Sprite>(AtlasSprites[i] + "/" + name);
    }

    public Sprite? GetResourceIcon(TypeResource type) => Get(((int)type).ToString(CultureInfo.InvariantCulture), AtlasType.ResourceIcon);

    // A badge is looked up on every drop: its names are made once.
    private static readonly string[] ComboNames = Enumerable.Range(0, GameConsts.MAX_COMBO_MERGE + 1).Select(i => Numbered("combo_", i)).ToArray();

    private string? _comboAtlas;
    private string[] _comboKeys = [];

    public Sprite? GetCombo(int comboIndex)
    {
        var atlas = (int)AtlasType.Dynamic;
        if ((uint)comboIndex >= (uint)ComboNames.Length || atlas >= AtlasSprites.Count) return Get(Numbered("combo_", comboIndex), AtlasType.Dynamic);
        // The badges' full keys too are made once per atlas, not joined on every drop.
        if (!ReferenceEquals(_comboAtlas, AtlasSprites[atlas]))
        {
            _comboAtlas = AtlasSprites[atlas];
            _comboKeys = Array.ConvertAll(ComboNames, n => _comboAtlas + "/" + n);
        }
        return World.Current.Assets.TryLoad<Sprite>(_comboKeys[comboIndex]);
    }

    public Sprite? GetIconTime(int index) => Get(Numbered("time_", index + 1), AtlasType.Dynamic);

    public Sprite? GetSelectStageHolder(int type) => Get(Numbered("select_stage_", type), AtlasType.Dynamic);

    public Sprite? GetBonusSkill(string id) => Get(id, AtlasType.ResourceIcon);

    public Sprite? GetRankBg(int rank) => null;

    private static string Numbered(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);
}
