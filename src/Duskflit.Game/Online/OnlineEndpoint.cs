using System;
using System.Threading.Tasks;

namespace Duskflit.Game.Online;

/// <summary>
/// Where the service answers: a fixed address from the settings, or one that becomes known once the in-process
/// service has started. Requests wait for it off the main thread.
/// </summary>
public sealed class OnlineEndpoint
{
    private readonly Task<Uri> address;

    public OnlineEndpoint(Uri fixedAddress) => address = Task.FromResult(fixedAddress);
    public OnlineEndpoint(Task<Uri> pending) => address = pending;

    public Task<Uri> AddressAsync() => address;

    /// <summary>host[:port], or an empty text while the address is not known yet.</summary>
    public string Authority => address.IsCompletedSuccessfully ? address.Result.Authority : "";
}

/// <summary>The clients the online layer talks through; the host builds them, tests pass fakes.</summary>
public sealed record OnlineServices(ISocialNetwork Social, IGameBackend Backend);
