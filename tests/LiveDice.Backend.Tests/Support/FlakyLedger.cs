using System.Reflection;
using System.Runtime.ExceptionServices;
using LiveDice.Backend.Wallet;

namespace LiveDice.Backend.Tests.Support;

/// <summary>A ledger in memory whose chosen operation throws for as many calls as the test says, as a database that is down would.</summary>
public class FlakyLedger : DispatchProxy
{
    private ILedger _inner = null!;
    private string _failing = "";
    private int _failuresLeft;
    private Func<Exception> _failure = () => new LedgerUnavailableException("down");

    public static (ILedger Ledger, FlakyLedger Control) Create(long startingBalance = 1_500)
    {
        var ledger = Create<ILedger, FlakyLedger>();
        var control = (FlakyLedger)(object)ledger;
        control._inner = new Ledger(null, startingBalance);
        return (ledger, control);
    }

    /// <summary>The next <paramref name="calls"/> calls of the method named <paramref name="method"/> throw what <paramref name="failure"/> makes.</summary>
    public void Fail(string method, int calls, Func<Exception> failure)
    {
        _failing = method;
        _failuresLeft = calls;
        _failure = failure;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (targetMethod.Name == _failing && _failuresLeft > 0)
        {
            _failuresLeft--;
            throw _failure();
        }
        try
        {
            return targetMethod.Invoke(_inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
