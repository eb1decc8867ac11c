/*
 * Checks how ContentTypes turns a type name from content into a component type. The nested classes
 * create clashes of short names: UIButton with the engine's own class, and the two Twin classes
 * with each other. A name that resolves must leave the problem null, and one that does not must
 * return null with a reason.
 */
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tests.Content;

public sealed class ContentTypesTests
{
    /// <summary>Shares its short name with the engine's button on purpose.</summary>
    public sealed class UIButton : Component;

    /// <summary>
    /// Neither Twin belongs to the engine, so nothing ranks one above the other and the short name
    /// stays ambiguous.
    /// </summary>
    public sealed class TwinA
    {
        public sealed class Twin : Component;
    }

    public sealed class TwinB
    {
        public sealed class Twin : Component;
    }

    [Theory]
    [InlineData("UIButton", typeof(Stackfire.Engine.UI.UIButton))]
    [InlineData("Stackfire.Engine.UI.UIButton", typeof(Stackfire.Engine.UI.UIButton))]
    [InlineData("Stackfire.Engine.Tests.Content.ContentTypesTests.UIButton", typeof(UIButton))]
    [InlineData("Stackfire.Engine.Tests.Content.ContentTypesTests+UIButton", typeof(UIButton))]
    [InlineData("BindProbe", typeof(BindProbe))]
    public void Resolve_Name_FindsTheType(string name, Type expected)
    {
        // The short name gives the engine's button despite the clash; the nested one needs its
        // full name, with either a dot or a plus before the last part.
        Assert.Equal(expected, ContentTypes.Resolve(name, typeof(Component), out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("Twin", "is ambiguous")]
    [InlineData("NoSuchComponent", "unknown type 'NoSuchComponent'")]
    [InlineData("ProbeSettings", "which is not one")]
    public void Resolve_BadName_SaysWhy(string name, string reason)
    {
        // ProbeSettings does exist, but it is not a Component, so its reason differs from that of
        // an unknown name.
        Assert.Null(ContentTypes.Resolve(name, typeof(Component), out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
