namespace LiveDice.Toolkit;

/// <summary>Game time as the frame loop sees it; advanced only by <see cref="Stage.Step"/>.</summary>
public interface IFrameClock
{
    /// <summary>The seconds of the current frame.</summary>
    float FrameSeconds { get; }

    /// <summary>The sum of all frames' seconds so far.</summary>
    double SecondsSinceStart { get; }
}
