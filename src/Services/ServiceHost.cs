using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Orleans.Configuration;
using Orleans.Serialization;
using Orleans.Storage;
using RingCircuit.Services.Gateway;
using RingCircuit.Services.Hosts;
using StackExchange.Redis;

namespace RingCircuit.Services;

/// <summary>
/// The service process: one Orleans silo (alone with its state in memory, or one of a cluster kept
/// in Redis with its state there), the players' gateway and the host agent.
/// </summary>
public static class ServiceHost
{
    /// <summary>The grain storage of rooms and the lobby.</summary>
    public const string StorageName = "rooms";

    public static IHost Build(ServiceSettings settings)
    {
        var builder = Host.CreateApplicationBuilder(Array.Empty<string>());
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole(o => o.FormatterName = ServiceLogFormatter.FormatterName);
        builder.Logging.AddConsoleFormatter<ServiceLogFormatter, ConsoleFormatterOptions>();
        // the silo's and its libraries' own Info lines are many and of no use to whoever runs the
        // service: only warnings and errors of theirs, every line of ours
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        foreach (var ours in ServiceLogFormatter.OurCategories)
            builder.Logging.AddFilter(ours, LogLevel.Information);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));

        builder.UseOrleans(silo =>
        {
            if (settings.Redis == null)
            {
                // no gateway for outside Orleans clients: the players come through our own
                silo.UseLocalhostClustering(siloPort: settings.SiloPort, gatewayPort: 0, serviceId: settings.Cluster, clusterId: settings.Cluster);
                silo.AddMemoryGrainStorage(StorageName);
            }
            else
            {
                var redis = ConfigurationOptions.Parse(settings.Redis);
                redis.AbortOnConnectFail = false;
                silo.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
                silo.ConfigureEndpoints(settings.Advertise, settings.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.Cluster;
                    o.ServiceId = settings.Cluster;
                });
                silo.AddRedisGrainStorage(StorageName, ob => ob.Configure<IServiceProvider>((o, sp) =>
                {
                    o.ConfigurationOptions = redis.Clone();
                    o.GrainStorageSerializer = new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>());
                }));
            }
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // a silo that dies is declared dead in seconds, and a lone silo started after a
                // crash does not wait minutes for the dead ones' entries
                o.ProbeTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
                o.NumMissedTableIAmAliveLimit = 2;
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
                o.DefunctSiloExpiration = TimeSpan.FromMinutes(10);
            });
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton<HostAgent>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<HostAgent>());
        builder.Services.AddSingleton<MatchGateway>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<MatchGateway>());
        return builder.Build();
    }
}
