/*
 * Turns a CallableStatus into the two forms a failed call is reported in, its upper-case wire text
 * and an HTTP code, through two independent switches that hold no state and never throw. The HTTP
 * code alone does not identify the status, since several share one: InvalidArgument,
 * FailedPrecondition and OutOfRange all give 400.
 */
namespace LiveDice.Backend.Functions;

/// <summary>
/// A new status needs an arm in both switches: the discard arms keep the compiler from warning, and
/// it would go out as INTERNAL with 500. Internal, Unknown and DataLoss reach 500 through that
/// discard arm, though each has its own wire name.
/// </summary>
public static class CallableStatusExtensions
{
    /// <summary>The status as the wire writes it, e.g. "INVALID_ARGUMENT".</summary>
    public static string WireName(this CallableStatus status) => status switch
    {
        CallableStatus.InvalidArgument => "INVALID_ARGUMENT",
        CallableStatus.FailedPrecondition => "FAILED_PRECONDITION",
        CallableStatus.OutOfRange => "OUT_OF_RANGE",
        CallableStatus.Unauthenticated => "UNAUTHENTICATED",
        CallableStatus.PermissionDenied => "PERMISSION_DENIED",
        CallableStatus.NotFound => "NOT_FOUND",
        CallableStatus.AlreadyExists => "ALREADY_EXISTS",
        CallableStatus.Aborted => "ABORTED",
        CallableStatus.ResourceExhausted => "RESOURCE_EXHAUSTED",
        CallableStatus.Cancelled => "CANCELLED",
        CallableStatus.Internal => "INTERNAL",
        CallableStatus.Unknown => "UNKNOWN",
        CallableStatus.DataLoss => "DATA_LOSS",
        CallableStatus.Unimplemented => "UNIMPLEMENTED",
        CallableStatus.Unavailable => "UNAVAILABLE",
        CallableStatus.DeadlineExceeded => "DEADLINE_EXCEEDED",
        _ => "INTERNAL",
    };

    /// <summary>The HTTP status code the protocol pairs with the status.</summary>
    public static int HttpStatus(this CallableStatus status) => status switch
    {
        CallableStatus.InvalidArgument or CallableStatus.FailedPrecondition or CallableStatus.OutOfRange => 400,
        CallableStatus.Unauthenticated => 401,
        CallableStatus.PermissionDenied => 403,
        CallableStatus.NotFound => 404,
        CallableStatus.AlreadyExists or CallableStatus.Aborted => 409,
        CallableStatus.ResourceExhausted => 429,
        CallableStatus.Cancelled => 499,
        CallableStatus.Unimplemented => 501,
        CallableStatus.Unavailable => 503,
        CallableStatus.DeadlineExceeded => 504,
        _ => 500,
    };
}
