using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;

namespace Furnish.Game.Gameplay;

/// <summary>The camera point and the box anchor of each phase index of a room.</summary>
public sealed class ItemStagePosEntity : Component
{
    public Transform[] arrPosContain = [];
    public Transform[] arrPosContainBox = [];

    /// <summary>Points the main camera at a phase: at once for the first, in 0.5 s for later ones.</summary>
    public void FocusPhaseIndex(int phaseIndex)
    {
        if (phaseIndex < 0 || phaseIndex >= arrPosContain.Length)
        {
            ReportBrokenMap($"no camera point for phase index {phaseIndex}");
            return;
        }
        var p = arrPosContain[phaseIndex].Position;
        if (phaseIndex == 0) CameraManager.Instance.SetPositionForCamera(CameraManager.CameraType.MainCamera, p);
        else CameraManager.Instance.SetPositionForCameraWithTween(CameraManager.CameraType.MainCamera, p, 0.5f);
        this.PostEvent(TypeGameEvent.FocusCamPhaseMap, p);
    }

    public Transform? GetPosBoxContainBasedPhaseIndex(int phaseIndex)
    {
        if (phaseIndex >= 0 && phaseIndex < arrPosContainBox.Length) return arrPosContainBox[phaseIndex];
        ReportBrokenMap($"no box anchor for phase index {phaseIndex}");
        return null;
    }

    private void ReportBrokenMap(string detail)
    {
        Log.Error($"Room '{GameObject.Name}': {detail}.");
        Links.Get<IGameplayScreens>().ShowInformation(StageConsts.ErrorLoadMap);
        GameplayNavigation.BackToMain();
    }

    /// <summary>World position of a phase's camera point (for the bot and tests).</summary>
    public Vector3? CameraPoint(int phaseIndex) =>
        phaseIndex >= 0 && phaseIndex < arrPosContain.Length ? arrPosContain[phaseIndex].Position : null;
}
