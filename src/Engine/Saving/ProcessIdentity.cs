using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Stackfire.Engine.Saving;

/// <summary>
/// A process told apart from any later one that reuses its id: the id and the moment it started (on
/// Linux the start time in clock ticks since boot from /proc, elsewhere the start time the OS reports).
/// </summary>
internal readonly record struct ProcessIdentity(int Pid, long Start)
{
    public static ProcessIdentity Current { get; } = new(Environment.ProcessId, StartOf(Environment.ProcessId) ?? 0);

    /// <summary>True while the process this identity names is running (this one included).</summary>
    public bool IsAlive => Pid > 0 && StartOf(Pid) is { } start && start == Start;

    /// <summary>True when any process with <paramref name="pid"/> runs, whenever it started.</summary>
    public static bool AnyAlive(int pid) => pid > 0 && StartOf(pid) is not null;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a process's start time names the process; it times nothing")]
    private static long? StartOf(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // The 22nd field; the command name (field 2) is in parentheses and may itself hold spaces or ')'.
                var stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return long.Parse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                return null;
            }
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.StartTime.ToUniversalTime().Ticks;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }
}
