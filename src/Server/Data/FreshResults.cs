namespace Pimbarello.Server.Data;

/// <summary>
/// A result the writer has just committed, exactly as it went into its row, with the record the request
/// read from its body (null when it has none).
/// </summary>
public readonly record struct FreshResult(long StudentId, string SessionKey, string Kind, string Body, long ReceivedAt, object? Record = null);

/// <summary>
/// Told by the results writer of every result it committed, after the requests have their answer. It
/// must return at once and never throw: it runs on the writer's own loop.
/// </summary>
public interface IFreshResults
{
    void Stored(IReadOnlyList<FreshResult> results);
}
