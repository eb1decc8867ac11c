/*
 * Runs ContentLocation.Resolve against real folders under a temporary root, with the game folder
 * one level below that root so content can lie beside the game or just above it. Content writes an
 * assets folder, sound or broken, and Environment supplies the variable lookup as a delegate, so
 * the process's own environment is never read or changed. Tests of a good folder compare the
 * returned path; tests of a bad one go through Fails and check the message of the StartupFailure.
 * The last tests vary the Need argument, which decides whether the same missing content is an
 * error.
 */
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// The content check at launch, before any window: the folder found as the search order says, and for each thing
/// missing one line that names it, where the game looked and what to do.
/// </summary>
public sealed class ContentLocationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty root of
    /// its own and Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("stackfire-location-").FullName;

    private string App => Path.Combine(_root, "game");

    public ContentLocationTests() => Directory.CreateDirectory(App);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Answers null for every name but STACKFIRE_ASSETS, and for that one too when no argument is
    /// given, just as an unset variable would.
    /// </summary>
    private static Func<string, string?> Environment(string? assets = null) => name => name == "STACKFIRE_ASSETS" ? assets : null;

    /// <summary>An assets folder at <paramref name="folder"/> with a build list and the scene files it names (none when <paramref name="buildList"/> is null).</summary>
    private static string Content(string folder, string? buildList = """{"scenes": ["Startup"]}""", params string[] scenes)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        if (buildList is not null)
            File.WriteAllText(Path.Combine(folder, "Scenes", "BuildList.json"), buildList);
        // The scene files come from this parameter and not from the build list's text, so a test
        // can list a scene and leave its file out.
        foreach (var scene in scenes)
            File.WriteAllText(Path.Combine(folder, "Scenes", scene + ".json"), """{"objects": []}""");
        return folder;
    }

    /// <summary>
    /// Assert.Throws accepts exactly StartupFailure, not a derived type, and hands it back so the
    /// caller can check its message.
    /// </summary>
    private StartupFailure Fails(Func<string, string?> environment, bool published, ContentLocation.Need need = ContentLocation.Need.Scenes) =>
        Assert.Throws<StartupFailure>(() => ContentLocation.Resolve(environment, App, published, need));

    [Fact]
    public void Resolve_CompleteFolderBesideTheGame_ReturnsIt()
    {
        var beside = Content(Path.Combine(App, "assets"), scenes: "Startup");

        Assert.Equal(beside, ContentLocation.Resolve(Environment(), App, published: true, ContentLocation.Need.Scenes));
    }

    [Fact]
    public void Resolve_PublishedWithoutAssets_SaysWhereItLookedAndToReinstall()
    {
        // A complete folder just above the game is exactly what a published build must not take.
        Content(Path.Combine(_root, "assets"), scenes: "Startup");

        var message = Fails(Environment(), published: true).Message;

        Assert.Contains(Path.Combine(App, "assets"), message, StringComparison.Ordinal);
        Assert.Contains("reinstall", message, StringComparison.Ordinal);
        Assert.Contains("STACKFIRE_ASSETS", message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void Resolve_DevelopmentBuild_TakesTheSourceTreesFolderAbove()
    {
        // The layout is the same as in the published test above; only the published flag differs,
        // and it turns the failure into a hit.
        var tree = Content(Path.Combine(_root, "assets"), scenes: "Startup");

        Assert.Equal(tree, ContentLocation.Resolve(Environment(), App, published: false, ContentLocation.Need.Scenes));
    }

    [Fact]
    public void Resolve_VariableNamingNoFolder_NamesTheVariableAndThePath()
    {
        var missing = Path.Combine(_root, "nowhere");
        // Sound content lies beside the game, so falling back to it would succeed: the failure
        // shows that a variable which is set but wrong is not passed over.
        Content(Path.Combine(App, "assets"), scenes: "Startup");

        var message = Fails(Environment(missing), published: true).Message;

        Assert.StartsWith("STACKFIRE_ASSETS names " + missing + ", which is not a folder", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the build list's text, the scene files to write and the expected fault. In
    /// the last row the list names two scenes but only Startup.json is written, so the fault is at
    /// index 1, "Game".
    /// </summary>
    public static TheoryData<string?, string[], string> BrokenFolders => new()
    {
        { null, [], "has no Scenes/BuildList.json" },
        { "{\"scenes\": [", [], "is broken: Scenes/BuildList.json: expected valid JSON" },
        { """{"scenes": ["Startup", "Game"]}""", ["Startup"], "is broken: Scenes/BuildList.json, field 'scenes[1]': expected the name of a scene file in Scenes/, found \"Game\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void Resolve_FolderWithoutASoundBuildList_NamesTheFolderAndTheFault(string? buildList, string[] scenes, string expected)
    {
        var folder = Content(Path.Combine(App, "assets"), buildList, scenes);

        var message = Fails(Environment(), published: true).Message;

        Assert.Contains(folder, message, StringComparison.Ordinal);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.Contains("reinstall the game", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resolve_ContentCheckOnAFolderWithoutBuildList_ReturnsTheFolderForTheCheckToReport()
    {
        var folder = Content(Path.Combine(App, "assets"), buildList: null);

        // With Need.Scenes this same folder fails, as the first row of BrokenFolders shows;
        // Need.Folder asks only that the folder exists.
        Assert.Equal(folder, ContentLocation.Resolve(Environment(), App, published: true, ContentLocation.Need.Folder));
    }

    [Fact]
    public void Resolve_ContentCheckWithoutAnyFolder_Fails()
    {
        Assert.StartsWith("its content was not found", Fails(Environment(), published: true, ContentLocation.Need.Folder).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resolve_DemoWithoutAnyContent_ReturnsNull()
    {
        // Nothing was written beside or above the game, yet Need.Nothing turns the missing folder
        // into null instead of an exception.
        Assert.Null(ContentLocation.Resolve(Environment(), App, published: true, ContentLocation.Need.Nothing));
    }
}
