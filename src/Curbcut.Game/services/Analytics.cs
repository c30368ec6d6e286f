namespace Curbcut.Game.Services;

/// <summary>The analytics service: the standard level-start and level-complete events.</summary>
public interface IAnalytics
{
    /// <summary>Standard level-start event with a level-name argument and a table of values.</summary>
    void LevelStart(string levelName, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Standard level-complete event with a level-name argument and a table of values.</summary>
    void LevelComplete(string levelName, IReadOnlyDictionary<string, object> parameters);
}
