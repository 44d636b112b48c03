namespace Fendal.AssetForge.Core;

/// <summary>One generated picture as the contact sheet shows it.</summary>
internal sealed record SheetEntry(string Category, string Label, string Path);
