using System.Text.Json.Serialization;

namespace Duskflit.Backend.Runs;

// The calls of our own for runs, in the envelope and casing of the others.

public sealed class StartRunRequest
{
}

public sealed class StartRunResult
{
    /// <summary>Names this run at its upload; good for one run.</summary>
    public string RunTicket { get; set; } = "";
    /// <summary>The seed the run is played with: the service's choice, not the player's.</summary>
    public int Seed { get; set; }
}

public sealed class SubmitRunRequest
{
    /// <summary>The run file, base64.</summary>
    public string? RunFile { get; set; }
    public int? ClaimedScore { get; set; }
    /// <summary>The client's own id for this submission: sent again, it answers the first upload's run.</summary>
    public string? SubmissionId { get; set; }
    public string? StatisticName { get; set; }
    public string? RunTicket { get; set; }
}

public sealed class RunStateResult
{
    public string RunId { get; set; } = "";
    /// <summary>"pending", "verified", "refused" or "unverified" (a run of another build: kept, not checked).</summary>
    public string State { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Reason { get; set; }
    public int ClaimedScore { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? VerifiedScore { get; set; }
}

public sealed class GetRunStateRequest
{
    public string? RunId { get; set; }
}
