/*
 * Checks how the score module settles a locally stored score against the one on a leaderboard, for
 * boards where the higher or the lower score wins. Given seeds both sides, a test makes one read,
 * set or submit call, and the store and the board then show which side changed. Reading or setting
 * a best can pull a better server score into the store, while submitting sends a better local
 * score to the board. The last two tests check the leaderboard and login mocks by themselves.
 */
using Zelk.Tests.data;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class ScoreModuleTests : IDisposable
{
    private const string BOARD = "best";
    private readonly ProcessScope _prefs = new();
    private readonly PlayerPrefsModule _data = new(new JsonSerializerModule());
    /// <summary>
    /// The module under test uses this same board, so a test can seed the server side and read back
    /// what was submitted.
    /// </summary>
    private readonly LeaderBoardMock _board = new();
    private readonly ScoreModule _score;

    public ScoreModuleTests() => _score = new ScoreModule(_data, _board);

    public void Dispose() => _prefs.Dispose();

    /// <summary>
    /// Zero means that side is left unset, not that a zero is stored; the HasKey check for low
    /// scores depends on this.
    /// </summary>
    private void Given(int local, int server)
    {
        if (local != 0)
        {
            _data.SetInt(BOARD, local);
        }

        if (server != 0)
        {
            _board.SubmitPlayerScore(BOARD, server, null);
        }
    }

    [Theory]
    [InlineData(50, 80, 80, true, 80)]
    [InlineData(80, 50, 80, false, 80)]
    [InlineData(0, 0, 0, false, 0)]
    [InlineData(30, 30, 30, false, 30)]
    public void Best_high_score_takes_the_better_server_score_into_the_store(int local, int server, int best, bool fromServer, int stored)
    {
        Given(local, server);

        Assert.Equal(best, _score.GetBestHighScore(BOARD, out var isServerScore));
        Assert.Equal(fromServer, isServerScore);
        Assert.Equal(stored, _score.GetLocalScore(BOARD));
        // By now the store holds the better score, so the overload without the flag must return
        // the same value.
        Assert.Equal(best, _score.GetBestHighScore(BOARD));
    }

    [Theory]
    [InlineData(0, 30, 0, false, 0)]
    [InlineData(40, 30, 30, true, 30)]
    [InlineData(20, 30, 20, false, 20)]
    [InlineData(20, -5, 20, false, 20)]
    [InlineData(0, 0, 0, false, 0)]
    public void Best_low_score_takes_a_smaller_positive_server_score_but_keeps_a_local_zero(int local, int server, int best, bool fromServer, int stored)
    {
        // A local 0 stays the best even against a server 30, as nothing positive is below it. A
        // server score of -5 is below 20 but is ignored for not being positive.
        Given(local, server);

        Assert.Equal(best, _score.GetBestLowScore(BOARD, out var isServerScore));
        Assert.Equal(fromServer, isServerScore);
        Assert.Equal(stored, _score.GetLocalScore(BOARD));
    }

    [Theory]
    [InlineData(0, 0, 10, true, 10)]
    [InlineData(10, 0, 10, false, 10)]
    [InlineData(10, 0, 11, true, 11)]
    [InlineData(5, 20, 15, false, 20)]
    public void A_new_high_score_is_stored_only_when_it_beats_the_best(int local, int server, int score, bool taken, int stored)
    {
        // With 5 local and 20 on the server, a new 15 beats the local score but not the best. It
        // is refused, and the store still moves from 5 to 20.
        Given(local, server);

        Assert.Equal(taken, _score.SetNewBestHighScore(score, BOARD));
        Assert.Equal(stored, _score.GetLocalScore(BOARD));
    }

    [Theory]
    [InlineData(0, 0, 0, false, 0)]
    [InlineData(0, 0, -3, false, 0)]
    [InlineData(0, 0, 12, true, 12)]
    [InlineData(12, 0, 12, false, 12)]
    [InlineData(12, 0, 11, true, 11)]
    [InlineData(40, 30, 35, false, 30)]
    public void A_new_low_score_is_stored_only_when_positive_and_below_the_best(int local, int server, int score, bool taken, int stored)
    {
        // With no score on either side the first positive one is taken, so 12 is stored. With 40
        // local and 30 on the server, 35 is refused and the store ends at 30.
        Given(local, server);

        Assert.Equal(taken, _score.SetNewBestLowScore(score, BOARD));
        Assert.Equal(stored, _score.GetLocalScore(BOARD));
        // A refused first score must leave no key behind, not even one holding zero.
        Assert.Equal(stored != 0, _prefs.Store.HasKey(BOARD));
    }

    [Theory]
    [InlineData(10, 10, false, 10)]
    [InlineData(12, 10, true, 12)]
    [InlineData(0, 0, false, 0)]
    public void A_high_score_is_submitted_only_when_the_local_one_is_better(int local, int server, bool submitted, int onBoard)
    {
        Given(local, server);
        var results = new List<bool>();

        Assert.Equal(submitted, _score.SubmitBestHighScore(BOARD, results.Add));

        // The callback gets the same answer as the return value, also when nothing is sent.
        Assert.Equal([submitted], results);
        Assert.Equal(onBoard, _score.GetServerScore(BOARD, 0));
        // The board is now level with the local score or ahead of it, so a second submit is
        // refused; the null callback must be tolerated.
        Assert.False(_score.SubmitBestHighScore(BOARD, null));
    }

    [Theory]
    [InlineData(0, 0, false, 0)]
    [InlineData(-1, 0, false, 0)]
    [InlineData(20, 0, true, 20)]
    [InlineData(20, 30, true, 20)]
    [InlineData(30, 30, false, 30)]
    [InlineData(40, 30, false, 30)]
    public void A_low_score_is_submitted_only_when_positive_and_below_the_servers(int local, int server, bool submitted, int onBoard)
    {
        // A board at 0 counts as having no score, so a local 20 is sent. A tie at 30 is not.
        Given(local, server);
        var results = new List<bool>();

        Assert.Equal(submitted, _score.SubmitBestLowScore(BOARD, results.Add));

        Assert.Equal([submitted], results);
        Assert.Equal(onBoard, _score.GetServerScore(BOARD, 0));
    }

    [Fact]
    public void Two_boards_are_submitted_together_when_either_improved()
    {
        // Board a is already level at 5 and b has no server score, so b alone makes the pair worth
        // sending.
        _data.SetInt("a", 5);
        _data.SetInt("b", 9);
        _board.SubmitPlayerScore("a", 5, null);
        var results = new List<bool>();

        Assert.True(_score.SubmitBestHighScore2("a", "b", results.Add));
        Assert.Equal((5, 9), (_board.GetPlayerScore("a", 0), _board.GetPlayerScore("b", 0)));

        Assert.False(_score.SubmitBestHighScore2("a", "b", results.Add));
        // One answer per call, not one per board; the second call finds both boards level.
        Assert.Equal([true, false], results);
    }

    [Fact]
    public void The_mock_board_answers_without_a_server()
    {
        var results = new List<bool>();
        _board.ConnectService(results.Add);
        _board.RequestPlayerScore(BOARD, results.Add);
        _board.SubmitPlayerScore("table", BOARD, 7, results.Add);
        _board.SubmitPlayerScore(null!, 3, results.Add);

        // Four calls were given the callback but two answers are expected, so adding an answer to
        // a mock method breaks this.
        Assert.Equal([true, true], results);
        Assert.Equal(-1, _board.GetPlayerScore(BOARD, -1));
        // A null board name is a usable key in the mock, while the score of 7 sent with a table
        // name is not kept.
        Assert.Equal(3, _board.GetPlayerScore(null!, 0));
        Assert.Equal(-1, _board.GetPlayerScore("table", BOARD, -1));
        Assert.Equal(string.Empty, _board.GetLastResult());
        Assert.Equal(0, new LeaderBoardMock().GetPlayerScore(BOARD, 0));
    }

    [Fact]
    public void The_mock_login_answers_as_the_cheater_and_skips_empty_callbacks()
    {
        var login = new LoginMock();
        var results = new List<bool>();

        login.Login("me", results.Add, false);
        login.IsHaveServerName(results.Add);
        login.SubmitName("me", results.Add);
        login.Login("me", null, true);
        login.IsHaveServerName(null);
        login.SubmitName("me", null);

        // Three answers in call order; the calls with a null callback add nothing and must not
        // throw.
        Assert.Equal([true, false, true], results);
        Assert.Equal(("Cheater", "Cheater", true, true, ""), (login.GetUserId(), login.GetUserName(), login.IsLoggedIn(), login.IsSubmitCountry(), login.GetCountry()));
    }
}
