using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Stackfire.Tools.Release;

// Builds the release archives: for each platform, the README's publish command (in build folders of its own), its
// checks (the Windows executable is a GUI program with the icon; the machine's own platform's game says its version and
// runs 60 headless frames), then Stackfire-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), and SHA256SUMS over
// the archives made, all into the folder given with --out.
// The version is the build's (Directory.Build.props), which the game's --version also prints.
string? output = null;
var rids = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length:
            output = Path.GetFullPath(args[++i]);
            break;
        case "--rid" when i + 1 < args.Length:
            rids.Add(args[++i]);
            break;
        default:
            return Usage($"unknown argument '{args[i]}'");
    }
}
if (output is null)
    return Usage("--out DIR is required");
var unknown = rids.Where(r => Target.All.All(t => t.Rid != r)).ToList();
if (unknown.Count > 0)
    return Usage($"unknown platform {string.Join(", ", unknown)}");
var targets = rids.Count == 0 ? Target.All : Target.All.Where(t => rids.Contains(t.Rid)).ToList();

var repository = FindRepositoryRoot();
var version = typeof(Target).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
Directory.CreateDirectory(output);
var staging = Path.Combine(output, ".publish");
var time = DateTimeOffset.UtcNow;
var archives = new List<string>();
// Frames of the published game's headless smoke run: one second of game time, the start screen up and running.
const int SmokeFrames = 60;
var all = Stopwatch.StartNew();
Console.WriteLine($"Stackfire {version}: {targets.Count} platform(s) into {output}");
try
{
    for (var n = 0; n < targets.Count; n++)
    {
        var target = targets[n];
        var step = $"[{n + 1}/{targets.Count}] {target.Rid}";
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"{step}: publishing ...");
        // Fresh folders of this run for the build's intermediate files and for the published game.
        var published = Path.Combine(staging, target.Rid, "game");
        var build = Path.Combine(staging, target.Rid, "build");
        Publisher.Publish(repository, target, published, build);
        Directory.Delete(build, recursive: true);
        Console.WriteLine($"{step}: published in {watch.Elapsed.TotalSeconds:0.0} s");
        if (target.IsWindows)
            Console.WriteLine($"{step}: {Publisher.CheckWindowsExecutable(published, target)}");
        if (IsThisMachine(target))
        {
            var (code, printed) = Publisher.RunGame(published, target, Path.GetTempPath(), "--version");
            if (code != 0 || printed.Trim() != version)
                throw new InvalidOperationException($"the published game says its version is '{printed.Trim()}' (status {code}), the build says {version}");
            Console.WriteLine($"{step}: the published game runs and says it is {version}");
            Console.WriteLine($"{step}: smoke run: {Publisher.SmokeRun(published, target, SmokeFrames)}");
        }
        var archive = Path.Combine(output, target.ArchiveName(version));
        var entries = Layout.For(target, version, published);
        if (target.Zipped)
            Archives.WriteZip(archive, entries, time);
        else
            Archives.WriteTarGz(archive, entries, time);
        archives.Add(archive);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{step}: {Path.GetFileName(archive)}, {entries.Count} files, {new FileInfo(archive).Length / 1048576.0:0.0} MiB ({watch.Elapsed.TotalSeconds:0.0} s)"));
    }
    var sums = Checksums.Write(output, archives);
    Console.WriteLine($"{Path.GetFileName(sums)}: {archives.Count} archive(s); all done in {all.Elapsed.TotalSeconds:0} s");
    return 0;
}
catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Release: {ex.Message}");
    return 1;
}
finally
{
    if (Directory.Exists(staging))
        Directory.Delete(staging, recursive: true);
}

static bool IsThisMachine(Target target) =>
    (target.IsLinux && OperatingSystem.IsLinux() || target.IsWindows && OperatingSystem.IsWindows() || target.IsMac && OperatingSystem.IsMacOS())
    && target.Rid.EndsWith(System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(), StringComparison.Ordinal);

static int Usage(string problem)
{
    Console.Error.WriteLine($"Release: {problem}");
    Console.Error.WriteLine("usage: dotnet run --project tools/Release -- --out DIR [--rid RID ...]");
    Console.Error.WriteLine($"  builds Stackfire-VERSION-RID archives and SHA256SUMS into DIR; RID: {string.Join(", ", Target.All.Select(t => t.Rid))} (default: all)");
    return 2;
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx")))
            return dir.FullName;
    }
    throw new DirectoryNotFoundException("the release tool runs from its build inside the Stackfire repository");
}
