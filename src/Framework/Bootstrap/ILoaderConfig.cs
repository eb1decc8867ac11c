namespace Corvanth.Lite.Bootstrap;

/// <summary>Loader configuration for starts from inside the editor. The run-time start-up does not read it.</summary>
public interface ILoaderConfig
{
    string MainScene { get; }

    EditorSceneLoadMode EditorSceneLoadMode { get; }

    string CurrentScenePath { get; set; }

    bool ShowSplashScreenOnPlay { get; }
}
