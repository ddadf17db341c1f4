namespace Furnish.Game.Core;

/// <summary>Data of a game entity, by identifier.</summary>
/// <summary>What an entity is made from: its id, its name and the template that shows it.</summary>
public interface IEntityData
{
    int ID { get; }
    string Name { get; }
    string ControllerName { get; }

    /// <summary>The key of the object template whose root carries the entity's component; null when none.</summary>
    string? GetController();
}

/// <summary>Configuration of one visual effect.</summary>
public interface IVfxConfig
{
    string ID { get; }
    string GraphicPath { get; }

    /// <summary>Milliseconds.</summary>
    int Duration { get; }

    string AttachChildName { get; }
    string GetHandlerTag();
}

/// <summary>What the effect system asks its content from.</summary>
public interface IVfxContentLoader
{
    IVfxConfig GetVfxConfig(string id);
}

/// <summary>The content service: entity data and effect configurations by identifier.</summary>
public abstract class ServiceGameContent : IVfxContentLoader
{
    public abstract IEntityData GetEntityData(string id);
    public abstract IVfxConfig GetVfxConfig(string id);
}

/// <summary>The registered content service; this game ships no entity or effect content through it.</summary>
public sealed class FactoryContentManager : ServiceGameContent
{
    public override IEntityData GetEntityData(string id) => throw new NotImplementedException();
    public override IVfxConfig GetVfxConfig(string id) => throw new NotImplementedException();
}

public sealed class ResourceContentManager : ServiceGameContent
{
    public override IEntityData GetEntityData(string id) => throw new NotImplementedException();
    public override IVfxConfig GetVfxConfig(string id) => throw new NotImplementedException();
}
