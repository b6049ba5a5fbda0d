namespace LiveDice.Cluster;

/// <summary>Redis or PostgreSQL could not be reached at start; the message names which and where.</summary>
public sealed class ServiceUnreachableException(string message) : Exception(message);
