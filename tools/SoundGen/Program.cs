using System.Globalization;
using Stackfire.Tools.SoundGen;

// Writes every game sound into assets/Resources/Sounds (or the folder given with --out).
string output = args.Length == 2 && args[0] == "--out"
    ? Path.GetFullPath(args[1])
    : Path.Combine(FindRepositoryRoot(), "assets", "Resources", "Sounds");
Directory.CreateDirectory(output);

foreach (var (name, make) in Recipes.All)
{
    var samples = Dsp.Finish(make());
    string path = Path.Combine(output, name + ".wav");
    Wav.Write(path, samples);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-14} {samples.Length / (double)Dsp.Rate,6:0.000} s  -> {path}"));
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx")))
            return dir.FullName;
    }
    throw new DirectoryNotFoundException("run from inside the Stackfire repository, or pass --out DIR");
}
