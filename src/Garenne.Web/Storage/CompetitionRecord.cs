/*
 * Carries one competition as an immutable value; only ClosedAt may be null.
 */
namespace Garenne.Web.Storage;

public sealed record CompetitionRecord(
    int Id, DateTimeOffset Start, DateTimeOffset End, int PeriodMinutes, int MaxScore, DateTimeOffset? ClosedAt);
