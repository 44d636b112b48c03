/*
 * Builds the standalone server and runs it until shutdown.
 */
using Fendal.Server;

var app = ServerApp.Build(args, builder =>
{
    // UseUrls would override a configured address.
    if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
    {
        builder.WebHost.UseUrls(ServerApp.DefaultUrl);
    }
});
app.Run();
