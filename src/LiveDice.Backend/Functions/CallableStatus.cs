namespace LiveDice.Backend.Functions;

/// <summary>The canonical failure statuses of the callable protocol.</summary>
public enum CallableStatus
{
    InvalidArgument,
    FailedPrecondition,
    OutOfRange,
    Unauthenticated,
    PermissionDenied,
    NotFound,
    AlreadyExists,
    Aborted,
    ResourceExhausted,
    Cancelled,
    Internal,
    Unknown,
    DataLoss,
    Unimplemented,
    Unavailable,
    DeadlineExceeded,
}
