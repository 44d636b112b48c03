/*
 * Lists, as plain data, how each animal is drawn: an emoji glyph plus optional recolouring,
 * mirroring, wings, glow, sparkles or an accent. The position in the array is the only link to a
 * level, so entries must not be reordered. Several animals share a glyph and differ just by tint
 * or mirroring, such as the three foxes or the seal and the sea lion.
 */
using SkiaSharp;

namespace Fendal.AssetForge.Art;

/// <summary>
/// The fifty animals in level order (level 1 first), matching the animal table. Later maps get
/// bigger animals; the deep sea glows and the sky castle's legends sparkle.
/// </summary>
internal static class AnimalCatalog
{
    /// <summary>
    /// Both glow colours must stay above the array: static fields are initialised in textual order,
    /// so an array placed first would pick up default, fully transparent colours.
    /// </summary>
    private static readonly SKColor SeaGlow = Draw.Hex(0x7FE8FF, 150);
    private static readonly SKColor SkyGlow = Draw.Hex(0xFFE27A, 190);

    /// <summary>
    /// Index is level - 1, and each map takes five entries in a row, so index / 5 gives the map
    /// counted from 0. The penguin, for example, is at index 20: level 21, first animal of the
    /// fifth map. Inserting or removing an entry shifts all later animals to another level and
    /// breaks the groups of five. The tints are built once, when the class is initialised, and kept
    /// with their entries.
    /// </summary>
    public static readonly AnimalLook[] All =
    [
        // Meadow
        new("Chick", "🐥"),
        new("Mouse", "🐭"),
        new("Hedgehog", "🦔"),
        new("Rabbit", "🐰"),
        new("Lamb", "🐑"),

        // Farm
        new("Calico cat", "🐱") { Tint = Tints.HueShift(-10, 1.1f) },
        new("White goose", "🪿"),
        new("Puppy", "🐶") { Tint = Tints.Colorize(38, 1f, 0.55f) },
        new("Piglet", "🐷"),
        new("Dairy cow", "🐮"),

        // Forest
        new("Squirrel", "🐿"),
        new("Red fox", "🦊") { Tint = Tints.HueShift(-6, 1.15f) },
        new("Sika deer", "🦌") { Tint = Tints.HueShift(-8, 1.25f, 0.05f), Accent = ("✨", 0.32f, 0.62f, 0.22f) },
        new("Wild boar", "🐗"),
        new("Brown bear", "🐻"),

        // Beach
        new("Crab", "🦀"),
        new("Seagull", "🕊") { Mirror = true },
        new("Sea turtle", "🐢"),
        new("Seal", "🦭"),
        new("Sea lion", "🦭") { Tint = Tints.Multiply(0.92f, 0.66f, 0.42f), Mirror = true },

        // Snow
        new("Penguin", "🐧"),
        new("Arctic fox", "🦊") { Tint = Tints.Whiten(0.8f, 205, 0.35f) },
        new("Snow wolf", "🐺") { Tint = Tints.Whiten(0.45f, 210, 0.3f), Mirror = true },
        new("Reindeer", "🫎") { Tint = Tints.HueShift(4, 1f, 0.06f) },
        new("Polar bear", "🐻") { Tint = Tints.Whiten(0.85f, 200, 0.3f) },

        // Desert
        new("Meerkat", "🦦") { Tint = Tints.Colorize(36, 1f, 0.55f, 0.12f) },
        new("Fennec fox", "🦊") { Tint = Tints.Colorize(42, 0.85f, 0.4f, 0.22f), Mirror = true },
        new("Kangaroo", "🦘"),
        new("Ostrich", "🦤") { Tint = Tints.HueShift(0, 0.4f) },
        new("Camel", "🐫"),

        // Jungle
        new("Parrot", "🦜"),
        new("Sloth", "🦥"),
        new("Gorilla", "🦍"),
        new("Tiger", "🐯"),
        new("Elephant", "🐘"),

        // Candy land
        new("Gummy bear", "🧸") { Tint = Tints.Colorize(350, 1.3f, 0.85f, 0.08f) },
        new("Cotton-candy alpaca", "🦙") { Tint = Tints.Colorize(310, 1f, 0.6f, 0.25f) },
        new("Pudding panda", "🐼") { Tint = Tints.Multiply(1f, 0.9f, 0.62f) },
        new("Chocolate hippo", "🦛") { Tint = Tints.Colorize(24, 1f, 0.55f, -0.12f) },
        new("Rainbow giraffe", "🦒") { Tint = Tints.Rainbow(0) },

        // Deep sea
        new("Glowing jellyfish", "🪼") { Glow = SeaGlow },
        new("Octopus", "🐙") { Glow = SeaGlow },
        new("Dolphin", "🐬") { Glow = SeaGlow },
        new("Great white shark", "🦈") { Glow = SeaGlow },
        new("Blue whale", "🐳") { Glow = SeaGlow },

        // Sky castle
        new("Pegasus", "🐴") { Tint = Tints.Whiten(0.8f, 220, 0.35f), Wings = Tints.Whiten(0.6f, 210, 0.4f), Glow = SkyGlow, Sparkles = 2 },
        new("Griffin", "🦁") { Wings = Tints.Gold(), Glow = SkyGlow, Sparkles = 3 },
        new("Unicorn", "🦄") { Glow = SkyGlow, Sparkles = 3 },
        new("Phoenix", "🦚") { Tint = Tints.Fire(), Glow = Draw.Hex(0xFF9A3C, 200), Sparkles = 4 },
        new("Golden dragon", "🐉") { Tint = Tints.Gold(), Glow = SkyGlow, Sparkles = 5 },
    ];
}
