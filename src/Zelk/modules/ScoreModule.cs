/*
 * Reconciles two copies of a score, the stored int and the one the leaderboard service currently
 * answers. Reading a best is also a write: when the service's score wins, it is saved locally.
 * SetNewBest methods only store and SubmitBest methods only send what is stored, so a new score is
 * set first and submitted afterwards. No scores are requested here, and 0 stands for no score on
 * either side.
 */
namespace Zelk;

/// <summary>
/// Best scores per board: the local best is an int stored under the board's identifier; a better score from the
/// leaderboard service replaces it, and a better local score is submitted.
/// </summary>
public class ScoreModule : IScoreService
{
    public IDataService dataService;
    public ILeaderBoardService leaderBoardService;

    public ScoreModule(IDataService dataService, ILeaderBoardService lbService)
    {
        this.dataService = dataService;
        leaderBoardService = lbService;
    }

    public int GetBestHighScore(string leaderBoardID) => GetBestHighScore(leaderBoardID, out _);

    public int GetBestHighScore(string leaderBoardID, out bool isServerScore)
    {
        isServerScore = false;
        var local = GetLocalScore(leaderBoardID);
        var server = GetServerScore(leaderBoardID, 0);
        // A tie goes to the local score, so isServerScore is true only when the service is
        // strictly ahead and its value has just been saved.
        if (local >= server)
        {
            return local;
        }

        dataService.SetInt(leaderBoardID, server);
        isServerScore = true;
        return server;
    }

    public int GetBestLowScore(string leaderBoardID) => GetBestLowScore(leaderBoardID, out _);

    /// <summary>A local 0 (no score yet) is kept even when the server holds a positive one.</summary>
    public int GetBestLowScore(string leaderBoardID, out bool isServerScore)
    {
        isServerScore = false;
        var local = GetLocalScore(leaderBoardID);
        var server = GetServerScore(leaderBoardID, 0);
        // Lower is better, but 0 means no score. Local 50 against server 40 saves and returns 40;
        // local 50 against server 0 keeps 50.
        if (server >= local || server <= 0)
        {
            return local;
        }

        dataService.SetInt(leaderBoardID, server);
        isServerScore = true;
        return server;
    }

    public bool SetNewBestHighScore(int score, string leaderBoardID)
    {
        // The comparison covers the service too: with local 10, server 30 and a new 20, this call
        // saves 30 locally and the method returns false.
        if (GetBestHighScore(leaderBoardID) >= score)
        {
            return false;
        }

        dataService.SetInt(leaderBoardID, score);
        return true;
    }

    public bool SetNewBestLowScore(int score, string leaderBoardID)
    {
        var best = GetBestLowScore(leaderBoardID);
        // A best of 0 accepts any positive score; otherwise the new score must be strictly lower.
        if (score <= 0 || (best > 0 && score >= best))
        {
            return false;
        }

        dataService.SetInt(leaderBoardID, score);
        return true;
    }

    public bool SubmitBestHighScore(string leaderBoardID, Action<bool>? callback)
    {
        var local = GetLocalScore(leaderBoardID);
        if (GetServerScore(leaderBoardID, 0) < local)
        {
            // The callback now belongs to the service. Returning true means a submission was
            // started, not that it succeeded.
            leaderBoardService.SubmitPlayerScore(leaderBoardID, local, callback);
            return true;
        }

        Invoke(callback, false);
        return false;
    }

    public bool SubmitBestLowScore(string leaderBoardID, Action<bool>? callback)
    {
        var local = GetLocalScore(leaderBoardID);
        var server = GetServerScore(leaderBoardID, 0);
        // A missing local score is not sent, while a missing server score (0) lets any positive
        // local one through.
        if (local <= 0 || (server > 0 && local >= server))
        {
            Invoke(callback, false);
            return false;
        }

        leaderBoardService.SubmitPlayerScore(leaderBoardID, local, callback);
        return true;
    }

    /// <summary>Both boards are submitted when either one improved.</summary>
    public bool SubmitBestHighScore2(string boardId, string boardId2, Action<bool>? callback)
    {
        var local1 = GetLocalScore(boardId);
        var local2 = GetLocalScore(boardId2);
        if (GetServerScore(boardId, 0) < local1 || GetServerScore(boardId2, 0) < local2)
        {
            leaderBoardService.SubmitPlayerScore(boardId, local1, boardId2, local2, callback);
            return true;
        }

        Invoke(callback, false);
        return false;
    }

    public int GetLocalScore(string leaderBoardID) => dataService.GetInt(leaderBoardID, 0);

    public int GetServerScore(string leaderBoardID, int defaultValue) => leaderBoardService.GetPlayerScore(leaderBoardID, defaultValue);

    private static void Invoke(Action<bool>? callback, bool result) => callback?.Invoke(result);
}
