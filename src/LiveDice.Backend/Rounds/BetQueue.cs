namespace LiveDice.Backend.Rounds;

/// <summary>
/// Group commit for bets. Bets that arrive while a group is being stored wait in the queue and go
/// together in the next group: one transaction and one disk flush for all of them. No thread of its own
/// and no thread blocked waiting: the caller that finds no group running stores groups until its own bet
/// is answered, then hands the rest of the queue to the thread pool, so one busy stream of bets never holds
/// a single caller; the others wait on their answer's task.
/// </summary>
internal sealed class BetQueue(Action<IReadOnlyList<PendingBet>> storeGroup)
{
    /// <summary>The most bets one group takes: bounds one transaction's time.</summary>
    public const int MaxGroup = 1_024;

    private readonly object _lock = new();
    private readonly List<PendingBet> _waiting = [];
    private bool _storing;

    /// <summary>Bets waiting for a group (not counting a group being stored).</summary>
    public int Waiting
    {
        get
        {
            lock (_lock) return _waiting.Count;
        }
    }

    /// <summary>Queues the bet; the task ends once its group is durable (or failed). A caller that stores the group does it before returning.</summary>
    public Task<BetAnswer> PlaceAsync(PendingBet bet)
    {
        bool lead;
        lock (_lock)
        {
            _waiting.Add(bet);
            lead = !_storing;
            _storing = true;
        }
        if (lead) Drain(bet);
        return bet.Answered;
    }

    private void Drain(PendingBet? mine)
    {
        while (true)
        {
            List<PendingBet> group;
            lock (_lock)
            {
                if (_waiting.Count == 0)
                {
                    _storing = false;
                    return;
                }
                if (mine is { IsAnswered: true })
                {
                    ThreadPool.UnsafeQueueUserWorkItem(static queue => queue.Drain(null), this, preferLocal: false);
                    return;
                }
                var count = Math.Min(_waiting.Count, MaxGroup);
                group = _waiting.GetRange(0, count);
                _waiting.RemoveRange(0, count);
            }
            try
            {
                storeGroup(group);
            }
            catch (Exception failure)
            {
                foreach (var bet in group) bet.Fail(failure);
            }
            foreach (var bet in group)
            {
                if (!bet.IsAnswered) bet.Fail(new InvalidOperationException("The group was stored without answering this bet."));
            }
        }
    }
}
