/*
 * Carries the JSON of the service's calls, as plain data with no checks of its own.
 * RequestIo.ReadAsync deserializes a body into a request type, and WriteOkAsync wraps a result in
 * Envelope before writing it. Reading ignores the case of field names, but writing uses each C#
 * name as it stands unless an attribute gives another, so renaming a property changes the wire
 * format. A nullable request field is null both when left out and when sent as null, so whoever
 * handles the call has to choose the default. Result strings and lists start empty, so an unset
 * one goes out as "" or [] instead of null.
 */
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Duskflit.Backend.Api;

// The client contract: PascalCase fields inside the envelope, as the game's backend client sends and reads them.

public sealed class LoginWithFacebookRequest
{
    public string? TitleId { get; set; }
    public string? AccessToken { get; set; }
    /// <summary>
    /// Three states: true, false, and null for a caller that did not say.
    /// </summary>
    public bool? CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

/// <summary>What a login may ask to have sent back with it; the parts this service keeps.</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    /// <summary>
    /// A flag left out reads as false. An explicit null does not fit a plain bool, so ReadAsync
    /// refuses the whole body.
    /// </summary>
    public bool GetPlayerProfile { get; set; }
    public bool GetPlayerStatistics { get; set; }
    public bool GetUserData { get; set; }
    /// <summary>
    /// The list and its elements can both be null: [null, "x"] deserializes without an error.
    /// </summary>
    public List<string?>? PlayerStatisticNames { get; set; }
    public List<string?>? UserDataKeys { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    /// <summary>
    /// A null part is dropped from the JSON, while an empty list or dictionary is still written, so
    /// the two look different to the client.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public PlayerProfileModel? PlayerProfile { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<StatisticValue>? PlayerStatistics { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public Dictionary<string, UserDataRecordDto>? UserData { get; set; }
    /// <summary>
    /// Has no ignore condition, so it is written even when UserData is left out, as 0 if never set.
    /// </summary>
    public uint UserDataVersion { get; set; }
}

public sealed class EntityKey
{
    public string Id { get; set; } = "";
    public string Type { get; set; } = "";
}

public sealed class EntityTokenResponse
{
    public EntityKey Entity { get; set; } = new();
    public string EntityToken { get; set; } = "";
    public string TokenExpiration { get; set; } = "";
}

public sealed class LoginResult
{
    public string SessionTicket { get; set; } = "";
    public string PlayFabId { get; set; } = "";
    public bool NewlyCreated { get; set; }
    public EntityTokenResponse EntityToken { get; set; } = new();
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed class StatisticValue
{
    public string StatisticName { get; set; } = "";
    public int Value { get; set; }
    public uint Version { get; set; }
}

public sealed class GetPlayerStatisticsRequest
{
    public List<string?>? StatisticNames { get; set; }
}

public sealed class GetPlayerStatisticsResult
{
    public List<StatisticValue> Statistics { get; set; } = new();
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class UpdateAvatarUrlRequest
{
    public string? ImageUrl { get; set; }
}

/// <summary>
/// If Value is missing from the JSON, it stays a default JsonElement whose ValueKind is Undefined.
/// Check the kind before reading a number, since the getters throw on it.
/// </summary>
public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    // Read raw, so that 1.5, "7" or a negative number get a precise message instead of a parse failure.
    public JsonElement Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    /// <summary>
    /// Keeps the order sent, and may hold null elements or the same name twice.
    /// </summary>
    public List<StatisticUpdate?>? Statistics { get; set; }
}

public sealed class UpdateUserDataRequest
{
    /// <summary>
    /// Keys are case-sensitive, unlike field names: "a" and "A" are two entries. For a key sent
    /// twice, the last value wins. A null value still leaves its key present.
    /// </summary>
    public Dictionary<string, string?>? Data { get; set; }
    public List<string?>? KeysToRemove { get; set; }
    /// <summary>
    /// Any string deserializes here, so an unknown word is not refused while parsing.
    /// </summary>
    public string? Permission { get; set; }
}

public sealed class UpdateUserDataResult
{
    public uint DataVersion { get; set; }
}

public sealed class GetUserDataRequest
{
    public string? PlayFabId { get; set; }
    public List<string?>? Keys { get; set; }
    /// <summary>Only a newer version's data is sent; the caller keeps what it has otherwise.</summary>
    public uint? IfChangedFromDataVersion { get; set; }
}

public sealed class UserDataRecordDto
{
    public string Value { get; set; } = "";
    public string LastUpdated { get; set; } = "";
    public string Permission { get; set; } = "Private";
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecordDto> Data { get; set; } = new();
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
    /// <summary>
    /// Null means not sent, which differs from 0. Negative numbers parse, but 1.5 or "5" fails in
    /// ReadAsync.
    /// </summary>
    public int? StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
    /// <summary>Ours: each row says whether a verified run backs it.</summary>
    public bool? MarkVerified { get; set; }
}

public sealed class PlayerProfileModel
{
    public string PlayerId { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DisplayName { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? AvatarUrl { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public string PlayFabId { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DisplayName { get; set; }
    public int StatValue { get; set; }
    public int Position { get; set; }
    /// <summary>
    /// Written as null when unset, unlike DisplayName and Verified, which disappear from the row.
    /// </summary>
    public PlayerProfileModel? Profile { get; set; }
    /// <summary>Ours, when asked for (a client that does not know it ignores it).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public bool? Verified { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
    public int Version { get; set; }
}

/// <summary>
/// Serializes as {}, so the envelope's data is an object even when a call has nothing to return.
/// </summary>
public sealed class EmptyResult
{
}

/// <summary>The success envelope: code, status and the call's data.</summary>
public sealed class Envelope<T>
{
    /// <summary>
    /// Goes in the body only; WriteOkAsync sets the HTTP status separately, so the two must be kept
    /// equal.
    /// </summary>
    [JsonPropertyName("code")] public int Code { get; set; } = 200;
    [JsonPropertyName("status")] public string Status { get; set; } = "OK";
    [JsonPropertyName("data")] public T? Data { get; set; }
}

/// <summary>The error wrapper every refusal comes in.</summary>
public sealed class ErrorEnvelope
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("error")] public string Error { get; set; } = "";
    [JsonPropertyName("errorCode")] public int ErrorCode { get; set; }
    [JsonPropertyName("errorMessage")] public string ErrorMessage { get; set; } = "";
    /// <summary>
    /// Absent when null, but an empty dictionary would still be written as {}.
    /// </summary>
    [JsonPropertyName("errorDetails")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, List<string>>? ErrorDetails { get; set; }
    /// <summary>A rate-limited answer's wait, as its Retry-After header says it too.</summary>
    [JsonPropertyName("retryAfterSeconds")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? RetryAfterSeconds { get; set; }
}
