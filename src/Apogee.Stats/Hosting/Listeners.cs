using System.Net;
using Apogee.Stats.Operator;
using Apogee.Stats.Settings;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Apogee.Stats.Hosting;

/// <summary>
/// The service's listeners, as Kestrel's own endpoint configuration (Kestrel:Endpoints) describes them: the public
/// ones take the players' API; those whose name starts with <see cref="ManagementPrefix"/> take the operator's
/// surface and mark their connections with <see cref="ManagementConnection"/>.
/// </summary>
public sealed class Listeners
{
    public const string ManagementPrefix = "Management";
    private const string PublicPrefix = "Public";

    private readonly List<ListenOptions> all = [];
    private readonly List<ListenOptions> management = [];

    /// <summary>The bound addresses (real ports once the server has started).</summary>
    public IReadOnlyList<IPEndPoint> PublicEndPoints => EndPoints(all.Except(management));

    public IReadOnlyList<IPEndPoint> ManagementEndPoints => EndPoints(management);

    /// <summary>
    /// Turns --urls (or the default public address) and Stats:Management:Urls into named Kestrel endpoints, unless
    /// the configuration names its own; Kestrel then binds them and loads their certificates itself.
    /// </summary>
    public static void Describe(ConfigurationManager configuration, string? urls)
    {
        var endpoints = new Dictionary<string, string?>();
        var own = configuration.GetSection("Kestrel:Endpoints").GetChildren().ToList();
        if (own.All(endpoint => endpoint.Key.StartsWith(ManagementPrefix, StringComparison.OrdinalIgnoreCase)))
        {
            urls ??= configuration[WebHostDefaults.ServerUrlsKey];
            var i = 0;
            foreach (var url in ListenerUrls.Split(string.IsNullOrWhiteSpace(urls) ? StatsSettings.DefaultUrls : urls))
            {
                endpoints[$"Kestrel:Endpoints:{PublicPrefix}{i++}:Url"] = url;
            }
        }
        if (own.Count(endpoint => endpoint.Key.StartsWith(ManagementPrefix, StringComparison.OrdinalIgnoreCase)) == 0)
        {
            var i = 0;
            foreach (var url in ListenerUrls.Split(configuration[$"{StatsSettings.Section}:Management:Urls"] ?? StatsSettings.DefaultManagementUrls))
            {
                endpoints[$"Kestrel:Endpoints:{ManagementPrefix}{i++}:Url"] = url;
            }
        }
        configuration.AddInMemoryCollection(endpoints);
    }

    /// <summary>Removes --urls VALUE or --urls=VALUE from the arguments and returns the value.</summary>
    public static string? TakeUrls(ref string[] args)
    {
        string? urls = null;
        var rest = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--urls" && i + 1 < args.Length)
            {
                urls = args[++i];
            }
            else if (args[i].StartsWith("--urls=", StringComparison.Ordinal))
            {
                urls = args[i]["--urls=".Length..];
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        args = [.. rest];
        return urls;
    }

    public static IEnumerable<string> ManagementNames(IConfiguration configuration) =>
        configuration.GetSection("Kestrel:Endpoints").GetChildren()
            .Select(endpoint => endpoint.Key)
            .Where(name => name.StartsWith(ManagementPrefix, StringComparison.OrdinalIgnoreCase));

    public void Add(ListenOptions listen)
    {
        lock (all)
        {
            all.Add(listen);
        }
    }

    public void AddManagement(ListenOptions listen)
    {
        lock (all)
        {
            management.Add(listen);
        }
        listen.Use(next => connection =>
        {
            connection.Features.Set(ManagementConnection.Instance);
            return next(connection);
        });
    }

    private IReadOnlyList<IPEndPoint> EndPoints(IEnumerable<ListenOptions> listeners)
    {
        lock (all)
        {
            return [.. listeners.Select(listen => listen.EndPoint).OfType<IPEndPoint>()];
        }
    }
}
