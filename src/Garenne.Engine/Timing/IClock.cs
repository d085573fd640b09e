namespace Garenne.Engine.Timing;

/// <summary>The wall clock, UTC and local; tests set it.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
}
