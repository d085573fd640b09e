using Garenne.Engine;
using Garenne.Engine.Tasks;
using Garenne.Game.Texts;
using Garenne.Net;

namespace Garenne.Game.Rooms;

/// <summary>How a session operation ended: a French message for the screen and, on failure, why.</summary>
public sealed record RoomResult(bool Succeeded, TextKey Message, DisconnectCause Cause = DisconnectCause.None)
{
    public static RoomResult Ok(TextKey message) => new(true, message);

    public static RoomResult Failed(TextKey message, DisconnectCause cause = DisconnectCause.None) => new(false, message, cause);
}

/// <summary>A session operation a task can wait on: <c>yield return session.Join(...)</c>, then read <see cref="Result"/>.</summary>
public sealed class RoomOperation : IWait
{
    internal RoomOperation(TextKey progress) => Progress = progress;

    /// <summary>What to show while it runs.</summary>
    public TextKey Progress { get; }

    public bool IsDone => Result != null;

    public RoomResult? Result { get; private set; }

    public bool KeepWaiting(GameRuntime runtime) => Result == null;

    internal static RoomOperation Done(RoomResult result) => new(result.Message) { Result = result };

    internal void Finish(RoomResult result) => Result ??= result;
}
