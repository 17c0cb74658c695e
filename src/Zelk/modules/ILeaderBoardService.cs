namespace Zelk;

/// <summary>A leaderboard service. Every callback takes a success flag.</summary>
public interface ILeaderBoardService
{
    void ConnectService(Action<bool>? callback);

    int GetPlayerScore(string leaderBoardID, int defaultValue);

    void RequestPlayerScore(string boardId, Action<bool>? callback);

    void RequestPlayerScore(string boardId1, string boardId2, Action<bool>? callback);

    void RequestPlayerScoreEvent(string tableScoreName, string boardId, Action<bool>? callback);

    void SubmitPlayerScore(string leaderBoardID, int value, Action<bool>? callback);

    void SubmitPlayerScore(string tableScoreName, string leaderBoardID, int value, Action<bool>? callback);

    void SubmitPlayerScore(string boardId1, int value1, string boardId2, int value2, Action<bool>? callback);

    void ShowLeaderBoard();

    void ShowLeaderBoard(string boardId, ILeaderBoardView view);

    void ShowLeaderBoard(string boardId, ILeaderBoardView view, string tableScoreName);

    void ShowLeaderBoard(string boardId1, string boardId2, ILeaderBoardView2 view);

    string GetLastResult();

    void ShowLeaderBoardCache(string boardId1, string boardId2, int cacheTop, int cacheRank, ILeaderBoardView2 view);

    void ShowLeaderBoardCache(string boardId, int cacheTop, int cacheRank, ILeaderBoardView view);

    void SetIsCache(bool isCache);
}
