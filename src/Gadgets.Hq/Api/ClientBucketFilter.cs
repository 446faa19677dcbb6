using Gadgets.Hq.Accounts;

namespace Gadgets.Hq.Api;

/// <summary>
/// The per-client bucket in front of an endpoint: a request from a client address whose bucket is empty is answered
/// 429 "too-many-requests" with Retry-After before the handler runs. The buckets are kept in the store, keyed by a
/// keyed hash of the address (of its /64 for IPv6), so a client that a balancer spreads over several nodes takes from one bucket.
/// </summary>
internal sealed class ClientBucketFilter(string name, Func<HqLimits, ClientBucket?> bucketOf) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var hq = http.RequestServices.GetRequiredService<HqContext>();
        if (bucketOf(hq.Limits) is { } bucket)
        {
            string client = ClientOf(http.Connection.RemoteIpAddress);
            var state = await hq.Store.TryTakeTokenAsync(name, hq.Box.Lookup("client", client), hq.Now, bucket);
            if (!state.Taken) throw new HqProblem(StatusCodes.Status429TooManyRequests, "too-many-requests", state.RetryAfterSeconds);
        }
        return await next(context);
    }

    /// <summary>
    /// Whose bucket a request takes from: an IPv4 client by its address, an IPv6 client by its /64, the network one
    /// subscriber is given (any address in it is theirs to pick).
    /// </summary>
    static string ClientOf(System.Net.IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new System.Net.IPAddress(bytes) + "/64";
    }
}
