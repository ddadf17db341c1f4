/*
 * Loads typed lists of models from enciphered JSON and answers lookups on them.
 * FactoryCollection.Init walks the collection types and has each available collection read its
 * file, which must happen before lookups can find anything. Deserialising goes through
 * ModelConverter, which picks the parameter class from the "Type" inside the parameter object. The
 * game configuration lookup throws when an entry is missing, while the rarity lookup answers null.
 */
using Furnish.Engine;
using Furnish.Game.Core;
using Newtonsoft.Json;

namespace Furnish.Game.Data;

public enum CollectionType
{
    Rarities = 0,
    GameConfig = 1,
    Tutorial = 2,
}

public interface ICollection
{
    void Init();
}

/// <summary>A list of models shipped as an enciphered JSON file "Collections/" + key in the resources.</summary>
public abstract class Collection<TModel> : ICollection where TModel : class
{
    /// <summary>
    /// Null until Init or InitFromJson has run, and also after JSON whose whole content is null.
    /// Each load replaces the previous model.
    /// </summary>
    protected TModel? _model;
    protected string _key;

    protected Collection(CollectionType type) => _key = GetKey(type);

    /// <summary>
    /// The file name comes from the enum member's name, so renaming a CollectionType member changes
    /// which file is looked for.
    /// </summary>
    public static string GetKey(CollectionType type) => "collection_" + Enum.GetName(type)!.PascalToSnake();

    public string ResourcePath => "Collections/" + _key;

    public virtual void Init()
    {
        var assets = World.Current.Assets;
        var key = "resources/" + ResourcePath;
        // The key under "resources/" wins. Without it the bare path is used unchecked, so a
        // collection absent from both places fails in the read.
        var bytes = BoundedFile.ReadAllBytes(assets.PathOf(assets.Exists(key) ? key : ResourcePath));
        var json = Crypto.Decrypt(bytes);
        _model = JsonConvert.DeserializeObject<TModel>(json, new JsonSerializerSettings { Converters = { ModelConverter.Instance } });
    }

    /// <summary>Fills the collection from plain JSON (authoring and tests).</summary>
    public void InitFromJson(string json) =>
        _model = JsonConvert.DeserializeObject<TModel>(json, new JsonSerializerSettings { Converters = { ModelConverter.Instance } });

    public virtual TModel? Get() => _model;

    /// <summary>Whether the collection holds its models (from its file or from JSON).</summary>
    public bool IsLoaded => _model is not null;
}

public sealed class FactoryCollection : Factory<CollectionType, ICollection>
{
    public static void Init()
    {
        // A type for which the factory answers null is skipped. An exception from one collection
        // leaves the later ones unloaded.
        foreach (var type in Enum.GetValues<CollectionType>()) Get<ICollection>(type)?.Init();
    }
}

public enum TypeGameConfig
{
    TileConfig = 0,
    GamePlayConfig = 1,
    RandomSkill = 2,
}

public class ModelGameConfigParam
{
    public TypeGameConfig Type;
}

/// <summary>
/// ModelConverter populates an existing object, so members absent from the JSON keep their values:
/// with only startTurn given as 5, a fresh object still has initGateHp 1000 and initExp 300.
/// </summary>
[Factory(TypeGameConfig.GamePlayConfig, false)]
public class ModelGameConfigParamGameplay : ModelGameConfigParam
{
    public int startTurn = 10;
    public int initGateHp = 1000;
    public int initExp = 300;

    public ModelGameConfigParamGameplay() => Type = TypeGameConfig.GamePlayConfig;
}

public sealed class FactoryModelGameConfigParam : Factory<TypeGameConfig, ModelGameConfigParam> { }

public class ModelGameConfig
{
    public TypeGameConfig Type;
    public ModelGameConfigParam? Param;
}

[Factory(CollectionType.GameConfig, true)]
public sealed class CollectionGameConfig : Collection<List<ModelGameConfig>>
{
    public CollectionGameConfig() : base(CollectionType.GameConfig) { }

    /// <summary>
    /// Matches on the entry's own Type, while the class of Param follows the Type inside Param, so
    /// the two must agree or the cast throws. A missing entry and an unloaded collection both raise
    /// KeyNotFoundException; an entry without Param gives null.
    /// </summary>
    public T? Get<T>(TypeGameConfig type) where T : ModelGameConfigParam
    {
        var entry = _model?.FirstOrDefault(m => m.Type == type)
                    ?? throw new KeyNotFoundException($"The game configuration has no entry {type}.");
        return entry.Param is null ? null : (T)entry.Param;
    }
}

public enum TypeRarity
{
    COMMON = 0,
    RARE = 1,
    EPIC = 2,
    MYTHICAL = 3,
    LEGENDARY = 4,
}

public class ModelRarityParam
{
    public int ID;
    public string? Name;
    public int MaxLevelUnlock;
}

public sealed class FactoryModelRarityParam : Factory<TypeRarity, ModelRarityParam> { }

public class ModelRarity
{
    public TypeRarity Type;
    public ModelRarityParam Param = new();
}

[Factory(CollectionType.Rarities, true)]
public sealed class CollectionRarities : Collection<List<ModelRarity>>
{
    public CollectionRarities() : base(CollectionType.Rarities) { }

    /// <summary>
    /// Searches by Param.ID, not by the Type enum. The first match wins, and an unloaded collection
    /// gives null.
    /// </summary>
    public ModelRarity? Get(int rarityId) => _model?.FirstOrDefault(m => m.Param?.ID == rarityId);
}

public enum TypeEntity
{
    Undefined = 0,
    Stage = 1,
    ItemDragDrop = 2,
}

public class ModelEntity
{
    public int Id;
    public TypeEntity Type;
}

public sealed class FactoryModelEntity : Factory<TypeEntity, ModelEntity> { }
