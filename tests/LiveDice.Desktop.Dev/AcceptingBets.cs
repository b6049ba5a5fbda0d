using LiveDice.Game;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Dev;

/// <summary>A bet answer for the scripted round, whose room runs no round of its own to book bets in.</summary>
internal sealed class AcceptingBets(IFunctionsClient inner) : IFunctionsClient
{
    public Task<object?> CallAsync(string name, object? data, CancellationToken cancellationToken = default) =>
        name == Utils.playerBetting
            ? Task.FromResult<object?>("""{"status":"OK","message":"Đặt cược thành công"}""")
            : inner.CallAsync(name, data, cancellationToken);
}
