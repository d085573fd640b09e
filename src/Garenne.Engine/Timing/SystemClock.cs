/*
 * Reads the system's wall clock afresh on each access, UTC or local.
 */
namespace Garenne.Engine.Timing;

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}
