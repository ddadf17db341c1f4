using System.Numerics;
using Furnish.Engine;

namespace Furnish.Game.Core;

public static class ExtensionTransform
{
    public static void AttachTo(this Transform transform, Transform? parent, Vector3 position, float rotationZ, Vector3 scale)
    {
        transform.SetParent(parent, false);
        transform.LocalPosition = position;
        transform.LocalRotationZ = rotationZ;
        transform.LocalScale = scale;
    }

    /// <summary>Destroys (end of frame) every child but the first <paramref name="start"/> and the last <paramref name="end"/>.</summary>
    public static void DeleteAllChild(this Transform target, int start = 0, int end = 0)
    {
        for (var i = target.ChildCount - 1 - end; i >= start; i--) EngineObject.Destroy(target.GetChild(i).GameObject);
    }

    public static void DeleteAllChildImmediate(this Transform target, int start = 0, int end = 0)
    {
        for (var i = target.ChildCount - 1 - end; i >= start; i--) EngineObject.DestroyImmediate(target.GetChild(i).GameObject);
    }
}

public static class ExtensionDelayMethod
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time, unless the host is destroyed first.</summary>
    public static Task StartDelayMethod(this Component host, float seconds, Action? callback)
    {
        var task = Delay(seconds, callback, host.DestroyCancellationToken);
        task.Forget();
        return task;
    }

    public static async Task Delay(float seconds, Action? callback, CancellationToken ct = default)
    {
        await Wait.Seconds(seconds, ct);
        if (callback is null) { Log.Debug("Call back is destroyed"); return; }
        callback();
    }
}
