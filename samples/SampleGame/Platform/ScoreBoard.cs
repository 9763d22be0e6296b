namespace SampleGame.Services;

/// <summary>Score, best score and lives of one player.</summary>
public sealed class ScoreBoard
{
    /// <summary>Starts with <paramref name="lives"/> lives, no score, and the best score of earlier runs.</summary>
    public ScoreBoard(int lives, int best = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lives);
        StartingLives = lives;
        Lives = lives;
        Best = Math.Max(0, best);
    }

    /// <summary>Lives at the start of a round.</summary>
    public int StartingLives { get; }

    /// <summary>The score of the current round.</summary>
    public int Score { get; private set; }

    /// <summary>The best score of any round, earlier runs included.</summary>
    public int Best { get; private set; }

    /// <summary>Lives left in the current round.</summary>
    public int Lives { get; private set; }

    /// <summary>Whether the round has ended.</summary>
    public bool IsGameOver => Lives <= 0;

    /// <summary>Adds points; a finished round takes none.</summary>
    public void Add(int points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(points);
        if (IsGameOver)
        {
            return;
        }

        Score += points;
        Best = Math.Max(Best, Score);
    }

    /// <summary>Takes a life; returns whether the round ended with it.</summary>
    public bool LoseLife()
    {
        if (IsGameOver)
        {
            return true;
        }

        Lives--;
        return IsGameOver;
    }

    /// <summary>Starts a new round, keeping the best score.</summary>
    public void Restart()
    {
        Score = 0;
        Lives = StartingLives;
    }
}
