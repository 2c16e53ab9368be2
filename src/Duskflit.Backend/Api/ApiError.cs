/*
 * Carries a refusal from wherever it is found to the answer: code throws one, and ClientCallFilter
 * catches it and has RequestIo write it. The static factories fix each refusal's HTTP status, name
 * and number together, so callers supply only what varies. ToEnvelope lays the same values out as
 * the answer's body.
 */
using System;
using System.Collections.Generic;

namespace Duskflit.Backend.Api;

/// <summary>A refusal: the HTTP status, the error's name and number, a message and per-field details.</summary>
public sealed class ApiError : Exception
{
    public int HttpStatus { get; }
    public string Error { get; }
    public int ErrorCode { get; }
    public Dictionary<string, List<string>>? Details { get; }
    /// <summary>
    /// Null unless the refusal tells the client how long to wait; of the factories, RateLimited
    /// alone sets it.
    /// </summary>
    public TimeSpan? RetryAfter { get; init; }

    public ApiError(int httpStatus, string error, int errorCode, string message, Dictionary<string, List<string>>? details = null)
        : base(message)
    {
        HttpStatus = httpStatus;
        Error = error;
        ErrorCode = errorCode;
        Details = details;
    }

    public static ApiError InvalidParams(Dictionary<string, List<string>> details) =>
        new(400, "InvalidParams", 1000, "Invalid input parameters", details);

    public static ApiError InvalidParams(string field, string problem) =>
        InvalidParams(new Dictionary<string, List<string>> { [field] = new() { problem } });

    /// <summary>A body of the wrong shape for the call.</summary>
    public static ApiError BadJson(string message) => new(400, "InvalidParams", 1000, message);
    /// <summary>A body that is not JSON at all.</summary>
    public static ApiError NotJson(string message) => new(400, "InvalidJSONContent", 1200, message);
    public static ApiError InvalidTitleId() => new(400, "InvalidTitleId", 1004, "Invalid title id");
    public static ApiError InvalidFacebookToken(string why) => new(401, "InvalidFacebookToken", 1013, why);
    /// <summary>
    /// Status 400, not 404: NotFound is kept for a path that names no call, so a client can tell an
    /// unknown player from a wrong address.
    /// </summary>
    public static ApiError AccountNotFound() => new(400, "AccountNotFound", 1001, "User not found");
    /// <summary>
    /// Shares status 401 with InvalidFacebookToken; the number, 1074 against 1013, tells a client
    /// whether its ticket or its access token was refused.
    /// </summary>
    public static ApiError NotAuthenticated() => new(401, "NotAuthenticated", 1074, "This API method requires a valid session ticket in X-Authorization");
    public static ApiError TooLarge(int max) => new(413, "BodyTooLarge", 1068, $"The request body is larger than {max} bytes");
    public static ApiError RateLimited(TimeSpan retry) =>
        new(429, "APIClientRequestRateLimitExceeded", 1199, "Too many requests; try again shortly") { RetryAfter = retry };
    public static ApiError NotFound() => new(404, "InvalidAPIEndpoint", 1131, "No such API method");
    /// <summary>
    /// The filter's answer to an unexpected exception, whose type and message go to the log and not
    /// to the client.
    /// </summary>
    public static ApiError Internal() => new(500, "InternalServerError", 1110, "The server could not complete the request");

    /// <summary>
    /// A status missing here reads as InternalServerError, so a factory with a new status needs its
    /// own arm.
    /// </summary>
    public static string StatusText(int http) => http switch
    {
        400 => "BadRequest",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "NotFound",
        405 => "MethodNotAllowed",
        413 => "RequestEntityTooLarge",
        415 => "UnsupportedMediaType",
        429 => "TooManyRequests",
        503 => "ServiceUnavailable",
        _ => "InternalServerError",
    };

    /// <summary>
    /// Code repeats the HTTP status while ErrorCode is the service's finer number. A wait of 1.2
    /// seconds is sent as 2, and one of 0.3 as 1.
    /// </summary>
    public ErrorEnvelope ToEnvelope() => new()
    {
        Code = HttpStatus,
        Status = StatusText(HttpStatus),
        Error = Error,
        ErrorCode = ErrorCode,
        ErrorMessage = Message,
        ErrorDetails = Details,
        RetryAfterSeconds = RetryAfter is TimeSpan r ? RetrySeconds(r) : null,
    };

    /// <summary>Whole seconds, rounded up, at least one: the Retry-After header's value and the body's.</summary>
    public static int RetrySeconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
}
