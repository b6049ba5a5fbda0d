using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The scene object that drains the <see cref="MainThreadQueue"/> once per frame. It lives in the stage's
/// persistent tree, so it survives scene reloads, and drains from <see cref="Stage.BeforeFrame"/>, before
/// input and the behaviours' frame callbacks.
/// </summary>
public sealed class MainThreadQueueRunner : Behaviour
{
    public const string ElementName = "MainThreadQueueRunner";

    private Stage? hooked;

    /// <summary>Puts the runner on <paramref name="stage"/> once; later calls for the same stage do nothing.</summary>
    public static MainThreadQueueRunner Initialize(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var existing = stage.Persistent.Find(ElementName)?.GetComponent<MainThreadQueueRunner>();
        if (existing is not null && !existing.Element.IsDestroyRequested)
        {
            return existing;
        }

        var element = new Element(ElementName);
        stage.Persistent.AddChild(element);
        return element.AddComponent<MainThreadQueueRunner>();
    }

    /// <summary>Runs the queued actions; a failing one is written to the platform log and the rest wait for the next frame.</summary>
    public static void DrainOnce()
    {
        try
        {
            MainThreadQueue.Drain();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in a main-thread action: " + e);
        }
    }

    protected override void OnWake()
    {
        hooked = Stage;
        if (hooked is not null)
        {
            hooked.BeforeFrame += Drain;
        }
    }

    protected override void OnDestroyed()
    {
        if (hooked is not null)
        {
            hooked.BeforeFrame -= Drain;
            hooked = null;
        }
    }

    private static void Drain(float seconds) => DrainOnce();
}
