using LiveDice.Game.Platform;

namespace LiveDice.Game.Tests.Fakes;

/// <summary>The backend's start-up, as the test sets it: initialised or not, and how the dependency check ends.</summary>
public sealed class FakeBackendApp : IBackendApp
{
    private TaskCompletionSource? held;

    public bool IsInitialized { get; set; } = true;

    public int DependencyChecks { get; private set; }

    public int AuthenticationInitializations { get; private set; }

    /// <summary>When set, starting the check throws this at once.</summary>
    public Exception? StartFailure { get; set; }

    /// <summary>When set, the check's task fails with this.</summary>
    public Exception? CheckFailure { get; set; }

    /// <summary>When set, the check stays pending until <see cref="CompleteCheck"/>.</summary>
    public bool HoldCheck { get; set; }

    public Task CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        if (StartFailure is not null)
        {
            throw StartFailure;
        }

        if (HoldCheck)
        {
            // Continuations run inside CompleteCheck, so the test knows they are done when it returns.
            held = new TaskCompletionSource();
            return held.Task;
        }

        return CheckFailure is null ? Task.CompletedTask : Task.FromException(CheckFailure);
    }

    public void CompleteCheck() => (held ?? throw new InvalidOperationException("No held check.")).SetResult();

    public void InitializeAuthentication() => AuthenticationInitializations++;
}
