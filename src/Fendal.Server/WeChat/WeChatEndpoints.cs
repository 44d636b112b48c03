using Fendal.Server.Hosting;
using Microsoft.Extensions.Options;

namespace Fendal.Server.WeChat;

/// <summary>
/// <c>POST /wechat/authorize</c> with the form fields "device" and "secret": stands in for the WeChat authorisation
/// service. It answers the installation's open id and a one-time code for it (<c>{"openid","code","expires_in"}</c>),
/// which "playerLogin" needs to take the open id, and only for the secret the device's logins made known
/// (<see cref="DeviceKeys"/>): the device id alone, which travels in every request, gets no code (403). Off (404)
/// unless <c>Fendal:WeChatStandIn</c> is true.
/// </summary>
internal static class WeChatEndpoints
{
    public static IEndpointRouteBuilder MapWeChat(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/wechat/authorize", AuthorizeAsync).DisableAntiforgery();
        return endpoints;
    }

    private static async Task<IResult> AuthorizeAsync(HttpContext context, WeChatAuthorization authorization, DeviceKeys keys, RequestLimits limits, ClientAddresses addresses, IOptions<FendalServerOptions> options)
    {
        if (!options.Value.WeChatStandIn)
        {
            return Results.NotFound();
        }

        if (!limits.TryAddress(addresses.KeyOf(context)))
        {
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }

        string? device = null;
        string? secret = null;
        if (context.Request.HasFormContentType && context.Request.ContentLength is > 0 and <= 1024)
        {
            try
            {
                var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                device = form["device"];
                secret = form["secret"];
            }
            catch (Exception e) when (e is InvalidDataException or InvalidOperationException or BadHttpRequestException or IOException)
            {
                device = null;
            }
        }

        // An older client sends no secret: it gets no code, and its login goes on by player id, binding nothing.
        if (!StandInOpenId.IsDeviceShape(device) || !DeviceKeys.IsSecretShape(secret))
        {
            return Results.BadRequest();
        }

        if (!await keys.MayAuthorizeAsync(device!, secret!, context.RequestAborted).ConfigureAwait(false))
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }

        var openId = StandInOpenId.For(device!);
        var code = await authorization.IssueAsync(openId, context.RequestAborted).ConfigureAwait(false);
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new AuthorizeAnswer(openId, code, (int)authorization.Lifetime.TotalSeconds));
    }
}
