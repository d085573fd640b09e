/*
 * Carries one LoadRunner run's figures; Requests counts good answers only.
 */
namespace Garenne.Bench.Web;

sealed record LoadResult(string Name, int Clients, int Requests, int Errors, double Seconds, double P50Ms, double P99Ms)
{
    public double PerSecond => Requests / Seconds;
}
