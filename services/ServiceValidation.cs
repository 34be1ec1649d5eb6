/*
 * Checks the options in a fixed order and stops at the first bad value, so one run reports one
 * problem even when several exist. The form checks throw ServiceUsageException here; the Redis
 * strings go through Startup.RedisEndpoints, whose result is dropped.
 */
using System.Net;

namespace vantor.services;

/// <summary>Refuses settings a node cannot run with, naming the switch or setting.</summary>
internal static class ServiceValidation
{
    /// <summary>The checks of form and across settings that the declared ranges do not make.</summary>
    public static void Check(ServiceOptions o)
    {
        if (string.IsNullOrWhiteSpace(o.Urls) && !IPAddress.TryParse(o.ListenAddress, out _))
            throw new ServiceUsageException($"--listen must be an IP address (got \"{o.ListenAddress}\")");
        if (!string.IsNullOrWhiteSpace(o.Urls))
            foreach (var u in o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!Uri.TryCreate(u.Replace("://+", "://localhost").Replace("://*", "://localhost"), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    throw new ServiceUsageException($"--urls: \"{u}\" is not an http:// or https:// URL");
        // Blank means not set and passes; a plain "host:port" without the ws or wss scheme is
        // refused.
        if (!string.IsNullOrWhiteSpace(o.PublicAddress) && !(Uri.TryCreate(o.PublicAddress, UriKind.Absolute, out var pub) && pub.Scheme is "ws" or "wss"))
            throw new ServiceUsageException($"--public-address must be ws://host:port or wss://host:port (got \"{o.PublicAddress}\")");
        if (!IPAddress.TryParse(o.Clustering.AdvertisedAddress, out _))
            throw new ServiceUsageException($"Clustering:AdvertisedAddress must be an IP address (got \"{o.Clustering.AdvertisedAddress}\")");
        if (o.Clustering.Mode == ClusteringMode.Redis) Startup.RedisEndpoints(o.Clustering.RedisConnectionString, "--redis");
        if (Startup.StoreConnection(o) is { } store) Startup.RedisEndpoints(store, "Clustering:StorageConnectionString");
    }
}
