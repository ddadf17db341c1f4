using Furnish.Engine;
using Furnish.Engine.UI;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay.Tutorial;

/// <summary>Finding and lifting the object a step points at.</summary>
public static class TutorialHelper
{
    public const string SortingLayerTutorial = "Tutorial";

    /// <summary>The first mark in the scene, inactive ones included, whose name is that member's; null when none.</summary>
    public static TutorialData? GetObjectByName(TutorialObject type)
    {
        var name = Enum.GetName(type);
        foreach (var scene in World.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                foreach (var data in root.GetComponentsInChildren<TutorialData>(includeInactive: true))
                    if (data.ObjectType == name) return data;
        return null;
    }

    /// <summary>Draws the object above the tutorial overlay; it takes the pointer only when <paramref name="interactable"/>.</summary>
    public static void SetHighlight(TutorialData data, bool interactable)
    {
        var go = data.GameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is null)
        {
            canvas = go.AddComponent<Canvas>();
            canvas.RequiresRaycaster = true;
            if (interactable) go.AddComponent<GraphicRaycaster>();
            go.SetActive(true);
        }
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SortingLayerTutorial;
        canvas.SortOrder = 1;
    }

    public static void RemoveHighlight(TutorialData data)
    {
        var go = data.GameObject;
        if (go.GetComponent<Canvas>() is not { } canvas) return;
        if (go.GetComponent<GraphicRaycaster>() is { } raycaster) EngineObject.DestroyImmediate(raycaster);
        EngineObject.DestroyImmediate(canvas);
    }
}
