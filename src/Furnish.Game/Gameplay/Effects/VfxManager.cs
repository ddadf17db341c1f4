using System.Numerics;
using Furnish.Engine;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Gameplay;

/// <summary>What to show: an effect by id at a place, optionally attached to a target.</summary>
public sealed class ShowVfxData
{
    public string vfxId = "";
    public Vector3 initPosition;
    public Quaternion initRotation = Quaternion.Identity;
    public Transform? attachTarget;
}

/// <summary>Makes the handler object of an effect by its handler name.</summary>
public interface IVfxHandlerCreator
{
    IVfxHandler CreateVfxHandler(string handlerName);
}

/// <summary>One shown effect.</summary>
public interface IVfxHandler
{
    void Init(Vector3 initPosition, Quaternion initRotation);
    void AssignGraphic(ObjectTemplate graphic);
    void AttachTarget(Transform? target, string? attachChildName);
    void Show(int duration);
    void Remove();
}

/// <summary>The template's general effect manager: effects described by configurations, shown by handlers.</summary>
public sealed class VfxController(IVfxAssetLoader vfxLoader, IVfxHandlerCreator vfxCreator, IVfxContentLoader vfxContentLoader)
{
    public IVfxAssetLoader vfxLoader = vfxLoader;
    public IVfxHandlerCreator vfxCreator = vfxCreator;
    public IVfxContentLoader vfxContentLoader = vfxContentLoader;

    /// <param name="overrideDuration">Milliseconds; the configuration's duration when not given.</param>
    public async Task<IVfxHandler> ShowVfx(ShowVfxData showData, int? overrideDuration = null)
    {
        var config = vfxContentLoader.GetVfxConfig(showData.vfxId);
        var handler = vfxCreator.CreateVfxHandler(config.GetHandlerTag());
        var graphic = await vfxLoader.LoadVfx(config.GraphicPath);
        if (graphic is not null) handler.AssignGraphic(graphic);
        handler.Init(showData.initPosition, showData.initRotation);
        handler.AttachTarget(showData.attachTarget, config.AttachChildName);
        handler.Show(overrideDuration ?? config.Duration);
        return handler;
    }
}

/// <summary>Handlers are object templates in the resource folder "VfxHandlers".</summary>
public sealed class ResourceVfxCreator : IVfxHandlerCreator
{
    public const string HANDLER_LOAD_PATH = "VfxHandlers/";

    /// <summary>Templates by handler name, looked at first (nothing fills it).</summary>
    public readonly Dictionary<string, ObjectTemplate> caches = new(StringComparer.Ordinal);

    public IVfxHandler CreateVfxHandler(string handlerName)
    {
        var templates = World.Current.Templates;
        var key = HANDLER_LOAD_PATH + handlerName;
        GameObject go;
        if (caches.TryGetValue(handlerName, out var cached)) go = cached.Instantiate();
        else if (templates.Contains(key)) go = templates.Instantiate(key);
        else throw new InvalidOperationException("Cannot find any handler with name <" + handlerName + ">");
        return go.Components.OfType<IVfxHandler>().FirstOrDefault()
               ?? throw new InvalidOperationException("Cannot find any handler with name <" + handlerName + ">");
    }
}

/// <summary>Shows its graphic for a while in milliseconds (scaled time), then removes itself.</summary>
public sealed class DefaultVfxHandler : Component, IVfxHandler
{
    public Transform? graphicHolder;
    public int remainDuration;
    public bool isActivated;
    public GameObject? graphicObject;

    private Transform Holder => graphicHolder ?? Transform;

    public void Init(Vector3 initPosition, Quaternion initRotation)
    {
        Transform.Position = initPosition;
        Transform.RotationZ = ZDegrees(initRotation);
    }

    public void AssignGraphic(ObjectTemplate graphic)
    {
        graphicObject = graphic.Instantiate(Holder);
        graphicObject.Transform.LocalPosition = Vector3.Zero;
        graphicObject.Transform.LocalRotationZ = 0;
    }

    public void AttachTarget(Transform? target, string? attachChildName)
    {
        if (target is null) return;
        var parent = !string.IsNullOrEmpty(attachChildName) && target.Find(attachChildName) is { } child ? child : target;
        Holder.SetParent(parent, false);
        Holder.LocalPosition = Vector3.Zero;
        Holder.LocalRotationZ = 0;
    }

    public void Show(int duration)
    {
        remainDuration = duration;
        isActivated = true;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!isActivated) return;
        remainDuration = Math.Max(0, (int)(remainDuration - Time.DeltaTime * 1000));
        if (remainDuration == 0) Remove();
    }

    public void Remove()
    {
        isActivated = false;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    // The turn about the screen's axis of a rotation.
    private static float ZDegrees(Quaternion q) =>
        MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
}
