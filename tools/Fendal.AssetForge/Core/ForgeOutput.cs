/*
 * Turns finished bitmaps, objects and byte arrays into files below one repository root, creating
 * folders as needed. Png, Json and Bytes take paths relative to GMResources, while the InRepo
 * methods start at the root itself. The writers share the FilesWritten counter, and Png also adds
 * to the sheet list, which therefore grows in the order pictures are saved.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Fendal.AssetForge.Core;

/// <summary>Writes the generated files under the repository and remembers the pictures for the contact sheet.</summary>
internal sealed class ForgeOutput
{
    private static readonly JsonSerializerOptions s_Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };
    private readonly List<SheetEntry> m_Sheet = [];

    public ForgeOutput(string repoRoot)
    {
        RepoRoot = repoRoot;
        Resources = Path.Combine(repoRoot, "Assets", "GameMain", "GMResources");
    }

    public string RepoRoot { get; }

    /// <summary>Assets/GameMain/GMResources.</summary>
    public string Resources { get; }

    /// <summary>
    /// A view of the live list, not a copy, so a reader sees just the pictures saved up to that
    /// moment.
    /// </summary>
    public IReadOnlyList<SheetEntry> Sheet => m_Sheet;

    /// <summary>
    /// Counts successful writes, not distinct files: saving the same path twice adds two.
    /// </summary>
    public int FilesWritten { get; private set; }

    /// <summary>Saves a PNG under GMResources and lists it on the contact sheet under the category.</summary>
    public void Png(string relativePath, SKBitmap bitmap, string category, string? label = null)
    {
        var full = Path.Combine(Resources, relativePath);
        PngAt(full, bitmap);
        // Listed only after the write succeeded, with the full path, so an entry points at a file
        // that was saved.
        m_Sheet.Add(new SheetEntry(category, label ?? Path.GetFileNameWithoutExtension(relativePath), full));
    }

    /// <summary>Saves a PNG at a repository-relative path, not listed on the sheet.</summary>
    public void PngInRepo(string repoRelativePath, SKBitmap bitmap) => PngAt(Path.Combine(RepoRoot, repoRelativePath), bitmap);

    /// <summary>Writes a file at a repository-relative path.</summary>
    public void BytesInRepo(string repoRelativePath, byte[] data)
    {
        var full = Path.Combine(RepoRoot, repoRelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        FilesWritten++;
    }

    public void Json(string relativePath, object value)
    {
        // Line endings are forced to a single \n and one is added at the end, so the same value
        // gives the same bytes on every platform.
        var text = JsonSerializer.Serialize(value, s_Json).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
        Bytes(relativePath, Encoding.UTF8.GetBytes(text));
    }

    public void Bytes(string relativePath, byte[] data)
    {
        var full = Path.Combine(Resources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        FilesWritten++;
    }

    private void PngAt(string full, SKBitmap bitmap)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var pixmap = bitmap.PeekPixels();
        // PNG is lossless, so trying all filters at the highest compression level costs only time,
        // not quality. A null result becomes an exception before anything is written for this
        // path.
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException($"Cannot encode {full}.");
        File.WriteAllBytes(full, data.ToArray());
        FilesWritten++;
    }
}
