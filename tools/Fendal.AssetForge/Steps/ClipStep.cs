using Fendal.AssetForge.Core;

namespace Fendal.AssetForge.Steps;

/// <summary>
/// Animation data: the animals' stand-in skeletal clips, the tutorial hand, the board objects'
/// animator states and the floating label, plus the two particle effects.
/// </summary>
internal static class ClipStep
{
    public static void Run(ForgeOutput output)
    {
        output.Json("Entities/Clips/animal.clips.json", new
        {
            version = 1,
            clips = new Dictionary<string, object>
            {
                // Breathing: squash and stretch around the feet.
                ["idle"] = Clip(true, 1.6f, [K(0), K(0.4f, sx: 1.03f, sy: 0.97f), K(0.8f), K(1.2f, sx: 0.98f, sy: 1.03f), K(1.6f)]),
                ["run_01"] = Hop(-1, 0),
                ["run_02"] = Hop(0, -1),
                ["run_03"] = Hop(1, 0),
                ["run_04"] = Hop(0, 1),
                ["product"] = Clip(false, 0.45f,
                    [K(0), K(0.08f, sx: 1.12f, sy: 0.86f), K(0.2f, y: 26, sx: 0.92f, sy: 1.1f), K(0.34f, sx: 1.06f, sy: 0.94f), K(0.45f)],
                    [new { t = 0.45f, name = "complete" }]),
            },

            // The deep-sea animals float instead of breathing on their feet.
            overrides = Enumerable.Range(41, 5).ToDictionary(level => $"Enemy/Enemy{level - 1}", _ => (object)new Dictionary<string, object>
            {
                ["idle"] = Clip(true, 2.4f, [K(0), K(0.6f, y: 8, r: 2), K(1.2f, y: 12), K(1.8f, y: 6, r: -2), K(2.4f)]),
            }),
        });

        output.Json("Entities/Clips/hand.clips.json", new
        {
            version = 1,
            clips = new Dictionary<string, object>
            {
                // A tap: the hand presses down and lifts again.
                ["wait_1"] = Clip(true, 1.0f, [K(0), K(0.25f, y: -18, sx: 0.92f, sy: 0.92f), K(0.4f, y: -18, sx: 0.92f, sy: 0.92f), K(0.6f), K(1.0f)]),
            },
        });

        output.Json("Entities/Clips/board.clips.json", new
        {
            version = 1,
            clips = new Dictionary<string, object>
            {
                ["DropBox/idle"] = Clip(true, 1.2f, [K(0), K(0.6f, y: 10, r: 3), K(1.2f)]),
                ["DropBox/open"] = Clip(false, 0.35f, [K(0), K(0.1f, sx: 1.2f, sy: 0.8f), K(0.35f, y: 30, sx: 1.4f, sy: 1.4f, a: 0)],
                    [new { t = 0.35f, name = "complete" }]),
                ["Treasure/Gold"] = Clip(true, 1.4f, [K(0), K(0.7f, y: 14), K(1.4f)]),
                ["Treasure/HB"] = Clip(true, 1.4f, [K(0), K(0.35f, y: 8, r: 6), K(0.7f, y: 14), K(1.05f, y: 8, r: -6), K(1.4f)]),
                ["Treasure/wait"] = Clip(true, 2.0f, [K(0, a: 0.6f), K(1.0f, sx: 1.15f, sy: 1.15f, r: 90, a: 1), K(2.0f, r: 180, a: 0.6f)]),
                ["GodNumAni"] = Clip(false, 1.0f, [K(0, sx: 0.6f, sy: 0.6f), K(0.12f, y: 20, sx: 1.15f, sy: 1.15f), K(0.25f, y: 34), K(0.7f, y: 80), K(1.0f, y: 110, a: 0)]),
            },
            animators = new Dictionary<string, object>
            {
                ["Prop/Treasure"] = new
                {
                    triggers = new Dictionary<string, object>
                    {
                        ["Gold"] = new { sprite = "Prop/Treasure_Gold", clip = "Treasure/Gold" },
                        ["HB"] = new { sprite = "Prop/Treasure_HB", clip = "Treasure/HB" },
                    },
                    wait = new { sprite = "Effect/TreasureGlow", clip = "Treasure/wait" },
                },
            },
        });

        output.Json("Entities/Clips/effects.json", new
        {
            version = 1,
            effects = new Dictionary<string, object>
            {
                // A merge: a ray flash that grows and turns gold, a ring of puffs, a spray of stars.
                ["Effect/MergeEffect"] = new object[]
                {
                    Emitter("Emitter0", "Effect/BoxBurst", 1, 0.5f, 0, 0, 0.9375f, 2.734375f, 0, "#FFFFFF", "#FFE06600"),
                    Emitter("Emitter1", "Effect/MergeEffect", 16, 0.6f, 300, 380, 1.09375f, 2.34375f, 0, "#FFFFFF"),
                    Emitter("Emitter2", "Effect/IncomeEffect", 16, 0.75f, 540, 660, 1.0416666f, 0.20833333f, 0, "#FFE066"),
                },
                ["Effect/IncomeEffect"] = new object[]
                {
                    Emitter("Emitter0", "Effect/IncomeEffect", 5, 0.7f, 40, 90, 0.3f, 0.05f, 160, "#FFF3A0"),
                    Emitter("Emitter1", "Effect/Coin", 3, 0.7f, 60, 120, 0.45f, 0.3f, 220, "#FFFFFF"),
                },
                // A drop box opening, before its animal pops out: rays, puffs, stars.
                ["Effect/BoxBurst"] = new object[]
                {
                    Emitter("Rays", "Effect/BoxBurst", 1, 0.45f, 0, 0, 0.78125f, 2.34375f, 0, "#FFFFFF", "#FFF3A000"),
                    Emitter("Puff", "Effect/MergeEffect", 10, 0.5f, 200, 280, 0.9375f, 1.875f, 0, "#FFFFFF"),
                    Emitter("Stars", "Effect/IncomeEffect", 14, 0.6f, 440, 560, 0.9375f, 0.20833333f, 0, "#FFE066"),
                },
            },
        });
    }

    private static object Hop(int dx, int dy)
    {
        // Half a second per hop: lean the way it goes, lift, land with a squash.
        var lean = -8f * dx;
        return Clip(true, 0.5f,
        [
            K(0),
            K(0.08f, sx: 1.08f, sy: 0.92f),
            K(0.25f, x: 4 * dx, y: 22 + 2 * dy, sx: 0.95f, sy: 1.06f, r: lean),
            K(0.42f, sx: 1.06f, sy: 0.94f),
            K(0.5f),
        ]);
    }

    private static object Clip(bool loop, float length, object[] keys, object[]? events = null) =>
        new { loop, length, keys, events = events ?? [] };

    /// <summary>One key: time, offset in sprite pixels (y up), scale, rotation in degrees (counter-clockwise), alpha.</summary>
    private static object K(float t, float x = 0, float y = 0, float sx = 1, float sy = 1, float r = 0, float a = 1) =>
        new { t, x, y, sx, sy, r, a };

    // Scales are of the sprite's own pixel size at 100 pixels a world unit; the tint fades to transparent unless an end tint is given.
    private static object Emitter(string name, string sprite, int count, float life, float speedMin, float speedMax, float scaleStart, float scaleEnd, float upward, string color, string? endColor = null) =>
        new { name, sprite, count, life, speedMin, speedMax, scaleStart, scaleEnd, upward, color, endColor = endColor ?? color + "00" };
}
