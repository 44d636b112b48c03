/*
 * Starts a server with one logging setting per case and asks a logger of the ASP.NET Core hosting
 * category, taken from that server's own services, whether the probe level is enabled.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Fendal.Server.Tests;

/// <summary>The host's own per-request lines stay off (no activity or scope per request) unless the settings name them.</summary>
public sealed class HostingLogTests
{
    private const string Category = "Microsoft.AspNetCore.Hosting.Diagnostics";

    /// <summary>
    /// The cases that expect "off" probe Critical, the highest level, so lower levels are off as
    /// well; the others probe the very level their setting names.
    /// </summary>
    [Theory]
    [InlineData("Logging:Console:LogLevel:Microsoft", "Warning", LogLevel.Critical, false)]
    [InlineData("Logging:LogLevel:Default", "Trace", LogLevel.Critical, false)]
    [InlineData("Logging:LogLevel:" + Category, "Information", LogLevel.Information, true)]
    [InlineData("Logging:Console:LogLevel:" + Category, "Debug", LogLevel.Debug, true)]
    public async Task HostRequestLog_IsOnOnlyWhereTheSettingsNameIt(string key, string level, LogLevel probe, bool enabled)
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { [key] = level });
        var logger = server.Handle.Services.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        Assert.Equal(enabled, logger.IsEnabled(probe));
    }
}
