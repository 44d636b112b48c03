/*
 * Holds progress caps as compile-time constants; their values are copied into calling code, so
 * dependent assemblies need rebuilding after a change.
 */
namespace Fendal;

public static partial class Constant
{
    /// <summary>Limits of the player's progress.</summary>
    public static class Player
    {
        public const int AnimalMaxLevel = 50;
        public const int BuildMaxLevel = 10;
        public const int OfflineMaxLevel = 10;
        public const int DropBoxMaxLevel = 5;
        public const int MaxMapCount = 10;
    }
}
