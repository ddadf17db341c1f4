namespace Furnish.Engine;

/// <summary>
/// The animation state of an object, reduced to what game code drives: named triggers. Clips and blending are
/// not part of this engine; a trigger is recorded so that whatever draws the object (or a test) can read it.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The last trigger set, or null.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>How many triggers were set since the object woke.</summary>
    public int TriggerCount { get; private set; }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
    }
}

/// <summary>A material's named colour properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public void SetColor(string property, Color color) => _colors[property] = color;

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public bool HasColor(string property) => _colors.ContainsKey(property);
}

/// <summary>A skinned mesh's renderer: this engine draws no meshes, but keeps the material that game code colours.</summary>
public sealed class SkinnedMeshRenderer : Component
{
    public Material Material { get; set; } = new();
}
