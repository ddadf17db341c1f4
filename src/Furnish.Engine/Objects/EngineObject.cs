using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Furnish.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so code holding a stale reference sees it as missing.
/// </summary>
public abstract class EngineObject
{
    private CancellationTokenSource? _lifetime;

    public virtual string Name { get; set; } = "";

    /// <summary>Set once the object has really been destroyed (end of frame, or at once for DestroyImmediate).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Cancelled when the object is destroyed; ties waits and tweens to its life.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _lifetime ??= new CancellationTokenSource();
            return _lifetime.Token;
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (_lifetime is null) return;
        try { _lifetime.Cancel(); }
        catch (AggregateException ex) { Log.Error($"A callback of '{Name}' failed on destroy: {ex.InnerException?.Message}"); }
    }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        World.Current.ScheduleDestroy(o);
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        World.Current.DestroyNow(o);
    }

    public static void DontDestroyOnLoad(GameObject go) => World.Current.Scenes.MoveToPersistent(go);
}
