namespace Network.WebRequestModels;

/// <summary>Answer of "/api/leaderboard": one page of scores and the player's own place.</summary>
public sealed class LeaderboardModel : WebAnswer<LeaderboardModel>
{
    public List<Score> scores = [];

    /// <summary>The player's own place, counted from 0.</summary>
    public int self_index;

    public int self_score;
}

/// <summary>One row of a leaderboard page.</summary>
public sealed class Score
{
    public int user_id;
    public int score;
    public string nickname = "";
}
