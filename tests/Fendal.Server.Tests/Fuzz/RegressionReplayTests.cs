using Fendal.Fuzz;

namespace Fendal.Server.Tests.Fuzz;

/// <summary>Every body the fuzzer once broke the command endpoint's reading with, replayed under the same contract.</summary>
public class RegressionReplayTests
{
    public static TheoryData<string> Files() => [.. FuzzInputs.RegressionFiles("request-body")];

    [Theory]
    [MemberData(nameof(Files))]
    public void RegressionFile_IsReadOrRefused_NeverThrows(string file) => ServerTargets.RequestBody(FuzzInputs.Read(file));
}
