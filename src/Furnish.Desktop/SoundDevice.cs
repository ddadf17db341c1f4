using System.Runtime.InteropServices;

namespace Furnish.Desktop;

/// <summary>
/// Decides before OpenAL loads whether there is anything to play sound on. Without a device OpenAL is pointed at
/// its null driver (ALSOFT_DRIVERS=null) so it neither fails nor probes for ever, and the game runs silent.
/// ALSOFT_DRIVERS and ALSOFT_CONF, when set, are OpenAL Soft's own choice and are followed.
/// </summary>
internal static class SoundDevice
{
    public static bool Probe()
    {
        var forced = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS");
        if (!string.IsNullOrEmpty(forced)) return !forced.Trim().Equals("null", StringComparison.OrdinalIgnoreCase);
        // A configuration of OpenAL Soft's own (e.g. its wave writer, which records the game to a file) chooses its driver.
        if (File.Exists(Environment.GetEnvironmentVariable("ALSOFT_CONF"))) return true;
        if (HasDevice()) return true;
        SetNativeVariable("ALSOFT_DRIVERS", "null");
        return false;
    }

    private static bool HasDevice()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    // .NET keeps its own copy of the environment; native libraries read the C library's.
    private static void SetNativeVariable(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try { _ = setenv(name, value, 1); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
