using System.Globalization;
using LiveDice.Game.Platform;

namespace LiveDice.Desktop.Host;

/// <summary>
/// The user's balance as the host sees it: followed from the room's database (the same value the game
/// follows) while the host has a screen up, starting from the record's balance.
/// </summary>
public sealed class HostWallet(IRealtimeDatabase database, HostUser user, IIcoinShop? shop) : IDisposable
{
    private long _balance = user.Balance;
    private IDatabaseSubscription? _feed;

    public HostUser User { get; } = user;

    public IIcoinShop? Shop { get; } = shop;

    /// <summary>The latest balance; read on the main thread, written by the feed on any thread.</summary>
    public long Balance => Interlocked.Read(ref _balance);

    /// <summary>Starts following the balance (a second call keeps the first feed).</summary>
    public void Follow()
    {
        _feed ??= database.Subscribe(new DatabaseQuery($"velto/users/{User.FacebookId}/totalIcoin"), DatabaseEventKind.Value, OnBalance);
    }

    public void Stop()
    {
        _feed?.Remove();
        _feed = null;
    }

    /// <summary>Buys a pack; the new balance shows at once, before the feed brings it.</summary>
    public long? Buy(long amount)
    {
        if (Shop?.Buy(amount) is not { } after)
            return null;
        Interlocked.Exchange(ref _balance, after);
        return after;
    }

    public void Dispose() => Stop();

    private void OnBalance(object? sender, DatabaseEvent e)
    {
        // A value that is not a whole number keeps the last one.
        if (e.Snapshot?.GetRawJsonValue() is { } raw && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance))
            Interlocked.Exchange(ref _balance, balance);
    }
}
