using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay.Entities;

public interface IEntityManager
{
    IEnumerable<GameEntity> GetEntities();
    void Add(GameEntity gameEntity);
    void Remove(GameEntity gameEntity);
    GameEntity CreateEntity(IEntityData entityData);
    void Clear();
}

/// <summary>Keeps the game's entities and makes new ones from their templates.</summary>
public sealed class EntityManager : IEntityManager
{
    private readonly List<GameEntity> entities = new();

    public IEnumerable<GameEntity> GetEntities()
    {
        foreach (var e in entities) yield return e;
    }

    public void Add(GameEntity gameEntity) => entities.Add(gameEntity);

    public void Remove(GameEntity gameEntity) => entities.Remove(gameEntity);

    /// <summary>A new entity from its data's template, with the data applied; it is not added to the list.</summary>
    public GameEntity CreateEntity(IEntityData entityData)
    {
        var key = entityData.GetController();
        var templates = World.Current.Templates;
        if (string.IsNullOrEmpty(key) || !templates.Contains(key))
            throw new InvalidOperationException("Cannot find object for controller path " + entityData.ID);
        var go = templates.Instantiate(key);
        var entity = go.GetComponent<GameEntity>();
        if (entity is null)
        {
            EngineObject.DestroyImmediate(go);
            throw new InvalidOperationException("Cannot find object for controller path " + entityData.ID);
        }
        entity.ApplyData(entityData);
        return entity;
    }

    public void Clear()
    {
        foreach (var e in entities)
            if (EngineObject.IsAlive(e)) EngineObject.Destroy(e.GameObject);
        entities.Clear();
    }
}

/// <summary>Base of the entities the manager makes; every step is a no-op until a kind overrides it.</summary>
public class GameEntity : Component
{
    public virtual bool AbleToLevelUp() => true;
    public virtual bool CompareTo(GameEntity entity) => true;
    public virtual void ApplyData(IEntityData data) { }
    public virtual Furnish.Game.Data.TypeEntity GetEntityKind() => Furnish.Game.Data.TypeEntity.Undefined;
    public virtual void SetLevel(int level) { }
    public virtual int GetLevel() => 0;
    public virtual void LevelUp() { }
    public virtual IEntityData? GetData() => null;
    public virtual void BattleUpdate() { }
}
