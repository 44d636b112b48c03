using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Fendal.Fuzz;

/// <summary>
/// What every fuzz target checks besides its parser's own rules: a broken rule is a <see cref="Broken"/>
/// exception, the one kind the fuzzer and the replay tests treat as a fault (with any other escaping exception).
/// </summary>
internal static class Contract
{
    /// <summary>Headroom every parse may allocate, whatever its input.</summary>
    private const long FixedAllocationBytes = 32L * 1024 * 1024;

    /// <summary>Bytes a parse may allocate per input byte: a JSON document and the objects read from it stay well below.</summary>
    private const long AllocationBytesPerInputByte = 256;

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static void That([DoesNotReturnIf(false)] bool condition, string rule)
    {
        if (!condition)
        {
            throw new Broken(rule);
        }
    }

    /// <summary>Bytes as the game's readers decode a file or an answer: UTF-8, bad sequences as U+FFFD.</summary>
    public static string Text(byte[] input) => s_Utf8.GetString(input);

    /// <summary>
    /// Runs one parse and fails when it allocated out of proportion to its input: a length field that claims
    /// gigabytes must be refused before anything is allocated for it.
    /// </summary>
    public static void WithinAllocationBudget(int inputLength, Action parse) => WithinAllocationBudget(inputLength, 0, parse);

    /// <summary>As above, with room for a result whose size the parser bounds itself (a decoded picture).</summary>
    public static void WithinAllocationBudget(int inputLength, long boundedResultBytes, Action parse)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        parse();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var budget = FixedAllocationBytes + boundedResultBytes + (AllocationBytesPerInputByte * inputLength);
        That(allocated <= budget, $"the parse allocated {allocated} bytes for {inputLength} input bytes (budget {budget}).");
    }

    /// <summary>A parser broke its contract on this input.</summary>
    internal sealed class Broken(string message) : Exception(message);
}
