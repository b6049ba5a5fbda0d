/*
 * Forwards each operator switch to one room's backend: pause, resume and the per-user log switch
 * go to the engine, while the release flag is written into the tree.
 */
using LiveDice.Backend.Rounds;
using LiveDice.Backend.Tree;

namespace LiveDice.Backend.Http;

/// <summary>The operator's switches on one room backend.</summary>
public sealed class RoomOperatorControls(RoomBackend backend) : IOperatorControls
{
    public void Pause() => backend.Engine.Pause();

    public void Resume() => backend.Engine.Resume();

    public void SetRelease(bool released) => backend.Tree.Set(RoomPaths.IsRelease, TreeValue.From(released));

    public void SetUserLog(long uid, bool enabled) => backend.Engine.SetLogSwitch(uid, enabled);
}
