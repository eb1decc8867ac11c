using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;

namespace Corvanth.Lite.Bootstrap;

/// <summary>The start-up scene's loader must name a scene of the build list, or the game never leaves the splash.</summary>
internal sealed class SceneLoaderContentRule : IContentRule<SceneLoader>
{
    public void Check(SceneLoader loader, ContentRuleContext context)
    {
        BuildList list;
        try
        {
            list = BuildList.Load();
        }
        catch (ContentException)
        {
            // The build list's own fault is reported with its file.
            return;
        }
        if (loader.SceneToLoad < 0 || loader.SceneToLoad >= list.Count)
            context.Fault(loader, "_sceneToLoad", Problem(loader.SceneToLoad, list.Count));
    }

    internal static string Problem(int index, int scenes) =>
        $"expected the build index of a scene in Scenes/BuildList.json (0 to {scenes - 1}), found {index}";
}
