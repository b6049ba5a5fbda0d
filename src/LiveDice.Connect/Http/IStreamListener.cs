using LiveDice.Backend.Tree;

namespace LiveDice.Connect.Http;

/// <summary>Receives a stream's changes on the stream's own thread, in server order.</summary>
public interface IStreamListener
{
    void OnChange(TreeEvent change);

    /// <summary>The stream ended for good (refused, cancelled by the server, or a bad request).</summary>
    void OnCancelled(string reason);
}
