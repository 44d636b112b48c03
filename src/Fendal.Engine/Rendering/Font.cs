namespace Fendal.Engine;

/// <summary>
/// A font: one or more font files tried in order for each glyph (a Latin face first, then one that covers Chinese).
/// The host turns the files into its own font system and keeps it in <see cref="DeviceFont"/>.
/// </summary>
public sealed class Font
{
    public Font(string name, IReadOnlyList<byte[]> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0)
        {
            throw new ArgumentException($"Font '{name}' has no face.", nameof(faces));
        }

        Name = name;
        Faces = faces;
    }

    public string Name { get; }

    /// <summary>The font files' bytes, in fallback order.</summary>
    public IReadOnlyList<byte[]> Faces { get; }

    public object? DeviceFont { get; set; }
}
