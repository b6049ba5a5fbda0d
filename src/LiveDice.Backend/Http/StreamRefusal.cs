namespace LiveDice.Backend.Http;

/// <summary>Why a stream was not opened: its HTTP status and the message its client gets.</summary>
internal sealed record StreamRefusal(int Status, string Reason)
{
    public static readonly StreamRefusal ServerFull = new(503, "Too many streams are open on this server; try again later");

    public static readonly StreamRefusal TooManyOfCaller = new(429, "Too many streams are open for this user; close some before opening more");

    public static readonly StreamRefusal TooManyQueries = new(429, "Too many different queries of this location are being streamed; use one of the open ones or try again later");
}
