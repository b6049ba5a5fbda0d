/*
 * Each of the six stakes has its own database path, handler, subscription handle, remembered event
 * and label. RegisterFirebaseDatabase subscribes the handlers, and they pass their events to Show,
 * which remembers the event, checks it and writes its raw text to the label. UpdateValueBet sends
 * the remembered events through the same handlers, so live and replayed values obey the same
 * checks. The flag gameStopped links the two ends: registering clears it, unsubscribing sets it,
 * and while it is set Show changes no text. After a disable, RegisterFirebaseDatabase therefore
 * has to run before UpdateValueBet can show anything.
 */
using System.Globalization;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The six stake texts of the gates: the room's total and the user's own stake on each gate, shown as the
/// database sends them. The last event of each path is kept, so a resume can show the latest values at once.
/// </summary>
public sealed class IcoinOnTableController : Behaviour
{
    public const string ResetText = "0";

    /// <summary>
    /// Labels already assigned are kept; OnStart looks up the missing ones by element name. One
    /// that stays null is skipped when texts are written.
    /// </summary>
    public Label? myBetBig;
    public Label? myBetSmall;
    public Label? myBetTriple;
    public Label? totalBetBig;
    public Label? totalBetSmall;
    public Label? totalBetTriple;

    /// <summary>
    /// Tested in Show after the event is stored, so a set flag blocks the display but not the
    /// remembering.
    /// </summary>
    public bool gameStopped;

    public DatabaseReference? databaseReference;

    /// <summary>
    /// A handle is null while its path is not followed; Renew fills it and Drop empties it.
    /// </summary>
    public IDatabaseSubscription? refHandleTotalBetBigChanged;
    public IDatabaseSubscription? refHandleTotalBetSmallChanged;
    public IDatabaseSubscription? refHandleTotalBetTripleChanged;
    public IDatabaseSubscription? refHandleMyBetBigChanged;
    public IDatabaseSubscription? refHandleMyBetSmallChanged;
    public IDatabaseSubscription? refHandleMyBetTripleChanged;

    /// <summary>
    /// The last event of each path, kept across an unsubscribe and across both resets; only
    /// ForgetOwnStakes clears any, and only the user's own three.
    /// </summary>
    public DatabaseEvent? argsTotalBetBigChanged;
    public DatabaseEvent? argsTotalBetSmallChanged;
    public DatabaseEvent? argsTotalBetTripleChanged;
    public DatabaseEvent? argsMyBetBigChanged;
    public DatabaseEvent? argsMyBetSmallChanged;
    public DatabaseEvent? argsMyBetTripleChanged;

    /// <summary>Follows the six stake paths for the user <paramref name="facebookId"/>.</summary>
    public void RegisterFirebaseDatabase(string facebookId)
    {
        // A reference already present is kept. Without a platform it stays null, and the next call
        // tries again.
        databaseReference ??= RootOrNull();
        // Cleared before the reference is checked, so remembered events can be replayed even when
        // no subscription can be made.
        gameStopped = false;
        if (databaseReference is not { } root)
        {
            return;
        }

        // Renew ends the old subscription first, so registering again does not deliver events
        // twice, and a new facebookId moves the own stakes to that user's paths.
        Renew(ref refHandleTotalBetBigChanged, root, Total(Utils.BIG), HandleTotalBetBigChanged);
        Renew(ref refHandleTotalBetSmallChanged, root, Total(Utils.SMALL), HandleTotalBetSmallChanged);
        Renew(ref refHandleTotalBetTripleChanged, root, Total(Utils.TRIPLE), HandleTotalBetTripleChanged);
        Renew(ref refHandleMyBetBigChanged, root, Mine(Utils.BIG, facebookId), HandleMyBetBigChanged);
        Renew(ref refHandleMyBetSmallChanged, root, Mine(Utils.SMALL, facebookId), HandleMyBetSmallChanged);
        Renew(ref refHandleMyBetTripleChanged, root, Mine(Utils.TRIPLE, facebookId), HandleMyBetTripleChanged);
    }

    public void HandleTotalBetBigChanged(object? sender, DatabaseEvent args) =>
        Show(ref argsTotalBetBigChanged, args, totalBetBig, nameof(HandleTotalBetBigChanged));

    public void HandleTotalBetSmallChanged(object? sender, DatabaseEvent args) =>
        Show(ref argsTotalBetSmallChanged, args, totalBetSmall, nameof(HandleTotalBetSmallChanged));

    public void HandleTotalBetTripleChanged(object? sender, DatabaseEvent args) =>
        Show(ref argsTotalBetTripleChanged, args, totalBetTriple, nameof(HandleTotalBetTripleChanged));

    public void HandleMyBetBigChanged(object? sender, DatabaseEvent args) =>
        Show(ref argsMyBetBigChanged, args, myBetBig, nameof(HandleMyBetBigChanged));

    public void HandleMyBetSmallChanged(object? sender, DatabaseEvent args) =>
        Show(ref argsMyBetSmallChanged, args, myBetSmall, nameof(HandleMyBetSmallChanged));

    public void HandleMyBetTripleChanged(object? sender, DatabaseEvent args) =>
        Show(ref argsMyBetTripleChanged, args, myBetTriple, nameof(HandleMyBetTripleChanged));

    /// <summary>Every stake text back to "0" (the resume into another round).</summary>
    public void ResetValueIcoinOntable()
    {
        // Only the texts change. The remembered events stay, so a later UpdateValueBet can bring
        // the earlier values back.
        SetText(myBetBig, ResetText);
        SetText(myBetSmall, ResetText);
        SetText(myBetTriple, ResetText);
        SetText(totalBetBig, ResetText);
        SetText(totalBetSmall, ResetText);
        SetText(totalBetTriple, ResetText);
    }

    /// <summary>Every stake text back to "0" at the end of a round.</summary>
    public void ResetIcoin()
    {
        // A failure while writing the labels is logged here and does not reach the caller, unlike
        // a direct call to ResetValueIcoinOntable.
        try
        {
            ResetValueIcoinOntable();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ResetIcoin method of IcoinOnTableController: " + e.Message);
        }
    }

    /// <summary>Drops the user's own three stakes, shown and remembered (another user takes the view).</summary>
    public void ForgetOwnStakes()
    {
        // The events go as well as the texts; otherwise the next UpdateValueBet would show the
        // previous user's stakes again.
        argsMyBetBigChanged = null;
        argsMyBetSmallChanged = null;
        argsMyBetTripleChanged = null;
        SetText(myBetBig, ResetText);
        SetText(myBetSmall, ResetText);
        SetText(myBetTriple, ResetText);
    }

    /// <summary>Shows the six remembered events again, totals first (the resume).</summary>
    public void UpdateValueBet()
    {
        // A path that has had no event yet is skipped and its label keeps its text.
        Replay(argsTotalBetBigChanged, HandleTotalBetBigChanged);
        Replay(argsTotalBetSmallChanged, HandleTotalBetSmallChanged);
        Replay(argsTotalBetTripleChanged, HandleTotalBetTripleChanged);
        Replay(argsMyBetBigChanged, HandleMyBetBigChanged);
        Replay(argsMyBetSmallChanged, HandleMyBetSmallChanged);
        Replay(argsMyBetTripleChanged, HandleMyBetTripleChanged);
    }

    /// <summary>Stops following the six paths; events are ignored from now on.</summary>
    public void UnsubscribeFirebaseEvents()
    {
        try
        {
            // Set before the handles are dropped, so an event arriving during the removal no
            // longer changes a label.
            gameStopped = true;
            // RegisterFirebaseDatabase makes handles only once it has a reference, so without one
            // it has left nothing to drop.
            if (databaseReference is null)
            {
                return;
            }

            Drop(ref refHandleTotalBetBigChanged);
            Drop(ref refHandleTotalBetSmallChanged);
            Drop(ref refHandleTotalBetTripleChanged);
            Drop(ref refHandleMyBetBigChanged);
            Drop(ref refHandleMyBetSmallChanged);
            Drop(ref refHandleMyBetTripleChanged);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in UnsubscribeFirebaseEvents method: " + e.Message);
        }
    }

    protected override void OnStart()
    {
        databaseReference ??= RootOrNull();
        var scene = Stage;
        if (scene is null)
        {
            return;
        }

        // The texts are the table's; a scene that does not hand them over has them by their names.
        totalBetBig ??= LabelNamed(scene, "TotalBetBig");
        totalBetSmall ??= LabelNamed(scene, "TotalBetSmall");
        totalBetTriple ??= LabelNamed(scene, "TotalBetTriple");
        myBetBig ??= LabelNamed(scene, "MyBetBig");
        myBetSmall ??= LabelNamed(scene, "MyBetSmall");
        myBetTriple ??= LabelNamed(scene, "MyBetTriple");
    }

    /// <summary>
    /// Quit, disable and destroy share one cleanup. It may run more than once, because Drop does
    /// nothing for a handle that is already null.
    /// </summary>
    protected override void OnQuit() => Guarded("OnApplicationQuit", UnsubscribeFirebaseEvents);

    protected override void OnDisable() => Guarded("OnDisable", UnsubscribeFirebaseEvents);

    protected override void OnDestroyed() => Guarded("OnDestroy", UnsubscribeFirebaseEvents);

    /// <summary>
    /// The ref parameter lets one body serve all six paths: each handler passes its own event
    /// field, label and name, the name only for the log.
    /// </summary>
    private void Show(ref DatabaseEvent? remembered, DatabaseEvent? args, Label? text, string handler)
    {
        // Stored before any check, so an event that comes while gameStopped is set can still be
        // shown by a replay after registering. An event with an error or without a value also
        // replaces the older one, and its replay changes nothing.
        remembered = args;
        try
        {
            if (args is null || gameStopped || args.DatabaseError is not null)
            {
                return;
            }

            // A missing value leaves the label as it is; it does not turn the text to "0".
            if (args.Snapshot is not { Exists: true } snapshot || snapshot.GetRawJsonValue() is not { } raw)
            {
                return;
            }

            // A stake is a whole number; anything else the database might hold (a text, an object) keeps the old text.
            if (!long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                DeviceLog.Error("Error in " + handler + " method of IcoinOnTableController: not a stake: " + Shorten(raw));
                return;
            }

            SetText(text, raw);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in " + handler + " method of IcoinOnTableController: " + e.Message);
        }
    }

    /// <summary>
    /// Keeps the log line short: 64 characters pass unchanged, 65 become the first 64 plus "...".
    /// </summary>
    private static string Shorten(string raw) => raw.Length <= 64 ? raw : raw[..64] + "...";

    /// <summary>
    /// The sender is null here, which the handlers allow because they do not use it.
    /// </summary>
    private static void Replay(DatabaseEvent? args, Action<object?, DatabaseEvent> handler)
    {
        if (args is not null)
        {
            handler(null, args);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string Total(string gate) => Utils.FillPath(Utils.PATH_TOTAL_ICOIN_BETTING, gate: gate);

    /// <summary>
    /// Filled in two steps, the gate first and then the user, so each gate has a separate path per
    /// user.
    /// </summary>
    private static string Mine(string gate, string facebookId) =>
        Utils.FillPath(Utils.FillPath(Utils.PATH_ICOIN_BETTING, gate: gate), facebookId: facebookId);

    private static void Renew(ref IDatabaseSubscription? handle, DatabaseReference root, string path, EventHandler<DatabaseEvent> handler)
    {
        Drop(ref handle);
        handle = root.Child(path).SubscribeValue(handler);
    }

    private static void Drop(ref IDatabaseSubscription? handle)
    {
        // The field is emptied before Remove is called, so even if Remove throws, the handle is
        // not removed a second time.
        var old = handle;
        handle = null;
        old?.Remove();
    }

    private static DatabaseReference? RootOrNull() =>
        GamePlatform.CurrentOrNull is { } platform ? new DatabaseReference(platform.Database) : null;

    private static Label? LabelNamed(Stage scene, string name) => scene.FindByName(name)?.GetComponent<Label>();

    /// <summary>
    /// Logs an exception under the name of the lifecycle event that ran the action, and keeps it
    /// from reaching the code that raised the event.
    /// </summary>
    private static void Guarded(string caller, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in " + caller + " method of IcoinOnTableController: " + e.Message);
        }
    }
}
