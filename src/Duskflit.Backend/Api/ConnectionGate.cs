using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;

namespace Duskflit.Backend.Api;

/// <summary>
/// Open connections per source address (an IPv6 /64 as one): one address past its share is closed at once, so a
/// single host cannot take every connection the service has. The total is Kestrel's own limit.
/// </summary>
public sealed class ConnectionGate(int perAddress)
{
    private readonly ConcurrentDictionary<string, int> open = new(StringComparer.Ordinal);

    /// <summary>Files the process may keep open (its soft limit), or null where that cannot be read.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out long soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// The total to give Kestrel: the asked-for one, but well below the open-file limit, which the database, the
    /// log and the runtime share. Reaching that limit aborts the process; a connection refused costs nothing.
    /// </summary>
    public static int TotalCap(int wanted, long? fileLimit)
    {
        if (fileLimit is not long limit || limit <= 0) return wanted;
        long room = Math.Min(limit - 256, limit * 3 / 4);
        return (int)Math.Max(16, Math.Min(wanted, room));
    }

    public ConnectionDelegate Use(ConnectionDelegate next) => async connection =>
    {
        var key = connection.RemoteEndPoint is IPEndPoint ip ? Key(ip.Address) : "?";
        if (open.AddOrUpdate(key, 1, (_, n) => n + 1) > perAddress)
        {
            Leave(key);
            return; // closed before a byte is read
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(key);
        }
    };

    private void Leave(string key)
    {
        // Drop the entry at zero, so the table holds only addresses with connections open.
        if (open.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) open.TryRemove(new(key, 0));
    }

    internal static string Key(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return ip.ToString();
        var b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }
}
