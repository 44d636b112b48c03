using System.Net;

namespace Fendal.Game.Tests;

/// <summary>A scripted answer of <see cref="ScriptedHttp"/>.</summary>
internal sealed record Reply(HttpStatusCode Code, string Text, bool Hold)
{
    public static Reply Json(string text) => new(HttpStatusCode.OK, text, false);

    public static Reply Status(HttpStatusCode code) => new(code, string.Empty, false);

    /// <summary>No answer: the request is lost.</summary>
    public static Reply None { get; } = new(HttpStatusCode.OK, string.Empty, true);
}
