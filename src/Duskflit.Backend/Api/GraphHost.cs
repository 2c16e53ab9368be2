using System;
using System.Linq;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Duskflit.Backend.Api;

/// <summary>host[:port] of the graph: the configured one, else the first address this service listens on.</summary>
public sealed class GraphHost(BackendOptions options, IServer server)
{
    private string? value;

    public string Value => value ??= Resolve();

    private string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(options.GraphHost)) return options.GraphHost.Trim();
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        return address != null && Uri.TryCreate(address, UriKind.Absolute, out var u) ? u.Authority : "127.0.0.1";
    }
}
