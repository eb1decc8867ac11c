using System.Reflection;
using System.Reflection.Emit;
using Stackfire.Engine.Content;

namespace Stackfire.Engine.Tests.Content;

/// <summary>
/// Where the assets folder is looked for, on a small tree of folders: root/x/y is the application's folder, and
/// root/assets, root/x/assets are what a development build would find above it (or what someone planted there).
/// </summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stackfire-content-folder-").FullName;

    private string App => Path.Combine(_root, "x", "y");

    public ContentFolderTests() => Directory.CreateDirectory(App);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Assets(string under)
    {
        var folder = Path.Combine(_root, under, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        return folder;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Find_AssetsBesideTheApplication_WinsOverAFolderAbove(bool searchAbove)
    {
        Assets("x");
        var beside = Assets("x/y");

        var found = ContentFolder.Find(null, App, searchAbove);

        Assert.Equal((beside, ContentSource.BesideApplication), (found.Folder, found.Source));
    }

    [Fact]
    public void Find_PublishedBuildWithAFolderPlantedAbove_FindsNothingAndLooksOnlyBesideItself()
    {
        // An executable under root/x/y must not take content from root/x/assets or root/assets.
        Assets("x");
        Assets("");

        var found = ContentFolder.Find(null, App, searchAbove: false);

        Assert.Null(found.Folder);
        Assert.Equal([Path.Combine(App, "assets")], found.Looked);
        Assert.False(found.SearchedAbove);
    }

    [Fact]
    public void Find_DevelopmentBuild_TakesTheNearestFolderAboveThatHoldsResources()
    {
        var top = Assets("");
        // A folder named assets without Resources/ is not a source tree's content: the search goes past it.
        var bare = Path.Combine(_root, "x", "assets");
        Directory.CreateDirectory(bare);

        var found = ContentFolder.Find(null, App, searchAbove: true);

        Assert.Equal((top, ContentSource.SourceTree), (found.Folder, found.Source));
        Assert.Equal([Path.Combine(App, "assets"), bare, top], found.Looked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Find_VariableSet_IsUsedEvenWhenOtherFoldersExist(bool searchAbove)
    {
        Assets("x/y");
        var named = Assets("elsewhere");

        var found = ContentFolder.Find(named, App, searchAbove);

        Assert.Equal((named, ContentSource.Variable), (found.Folder, found.Source));
    }

    [Fact]
    public void Find_VariableNamingNoFolder_FindsNothingAndDoesNotFallBack()
    {
        Assets("x/y");
        var missing = Path.Combine(_root, "missing");

        var found = ContentFolder.Find(missing, App, searchAbove: true);

        Assert.Null(found.Folder);
        Assert.Equal(ContentSource.Variable, found.Source);
        Assert.Equal([missing], found.Looked);
    }

    [Fact]
    public void IsPublished_ReadsTheMarkOfTheGivenAssembly()
    {
        Assert.True(ContentFolder.IsPublished(Marked("true")));
        Assert.False(ContentFolder.IsPublished(Marked("false")));
        // The test run's own assemblies are development builds.
        Assert.False(ContentFolder.IsPublished(typeof(ContentFolderTests).Assembly));
        Assert.False(ContentFolder.IsPublished(typeof(ContentFolder).Assembly));
    }

    private static AssemblyBuilder Marked(string value)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Marked" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        var constructor = typeof(AssemblyMetadataAttribute).GetConstructor([typeof(string), typeof(string)])!;
        assembly.SetCustomAttribute(new CustomAttributeBuilder(constructor, [ContentFolder.PublishedMetadataKey, value]));
        return assembly;
    }
}
