/*
 * Holds the look of each map as plain data, built once when the class is initialised. A map is
 * found by its place in the array, so the order carries meaning and must stay in step with the
 * animals, which are grouped by map in the same order.
 */
namespace Fendal.AssetForge.Art;

/// <summary>The ten maps in unlock order (map 1 first).</summary>
internal static class MapThemes
{
    /// <summary>
    /// Index is map - 1, so the farm, map 2, is at index 1. The six colours go by position: sky top
    /// and bottom, ground top and bottom, field, detail. They share one type, so swapped ones still
    /// compile, as does a misspelt horizon or pattern name. Each map lists five decor glyphs, and a
    /// glyph may repeat.
    /// </summary>
    public static readonly MapTheme[] All =
    [
        new("Meadow", Draw.Hex(0x7FD0FF), Draw.Hex(0xD4F3FF), Draw.Hex(0x9FE070), Draw.Hex(0x78C957), Draw.Hex(0xB8EC8C), Draw.Hex(0x5FAF45),
            "hills", "tufts", ["🌼", "🌷", "🌳", "🍄", "🌻"]),
        new("Farm", Draw.Hex(0x8AD6FF), Draw.Hex(0xE2F6FF), Draw.Hex(0xC6E27A), Draw.Hex(0xA3CB58), Draw.Hex(0xEBDCA2), Draw.Hex(0x9C8A4A),
            "fence", "tufts", ["🌾", "🌻", "🌽", "🚜", "🥕"]),
        new("Forest", Draw.Hex(0x9ADFC4), Draw.Hex(0xDDF6EA), Draw.Hex(0x6CBF68), Draw.Hex(0x4C9E50), Draw.Hex(0x8AD277), Draw.Hex(0x3E8A43),
            "trees", "leaves", ["🌲", "🌳", "🍄", "🪵", "🌿"]),
        new("Beach", Draw.Hex(0x7AD4FF), Draw.Hex(0x3CB8EA), Draw.Hex(0xFBE6AE), Draw.Hex(0xF0CF88), Draw.Hex(0xFDF1CC), Draw.Hex(0xD9B26A),
            "sea", "dots", ["🌴", "🐚", "⛱", "🪸", "🌴"]),
        new("Snowfield", Draw.Hex(0xB8E0FF), Draw.Hex(0xEAF6FF), Draw.Hex(0xF2F9FF), Draw.Hex(0xD3E8F7), Draw.Hex(0xFFFFFF), Draw.Hex(0xA9CCE8),
            "hills", "flakes", ["⛄", "🌲", "❄", "🏔", "⛄"]),
        new("Desert", Draw.Hex(0xFFD89A), Draw.Hex(0xFFF0CF), Draw.Hex(0xF8D089), Draw.Hex(0xEDB262), Draw.Hex(0xFADFA6), Draw.Hex(0xD0944A),
            "dunes", "ripples", ["🌵", "🏺", "🪨", "🌵", "🌴"]),
        new("Jungle", Draw.Hex(0x8FE0A8), Draw.Hex(0xD8F7DF), Draw.Hex(0x5CC46E), Draw.Hex(0x3DA257), Draw.Hex(0x80DA88), Draw.Hex(0x2F8A46),
            "trees", "leaves", ["🌴", "🌿", "🌺", "🍌", "🪴"]),
        new("Candy land", Draw.Hex(0xFFC8E6), Draw.Hex(0xFFEDF6), Draw.Hex(0xFFC4DE), Draw.Hex(0xFFA3CB), Draw.Hex(0xFFE3F0), Draw.Hex(0xE0709F),
            "hills", "sprinkles", ["🍭", "🍬", "🧁", "🍩", "🍰"]),
        new("Deep sea", Draw.Hex(0x4FB0EC), Draw.Hex(0x2F7FCC), Draw.Hex(0x3A8ED6), Draw.Hex(0x1D4F9C), Draw.Hex(0x56A9EA), Draw.Hex(0x9AD8FF),
            "rays", "bubbles", ["🪸", "🐚", "🫧", "🪸", "🌿"]),
        new("Sky castle", Draw.Hex(0x9FD6FF), Draw.Hex(0xE4F3FF), Draw.Hex(0xF4FAFF), Draw.Hex(0xDCEBFA), Draw.Hex(0xFFFFFF), Draw.Hex(0xB8D4F0),
            "clouds", "stars", ["☁", "🏰", "🌈", "⭐", "☁"]),
    ];
}
