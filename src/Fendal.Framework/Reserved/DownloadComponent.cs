namespace Fendal.Framework;

/// <summary>The download service; the game does not use it.</summary>
public sealed class DownloadComponent
{
}
