using System;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Backend.Store;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Duskflit.Backend.Operations;

/// <summary>Ready means the database answers a trivial query within the check's time.</summary>
public sealed class StoreHealthCheck(IGameStore store) : IHealthCheck
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct);
        bounded.CancelAfter(Timeout);
        try
        {
            await store.PingAsync(bounded.Token);
            return HealthCheckResult.Healthy("the database answers");
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            // The type only: a connection error's message can carry the connection's host and user.
            return HealthCheckResult.Unhealthy("the database does not answer: " + e.GetType().Name);
        }
    }
}
