using System.Globalization;
using Corvanth.Analytics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Saving;

/// <summary>
/// The level flow of one load of the game scene: chooses and creates the level from the stored index,
/// reports its start, and on completion advances the index and opens the level-complete screen.
/// </summary>
public class GameManager : Component, IReadsAhead
{
    public static GameManager? instance;

    /// <summary>Developer switch: clear the whole progress store at creation.</summary>
    [Authored] internal bool ClearData;

    /// <summary>Zero-based index of the level being played.</summary>
    public int GameLevelIndex;

    /// <summary>Resource paths of the level templates in play order; repeats once the index passes the end.</summary>
    [Authored, TemplatePath] internal string[] LevelPaths = [];

    [Inject] public AnalyticsManager _analyticsManager = null!;

    protected override void OnCreate()
    {
        this.ClaimInstance(ref instance);

        if (ClearData)
            KeyValueStore.Clear();
    }

    /// <summary>While the splash still plays: the level the stored index will choose is read on the thread pool.</summary>
    void IReadsAhead.ReadAhead()
    {
        if (LevelPaths.Length == 0 || ClearData)
            return;
        var index = System.Math.Min(KeyValueStore.Peek(ProgressKeys.GameLevelIndex, 0), HighestIndex);
        Resources.ReadTemplateAhead(LevelPaths[LevelEntry(index, LevelPaths.Length)]);
    }

    protected override void OnFirstFrame()
    {
        GameLevelIndex = KeyValueStore.Load(ProgressKeys.GameLevelIndex, 0);
        // The level shown and reported is the index plus one, and a completion adds one more: the top index stays playable.
        if (GameLevelIndex > HighestIndex)
        {
            Log.Warning($"Level flow: the stored \"{ProgressKeys.GameLevelIndex}\" {GameLevelIndex} is beyond the last level index {HighestIndex}; playing that one");
            GameLevelIndex = HighestIndex;
        }
        UIManager.instance!.SetLevelText(GameLevelIndex + 1);

        if (LevelPaths.Length == 0)
            throw ContentException.At(this, nameof(LevelPaths), "expected at least one level template path, found none");
        var entry = LevelEntry(GameLevelIndex, LevelPaths.Length);
        var template = Resources.LoadTemplate(LevelPaths[entry])
                       ?? throw ContentException.At(this, $"{nameof(LevelPaths)}[{entry}]", $"expected a level template at \"{LevelPaths[entry]}\", found none");
        Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

        SendGameStartEvent(GameLevelIndex + 1);
    }

    /// <summary>
    /// The entry of the level list for an index. A negative index (only possible in a hand-edited file)
    /// wraps into the list instead of selecting nothing.
    /// </summary>
    internal static int LevelEntry(int index, int count)
    {
        var entry = index % count;
        return entry < 0 ? entry + count : entry;
    }

    /// <summary>The highest level index played: one below the largest integer, so that "index + 1" is always a level number.</summary>
    internal const int HighestIndex = int.MaxValue - 1;

    public void OnLevelComplete(int score, int bonus)
    {
        // Only a hand-edited index gets here; it stays at the top instead of wrapping to a negative one.
        if (GameLevelIndex < HighestIndex)
            GameLevelIndex += 1;
        else
            Log.Warning($"Level flow: the level index is at its highest, {HighestIndex}; it stays there");
        KeyValueStore.Save(ProgressKeys.GameLevelIndex, GameLevelIndex);
        UIManager.instance!.OnlevelComplete(bonus);
        SendGameCompletedEvent(score, GameLevelIndex);
        Runtime.Application.ReportLevelCompleted();
    }

    public void SendGameStartEvent(int level) => _analyticsManager.OnGameStarted(LevelText(level));

    public void SendGameCompletedEvent(int score, int level) => _analyticsManager.OnGameCompleted(score, LevelText(level));

    public void SendGameFailedEvent(int level) => _analyticsManager.OnGameFailed(0f, LevelText(level));

    public void RestartScene() => Runtime.Scenes.LoadScene(1);

    private static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture);
}
