namespace Garenne.Web.Accounts;

/// <summary>Spaces out sign-ins on a pseudo that keeps failing, without ever locking its owner out.</summary>
public interface ISignInPacer
{
    /// <summary>Waits for the attempt's turn; false when the line of suspect addresses is full (the attempt is refused).</summary>
    Task<bool> WaitTurnAsync(string pseudoKey, bool cleanAddress, CancellationToken ct);

    ValueTask RecordFailureAsync(string pseudoKey);
}
