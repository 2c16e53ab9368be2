using System;
using System.Reflection;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Duskflit.Backend.Api;

/// <summary>
/// The calling player of a client call, with the hashes of the session's ticket and of the access token that
/// opened it; a handler that takes one needs a valid session ticket.
/// </summary>
public sealed record Player(string Id, byte[] TicketHash, byte[]? TokenHash)
{
    private static readonly Player Unbound = new("", [], null);

    // Filled in by ClientCallFilter, which checks the ticket before the body is read.
    public static ValueTask<Player?> BindAsync(HttpContext ctx) => ValueTask.FromResult<Player?>(Unbound);
}

/// <summary>A client call's JSON body, read with the service's size cap.</summary>
public sealed record Body<T>(T Value) where T : class
{
    private static readonly Body<T> Unbound = new(default(T)!);

    // Filled in by ClientCallFilter: the body is read only once the session has been checked.
    public static ValueTask<Body<T>?> BindAsync(HttpContext ctx) => ValueTask.FromResult<Body<T>?>(Unbound);
}

/// <summary>Endpoint metadata: this call reads bodies up to <paramref name="Bytes"/>, past the service's usual cap.</summary>
public sealed record BodyLimit(int Bytes);

/// <summary>
/// What every client call shares, said once for the route group: the session check (for handlers that take a
/// <see cref="Player"/>), the body read (for a <see cref="Body{T}"/>), the envelope around the handler's answer
/// and the error wrapper around any refusal.
/// </summary>
public static class ClientCallFilter
{
    private static readonly MethodInfo ReadBody = typeof(ClientCallFilter).GetMethod(nameof(ReadBodyAsync), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static EndpointFilterDelegate Create(EndpointFilterFactoryContext factory, EndpointFilterDelegate next)
    {
        var parameters = factory.MethodInfo.GetParameters();
        int player = -1, body = -1;
        Func<HttpContext, int, Task<object>>? read = null;
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type == typeof(Player)) player = i;
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Body<>))
            {
                body = i;
                read = ReadBody.MakeGenericMethod(type.GetGenericArguments()[0]).CreateDelegate<Func<HttpContext, int, Task<object>>>();
            }
        }

        return async invocation =>
        {
            var ctx = invocation.HttpContext;
            var services = ctx.RequestServices;
            try
            {
                if (player >= 0)
                {
                    var auth = (SessionAuth)services.GetService(typeof(SessionAuth))!;
                    invocation.Arguments[player] = await auth.PlayerAsync(ctx, ctx.RequestAborted);
                }
                if (read != null)
                {
                    var options = (BackendOptions)services.GetService(typeof(BackendOptions))!;
                    int cap = options.MaxBodyBytes;
                    // A call that takes larger bodies (a run file) says so; the server's own cap is raised for it alone.
                    if (ctx.GetEndpoint()?.Metadata.GetMetadata<BodyLimit>() is BodyLimit limit)
                    {
                        cap = limit.Bytes;
                        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = cap;
                    }
                    invocation.Arguments[body] = await read(ctx, cap);
                }
                return new Answer(await next(invocation));
            }
            catch (ApiError e)
            {
                return new Refusal(e);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                return Results.Empty;
            }
            catch (Exception e)
            {
                // The type and message only: request bodies and headers may carry tickets and tokens.
                var log = (ILogger<ClientEndpoints>)services.GetService(typeof(ILogger<ClientEndpoints>))!;
                log.LogError("{Path} failed: {Type}: {Message}", ctx.Request.Path.Value, e.GetType().Name, e.Message);
                return new Refusal(ApiError.Internal());
            }
        };
    }

    private static async Task<object> ReadBodyAsync<T>(HttpContext ctx, int maxBytes) where T : class =>
        new Body<T>(await RequestIo.ReadAsync<T>(ctx, maxBytes));

    private sealed class Answer(object? data) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx) => RequestIo.WriteOkAsync(ctx, data);
    }

    private sealed class Refusal(ApiError error) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx) => RequestIo.WriteErrorAsync(ctx, error);
    }
}
