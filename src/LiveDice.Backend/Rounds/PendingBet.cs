namespace LiveDice.Backend.Rounds;

/// <summary>A bet waiting for its group: what was asked, when it arrived, and its answer once the group is durable.</summary>
internal sealed class PendingBet(string facebookId, string gate, long chip, string gameId, long arrivedMs)
{
    private readonly TaskCompletionSource<BetAnswer> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string FacebookId { get; } = facebookId;
    public string Gate { get; } = gate;
    public long Chip { get; } = chip;
    public string GameId { get; } = gameId;
    public long ArrivedMs { get; } = arrivedMs;

    public bool IsAnswered => _answer.Task.IsCompleted;

    public void Answer(BetAnswer answer) => _answer.TrySetResult(answer);

    /// <summary>The group could not be stored: the bet fails with it, nothing of it applied.</summary>
    public void Fail(Exception failure) => _answer.TrySetException(new InvalidOperationException("The bet could not be stored.", failure));

    /// <summary>The answer once the bet's group is stored; a failed group's bet throws.</summary>
    public Task<BetAnswer> Answered => _answer.Task;
}
