using System.Globalization;
using Corvanth.Lite.Utils;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Services;

namespace Stackfire.Framework.Tests;

/// <summary>
/// Entry point of this test assembly when it is started as a program of its own
/// (<c>dotnet Stackfire.Framework.Tests.dll save-loop DIR</c>): it saves in an endless loop so that a
/// test can kill it at a random moment. Each write carries a counter and a payload derived from it, so
/// a reader can tell a whole write from a torn one.
/// </summary>
public static class SaveLoopChild
{
    public const string Command = "save-loop";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || (args[0] != Command && args[0] != ProgressLoopChild.Command))
        {
            Console.Error.WriteLine($"usage: {Command}|{ProgressLoopChild.Command} DATA_DIR");
            return 2;
        }
        Platform.SetProcessPlatform(new TestPlatform(folder: args[1]));
        Log.SetSinks();
        if (args[0] == ProgressLoopChild.Command)
            return ProgressLoopChild.Run();
        var store = new SaveSystemJson("SaveData", false, 0f, true);
        store.InitSaveData(out _);
        var n = store.GetValue("n", 0);
        while (true)
        {
            n++;
            // One write carries both members, so the file always pairs n with its own payload.
            store.SetValue("n", n, SaveMode.Skip);
            store.SetValue("payload", Payload(n));
            KeyValueStore.Save("kv", Payload(n));
            AnnounceOnce();
        }
    }

    /// <summary>The line a child prints once its first round of writes is done: the test's kill delay starts then.</summary>
    public const string Saving = "saving";

    private static bool s_announced;

    /// <summary>Prints <see cref="Saving"/> the first time it is called.</summary>
    public static void AnnounceOnce()
    {
        if (s_announced)
            return;
        s_announced = true;
        Console.Out.WriteLine(Saving);
        Console.Out.Flush();
    }

    /// <summary>A few kilobytes that depend on <paramref name="n"/> throughout.</summary>
    public static string Payload(int n) =>
        string.Concat(Enumerable.Repeat(n.ToString(CultureInfo.InvariantCulture) + ";", 4096 / (n.ToString(CultureInfo.InvariantCulture).Length + 1)));
}
