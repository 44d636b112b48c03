using System.Net;

namespace Fendal.Game.Tests;

/// <summary>A scripted answer of <see cref="ScriptedHttp"/>.</summary>
internal sealed record Reply(HttpStatusCode Code, string Text, bool Hold)
{
    public static Reply Json(string text) => new(HttpStatusCode.OK, text, false);

    public static Reply Status(HttpStatusCode code) => new(code, string.Empty, false);

    /// <summary>No answer: the request is lost.</summary>
    public static Reply None { get; } = new(HttpStatusCode.OK, string.Empty, true);

    /// <summary>An answer of bytes, a picture's download.</summary>
    public static Reply Bytes(byte[] bytes) => new(HttpStatusCode.OK, string.Empty, false) { Body = bytes };

    /// <summary>The answer's bytes, instead of <see cref="Text"/>, when set.</summary>
    public byte[]? Body { get; init; }

    /// <summary>When set, the answer waits until this task ends: a server that answers when the test says so.</summary>
    public Task? Gate { get; init; }
}
