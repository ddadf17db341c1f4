using Furnish.Engine;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>Common base of the room, the box and the items.</summary>
public abstract class Entity : Component
{
    public ModelEntity? Model { get; protected set; }

    /// <summary>The entity's record (a copy of what it was given).</summary>
    public ModelApiEntity? Data { get; private set; }

    public virtual void Init(ModelEntity model) { }

    public virtual void Reset() { }

    public virtual void SetData(ModelApiEntity data) => Data = data.Clone();
}
