using System.Collections.Generic;
using System.Text;

namespace Duskflit.Game.Online;

// What the game sends to and reads from the game backend, named as the backend's client contract names them.

public sealed class LoginWithFacebookRequest
{
    public string? TitleId { get; set; }
    public string? AccessToken { get; set; }
    public bool CreateAccount { get; set; }
}

public sealed class LoginResult
{
    public string? SessionTicket { get; set; }
    public string? PlayFabId { get; set; }
    public bool NewlyCreated { get; set; }
    public EntityTokenResponse? EntityToken { get; set; }
}

public sealed class EntityKey
{
    public string? Id { get; set; }
    public string? Type { get; set; }
}

/// <summary>The entity token of a login; it expires with the session ticket.</summary>
public sealed class EntityTokenResponse
{
    public EntityKey? Entity { get; set; }
    public string? EntityToken { get; set; }
    public string? TokenExpiration { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateAvatarUrlRequest
{
    public string? ImageUrl { get; set; }
}

/// <summary>
/// Has no properties: that an answer came at all is the whole message.
/// </summary>
public sealed class EmptyResponse
{
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    /// <summary>
    /// Starts as an empty list, so a caller can add to it without creating one first.
    /// </summary>
    public List<StatisticUpdate> Statistics { get; set; } = new();
}

public sealed class UpdatePlayerStatisticsResult
{
}

public enum UserDataPermission { Private, Public }

public sealed class UpdateUserDataRequest
{
    public Dictionary<string, string> Data { get; set; } = new();
    public List<string>? KeysToRemove { get; set; }
    public UserDataPermission? Permission { get; set; }
}

public sealed class UpdateUserDataResult
{
    public uint DataVersion { get; set; }
}

public sealed class GetUserDataRequest
{
    public string? PlayFabId { get; set; }
    public List<string>? Keys { get; set; }
}

/// <summary>
/// The value is text whatever it stands for, so a number such as a score has to be parsed by the
/// reader.
/// </summary>
public sealed class UserDataRecord
{
    public string? Value { get; set; }
    public string? LastUpdated { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
    public uint DataVersion { get; set; }
}

public sealed class PlayerProfileViewConstraints
{
    public bool ShowAvatarUrl { get; set; }
    public bool ShowDisplayName { get; set; }
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    public int MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
    /// <summary>Our game server's own: each row says whether a verified run backs it.</summary>
    public bool? MarkVerified { get; set; }
}

public sealed class PlayerProfileModel
{
    public string? PlayerId { get; set; }
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string? PlayFabId { get; set; }
    public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    public int Position { get; set; }
    public PlayerProfileModel? Profile { get; set; }
    public bool? Verified { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
    public int Version { get; set; }
}

/// <summary>An error answer of the backend: its message and, per field, what was wrong.</summary>
public sealed class PlayFabError
{
    public int HttpCode { get; set; }
    public string HttpStatus { get; set; } = "";
    public string Error { get; set; } = "";
    public int ErrorCode { get; set; }
    public string ErrorMessage { get; set; } = "";
    public Dictionary<string, List<string>>? ErrorDetails { get; set; }

    /// <summary>The whole error as one text: the message, then each field's problems.</summary>
    public string GenerateErrorReport()
    {
        // With the message "Invalid input" and the field Name holding "too short" and "taken", the
        // result is "Invalid input", a line break, then "Name: too short taken". Without details
        // it is the message alone.
        var sb = new StringBuilder(ErrorMessage);
        if (ErrorDetails != null)
            foreach (var (field, problems) in ErrorDetails)
                sb.Append('\n').Append(field).Append(": ").Append(string.Join(" ", problems));
        return sb.ToString();
    }
}

/// <summary>The game server's seed for the next run, and the ticket that names the run at its upload.</summary>
public sealed class StartRunResult
{
    public string? RunTicket { get; set; }
    public int Seed { get; set; }
}

/// <summary>A run file uploaded with the score it claims (our own call, beside the contract's).</summary>
public sealed class SubmitRunRequest
{
    public string? RunFile { get; set; }
    public int ClaimedScore { get; set; }
    /// <summary>The same id sent again answers the first upload's run: a retry never counts twice.</summary>
    public string? SubmissionId { get; set; }
    public string? RunTicket { get; set; }
}

public sealed class GetRunStateRequest
{
    public string? RunId { get; set; }
}

/// <summary>"pending", then "verified", "refused" or "unverified", with the reason.</summary>
public sealed class RunStateResult
{
    public string? RunId { get; set; }
    public string? State { get; set; }
    public string? Reason { get; set; }
    public int ClaimedScore { get; set; }
    public int? VerifiedScore { get; set; }
}
