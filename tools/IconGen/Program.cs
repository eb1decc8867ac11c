using System.Diagnostics;
using Stackfire.Tools.IconGen;
using StbImageWriteSharp;

// Writes the game's icons, panel images and splash card into assets/Resources/Icons (or the folder given with --out),
// the application's icon at each of its sizes into the Application folder beside it, and the same icon as the Windows
// executable's icon file, src/Desktop/Stackfire.ico (with --out, into that Application folder; --ico FILE chooses).
// --preview FILE also writes a contact sheet: every icon as drawn on a gate-blue tile and tinted dark on a light tile.
string? output = null, preview = null, ico = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--out")
        output = Path.GetFullPath(args[i + 1]);
    else if (args[i] == "--preview")
        preview = Path.GetFullPath(args[i + 1]);
    else if (args[i] == "--ico")
        ico = Path.GetFullPath(args[i + 1]);
}
if (args.Length % 2 != 0 || args.Length / 2 != (output is null ? 0 : 1) + (preview is null ? 0 : 1) + (ico is null ? 0 : 1))
{
    Console.Error.WriteLine("usage: IconGen [--out DIR] [--ico FILE.ico] [--preview FILE.png]");
    return 2;
}
if (output is null)
{
    var repository = FindRepositoryRoot();
    output = Path.Combine(repository, "assets", "Resources", "Icons");
    ico ??= Path.Combine(repository, "src", "Desktop", "Stackfire.ico");
}
Directory.CreateDirectory(output);
var drawn = new List<Canvas>();

var images = new List<(string Name, int Width, int Height, Action<Canvas> Draw)>();
images.AddRange(Icons.All.Select(i => (i.Name, Icons.Size, Icons.Size, i.Draw)));
images.Add(("RoundedRect", Panels.Size, Panels.Size, Panels.RoundedRect));
images.Add(("RoundedButton", Panels.Size, Panels.Size, Panels.RoundedButton));
images.Add(("GatePanel", Panels.Size, Panels.Size, Panels.GatePanel));
images.Add(("Spark", Panels.SparkSize, Panels.SparkSize, Panels.Spark));
images.Add(("Splash", Splash.Width, Splash.Height, Splash.Draw));

foreach (var (name, width, height, draw) in images)
{
    var watch = Stopwatch.StartNew();
    var canvas = new Canvas(width, height);
    draw(canvas);
    string path = Path.Combine(output, name + ".png");
    SavePng(path, canvas);
    Console.WriteLine($"{name,-15} {width}x{height}  {watch.ElapsedMilliseconds} ms  -> {path}");
    if (width <= Icons.Size)
        drawn.Add(canvas);
}

var application = Path.Combine(Path.GetDirectoryName(output)!, "Application");
Directory.CreateDirectory(application);
foreach (var size in AppIcon.Sizes)
{
    var watch = Stopwatch.StartNew();
    var canvas = new Canvas(size, size);
    AppIcon.Draw(canvas);
    string path = Path.Combine(application, $"Icon{size}.png");
    SavePng(path, canvas);
    Console.WriteLine($"{"Icon" + size,-15} {size}x{size}  {watch.ElapsedMilliseconds} ms  -> {path}");
}

{
    var watch = Stopwatch.StartNew();
    var sizes = IcoFile.Sizes.Select(size =>
    {
        var canvas = new Canvas(size, size);
        AppIcon.Draw(canvas);
        return canvas;
    }).ToList();
    ico ??= Path.Combine(application, "Stackfire.ico");
    Directory.CreateDirectory(Path.GetDirectoryName(ico)!);
    File.WriteAllBytes(ico, IcoFile.Make(sizes));
    Console.WriteLine($"{"Stackfire.ico",-15} {string.Join(", ", IcoFile.Sizes)} px  {watch.ElapsedMilliseconds} ms  -> {ico}");
}

if (preview is not null)
{
    const int tile = Icons.Size + 16, columns = 5;
    int rows = (drawn.Count * 2 + columns - 1) / columns;
    var sheet = new Canvas(columns * tile, rows * tile);
    for (int i = 0; i < drawn.Count * 2; i++)
    {
        int x = i % columns * tile, y = i / columns * tile;
        bool onBlue = i % 2 == 0;
        sheet.Fill(Shape.Box(x + tile / 2.0, y + tile / 2.0, tile / 2.0, tile / 2.0), onBlue ? Rgba.Hex("#2F80ED") : Rgba.Hex("#E8E8EC"));
        sheet.Draw(drawn[i / 2], x + 8, y + 8, onBlue ? Rgba.White : Rgba.Hex("#3A3F55"));
    }
    SavePng(preview, sheet);
    Console.WriteLine($"preview -> {preview}");
}
return 0;

// 8-bit RGBA, straight alpha, rows top to bottom, as the canvas gives them.
static void SavePng(string path, Canvas canvas)
{
    using var file = File.Create(path);
    new ImageWriter().WritePng(canvas.ToRgba8(), canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, file);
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
