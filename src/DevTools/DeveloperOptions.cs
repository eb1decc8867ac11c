using Corvanth.Analytics;
using Corvanth.Lite.AntiPattern;
using Corvanth.Lite.Utils;
using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;
using PropertyChangedEventHandler = System.ComponentModel.PropertyChangedEventHandler;
using Stackfire.Engine;
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;
using Stackfire.Engine.Startup;

/// <summary>
/// The game's options container for the developer panel: version and build number, a reset of the
/// framework's save data, and test events through the analytics manager. It registers with the
/// panel (the engine's <see cref="OptionsRegistry"/>, whose model is in Stackfire.Engine.DeveloperPanel) once,
/// after the application's first scene has loaded; the window draws it (Desktop's DeveloperPanelPainter).
/// </summary>
public partial class DeveloperOptions : System.ComponentModel.INotifyPropertyChanged
{
    private const string FrameworkCategory = "Vevuvirod Urid Utils";
    private const string AnalyticsCategory = "Analytics Utils";

    private static AnalyticsManager? _analyticsManager;
    private static ISaveSystem? _saveSystem;
    private static DeveloperOptions? _current;

    public event DeveloperOptionsPropertyChanged? PropertyChanged;

    public event PropertyChangedEventHandler? InterfacePropertyChangedEventHandler;

    event PropertyChangedEventHandler? System.ComponentModel.INotifyPropertyChanged.PropertyChanged
    {
        add => InterfacePropertyChangedEventHandler += value;
        remove => InterfacePropertyChangedEventHandler -= value;
    }

    /// <summary>The registered container; null until <see cref="OnStartup"/> has run.</summary>
    public static DeveloperOptions? Current => _current;

    [Category(FrameworkCategory)]
    [Sort(0)]
    public string VersionNumber => Platform.Current.AppVersion;

    [Category(FrameworkCategory)]
    [Sort(0)]
    public int BuildNumber => BuildNumberContainer.Instance.BuildNumber;

    /// <summary>The target of the test events.</summary>
    public static void AddAnalyticsDependencies(AnalyticsManager analyticsManager) => _analyticsManager = analyticsManager;

    /// <summary>The target of the data reset.</summary>
    public static void AddFrameworkLiteDependencies(ISaveSystem saveSystem) => _saveSystem = saveSystem;

    /// <summary>Creates the container and adds it to the panel's options registry of the current runtime.</summary>
    [RunAfterFirstSceneLoad]
    public static void OnStartup()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("developer options start with a running runtime");
        _current = new DeveloperOptions();
        runtime.OptionsRegistry.AddContainer(_current);
    }

    /// <summary>Clears every key of the framework's save data (the "SaveData" store), not the game's progress.</summary>
    [Category(FrameworkCategory)]
    [Sort(1)]
    public void RemoveAllSavedData()
    {
        if (_saveSystem is null)
        {
            if (!ServiceLocator.Instance.TryGetService<ISaveSystem>(out var found) || found is null)
            {
                Log.Warning("Save system not found");
                return;
            }
            _saveSystem = found;
        }
        _saveSystem.RemoveAllData();
    }

    [Category(AnalyticsCategory)]
    [Sort(2)]
    public void SendGameStartEvent() => WithManager()?.OnGameStarted("0");

    [Category(AnalyticsCategory)]
    [Sort(2)]
    public void SendGameCompletedEvent() => WithManager()?.OnGameCompleted(100, "0");

    [Category(AnalyticsCategory)]
    [Sort(2)]
    public void SendGameFailedEvent() => WithManager()?.OnGameFailed("0");

    [Category(AnalyticsCategory)]
    [Sort(2)]
    public void SendCustomEvent() => WithManager()?.OnCustomEvent("Analytics:TestEvent");

    [Category(AnalyticsCategory)]
    [Sort(2)]
    public void SendCustomEventWithValue() => WithManager()?.OnCustomEvent("Analytics:TestEvent:Value", 300);

    /// <summary>Raises both change notifications for <paramref name="propertyName"/>.</summary>
    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        InterfacePropertyChangedEventHandler?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    private static AnalyticsManager? WithManager()
    {
        if (_analyticsManager is null)
            Log.Warning("Analytics manager not found: test event not sent");
        return _analyticsManager;
    }

    /// <summary>Forgets the handed-over services and the registered container (tests start from a fresh run).</summary>
    internal static AnalyticsManager? HandedOverAnalyticsManager => _analyticsManager;

    internal static ISaveSystem? HandedOverSaveSystem => _saveSystem;

    internal static void ResetForTests()
    {
        _analyticsManager = null;
        _saveSystem = null;
        _current = null;
    }
}
