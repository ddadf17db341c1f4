using Furnish.Engine;

namespace Furnish.Game.Data;

/// <summary>Marks a scene object a tutorial step can highlight; saved templates carry the member name.</summary>
public sealed class TutorialData : Component
{
    public TutorialObject Type;
    public string ObjectType = "";

    /// <summary>Before the component is written: the name stands for the member.</summary>
    public void OnBeforeSerialize() => ObjectType = Enum.GetName(Type) ?? "";

    /// <summary>After the component is read: a name that is no member fails here, as broken content should.</summary>
    public void OnAfterDeserialize() => Type = Enum.Parse<TutorialObject>(ObjectType, ignoreCase: false);

    /// <summary>Marks <paramref name="go"/> as the highlightable <paramref name="type"/>.</summary>
    public static TutorialData Mark(GameObject go, TutorialObject type)
    {
        var data = go.GetComponent<TutorialData>() ?? go.AddComponent<TutorialData>();
        data.Type = type;
        data.OnBeforeSerialize();
        return data;
    }
}
