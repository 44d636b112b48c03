using Fendal.Server.Hosting;

namespace Fendal.Server.Avatars;

/// <summary>
/// <c>GET /avatar/{id}.png</c>: the generated picture of an avatar id (1 to 64 letters, digits, '-' or '_'). The
/// desktop's WeChat stand-in points its players' icon addresses here.
/// </summary>
internal static class AvatarEndpoints
{
    private const int MaxIdLength = 64;

    public static IEndpointRouteBuilder MapAvatars(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/avatar/{id}.png", Get);
        return endpoints;
    }

    private static IResult Get(HttpContext context, string id, RequestLimits limits, ClientAddresses addresses)
    {
        if (!limits.TryAvatar(addresses.KeyOf(context)))
        {
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        }

        if (!IsId(id))
        {
            return Results.NotFound();
        }

        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(AvatarPicture.Png(id), "image/png");
    }

    private static bool IsId(string id)
    {
        if (id.Length is 0 or > MaxIdLength)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
            {
                return false;
            }
        }

        return true;
    }
}
