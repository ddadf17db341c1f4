using Vantor.Sdk.Core;

namespace Vantor.Sdk.Host;

/// <summary>
/// The SDK's host: the game glue drives it from the main thread with one <see cref="Tick"/> per frame,
/// <see cref="Pause"/> / <see cref="Focus"/> for stop and continue, and <see cref="Quit"/> at exit.
/// Every handler and service runs in its own catch so one failure never skips the others
/// and nothing reaches the game.
/// </summary>
public sealed class VGameObj
{
    private readonly VantorLog log;
    private readonly List<ITerminalService> terminalServices = [];
    private readonly List<IPioneerService> pioneerServices = [];
    private readonly object serviceGate = new();
    private readonly Dictionary<Type, VComponent> components = new();
    private bool gameStop;
    private static VGameObj? _instance;

    internal VGameObj(VantorLog log)
    {
        this.log = log;
        ApplicationRunning = true;
        _instance = this;
    }

    /// <summary>The host of the process's SDK (the one created last).</summary>
    public static VGameObj? Instance => Volatile.Read(ref _instance);

    /// <summary>The host's component of type T, added when missing. Main thread.</summary>
    public T AddIfNotExist<T>() where T : VComponent, new() => (T)AddIfNotExist(typeof(T));

    /// <summary>The host's component of that type, added (constructed and woken) when missing. Main thread.</summary>
    public VComponent AddIfNotExist(Type type)
    {
        if (!typeof(VComponent).IsAssignableFrom(type))
            throw new ArgumentException(type.Name + " is not a host component", nameof(type));
        lock (components)
        {
            if (components.TryGetValue(type, out var existing))
                return existing;
        }

        var component = (VComponent)(Activator.CreateInstance(type)
                                     ?? throw new VSdkException("Failed to created instance of type: " + type.Name));
        lock (components)
        {
            if (components.TryGetValue(type, out var raced))
                return raced;
            components[type] = component;
        }

        component.Attach(this);
        return component;
    }

    /// <summary>Removes a component from the host (its <see cref="VComponent.OnDestroy"/> runs).</summary>
    public void Destroy(VComponent component)
    {
        lock (components)
        {
            if (!components.TryGetValue(component.GetType(), out var kept) || !ReferenceEquals(kept, component))
                return;
            components.Remove(component.GetType());
        }

        component.Detach();
    }

    public bool ApplicationRunning { get; private set; }

    public bool IsStopped => gameStop;

    /// <summary>Raised once per frame on the main thread.</summary>
    public VHandlerList OnUpdate { get; } = new();

    /// <summary>Raised on pause, focus loss and quit (once until the next continue).</summary>
    public VHandlerList OnGameStop { get; } = new();

    /// <summary>Raised on resume and focus regained after a stop.</summary>
    public VHandlerList OnGameContinue { get; } = new();

    /// <summary>Raised by a quit that comes while already stopped: work done since the stop is saved again.</summary>
    public VHandlerList OnQuitWhileStopped { get; } = new();

    /// <summary>Raised at the end of a quit, after the stop work: waits for pending saves.</summary>
    public VHandlerList OnQuitting { get; } = new();

    public void AddTerminalService(ITerminalService service)
    {
        lock (serviceGate)
            terminalServices.Add(service);
    }

    public void AddPioneerService(IPioneerService service)
    {
        lock (serviceGate)
            pioneerServices.Add(service);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Tick()
    {
        if (ApplicationRunning)
            OnUpdate.Raise(log);
    }

    public void Pause(bool paused)
    {
        if (!ApplicationRunning)
            return;
        if (paused)
            Stop();
        else
            Continue();
    }

    public void Focus(bool focused) => Pause(!focused);

    public void Quit()
    {
        if (!ApplicationRunning)
            return;
        ApplicationRunning = false;
        if (gameStop)
        {
            OnQuitWhileStopped.Raise(log);
            RunTerminalServices();
        }
        else
        {
            Stop();
        }

        OnQuitting.Raise(log);
    }

    private void Stop()
    {
        if (gameStop)
            return;
        gameStop = true;
        OnGameStop.Raise(log);
        RunTerminalServices();
    }

    private void Continue()
    {
        if (!gameStop)
            return;
        gameStop = false;
        IPioneerService[] pioneers;
        lock (serviceGate)
            pioneers = pioneerServices.ToArray();
        foreach (var service in pioneers)
        {
            try
            {
                service.OnPreContinue();
            }
            catch (Exception e)
            {
                log.Error(e);
            }
        }

        OnGameContinue.Raise(log);
    }

    private void RunTerminalServices()
    {
        ITerminalService[] terminals;
        lock (serviceGate)
            terminals = terminalServices.ToArray();
        foreach (var service in terminals)
        {
            try
            {
                service.OnPostStop();
            }
            catch (Exception e)
            {
                log.Error(e);
            }
        }
    }
}
