namespace Fendal.Framework;

/// <summary>The form in which an asset is read: text, bytes or a stream.</summary>
public enum LoadType
{
    Text = 0,
    Bytes = 1,
    Stream = 2,
}
