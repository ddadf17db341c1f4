using System.Runtime.InteropServices;
using Furnish.Engine;

namespace Furnish.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game like closing the window: the world's quit hooks run on the main thread
/// (storages saved, the SDK's queue parked, the store written) and the frame loop stops. A second signal while
/// that is under way is not held back, so a stuck game can still be stopped.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly object _gate = new();
    private World? _world;
    private bool _requested;

    public ShutdownSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The world whose quit a signal runs; a signal that came before it existed quits it at once.</summary>
    public void Attach(World world)
    {
        lock (_gate)
        {
            _world = world;
            if (_requested) PostQuit(world);
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        lock (_gate)
        {
            if (_requested) return; // the default action: the process ends now
            _requested = true;
            context.Cancel = true;
            Log.Info($"Signal {context.Signal}: quitting as when the window closes.");
            if (_world is { } world) PostQuit(world);
        }
    }

    private static void PostQuit(World world) => world.MainThread.Post(static w => ((World)w!).Quit(), world);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
