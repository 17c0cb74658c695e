/*
 * Keeps submitted scores in a dictionary from board name to the latest value, so code written
 * against ILeaderBoardService runs without a service. SubmitPlayerScore writes through Store and
 * the two-argument GetPlayerScore reads back, both passing the name through Key. The calls that
 * take a tableScoreName, the show calls and the request calls have empty bodies or answer a
 * default, and those empty bodies do not invoke their callbacks.
 */
namespace Zelk;

/// <summary>The stand-alone leaderboard: scores live in memory for the run; nothing is sent anywhere.</summary>
public class LeaderBoardMock : ILeaderBoardService
{
    /// <summary>
    /// Stays null until the first Store, so readers must check it.
    /// </summary>
    private Dictionary<string, int>? data;

    public void ConnectService(Action<bool>? callback) => callback?.Invoke(true);

    /// <summary>
    /// The default is returned both before anything is stored and for a board that has no entry.
    /// </summary>
    public int GetPlayerScore(string leaderBoardID, int defaultValue) =>
        data is not null && data.TryGetValue(Key(leaderBoardID), out var score) ? score : defaultValue;

    public int GetPlayerScore(string tableScoreName, string leaderBoardID, int defaultValue) => defaultValue;

    public void RequestPlayerScore(string boardId, Action<bool>? callback)
    {
    }

    public void RequestPlayerScore(string boardId1, string boardId2, Action<bool>? callback)
    {
    }

    public void RequestPlayerScoreEvent(string tableScoreName, string boardId, Action<bool>? callback)
    {
    }

    public void SubmitPlayerScore(string leaderBoardID, int value, Action<bool>? callback)
    {
        Store(leaderBoardID, value);
        callback?.Invoke(true);
    }

    public void SubmitPlayerScore(string tableScoreName, string leaderBoardID, int value, Action<bool>? callback)
    {
    }

    public void SubmitPlayerScore(string boardId1, int value1, string boardId2, int value2, Action<bool>? callback)
    {
        // With equal identifiers the second value wins.
        Store(boardId1, value1);
        Store(boardId2, value2);
        callback?.Invoke(true);
    }

    public void ShowLeaderBoard()
    {
    }

    public void ShowLeaderBoard(string boardId, ILeaderBoardView view)
    {
    }

    public void ShowLeaderBoard(string boardId, ILeaderBoardView view, string tableScoreName)
    {
    }

    public void ShowLeaderBoard(string boardId1, string boardId2, ILeaderBoardView2 view)
    {
    }

    public string GetLastResult() => string.Empty;

    public void ShowLeaderBoardCache(string boardId1, string boardId2, int cacheTop, int cacheRank, ILeaderBoardView2 view)
    {
    }

    public void ShowLeaderBoardCache(string boardId, int cacheTop, int cacheRank, ILeaderBoardView view)
    {
    }

    public void SetIsCache(bool isCache)
    {
    }

    // A missing identifier is one more board name rather than a crash.
    private static string Key(string? leaderBoardID) => leaderBoardID ?? string.Empty;

    private void Store(string leaderBoardID, int value)
    {
        // Overwrites without comparing: 50 followed by 30 leaves 30, so the caller decides which
        // score is better.
        data ??= new Dictionary<string, int>();
        data[Key(leaderBoardID)] = value;
    }
}
