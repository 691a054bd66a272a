/*
 * Applies the shared TestNames helper to this assembly's test methods, and tests the naming rule
 * itself on sample names.
 */
namespace Game.Tests;

/// <summary>Test methods keep one naming style, Subject_Condition_Outcome, in both test projects.</summary>
public sealed class TestNameTests
{
    [Fact]
    public void TestMethods_InTheGameTests_FollowTheNamingRule()
    {
        var tests = TestNames.TestMethods(typeof(TestNameTests).Assembly);

        // The scan sees this very method, so a scan that stopped finding tests would fail here.
        Assert.Contains((typeof(TestNameTests).FullName!, nameof(TestMethods_InTheGameTests_FollowTheNamingRule)), tests);
        // Gathers every violation first, so one failure message lists them all.
        var problems = TestNames.Problems(typeof(TestNameTests).Assembly);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// The rejected samples each break the rule in one way: too few or too many parts, a part
    /// starting with a lower-case letter or digit, or an empty part from a doubled or trailing
    /// underscore. "Of150PerTeam" passes because the digits follow a capitalised word.
    /// </summary>
    [Theory]
    [InlineData("Raise_HandlerRemovedDuringRaise_StillCalledInThatRaise", true)]
    [InlineData("Battle_Of150PerTeam_EndsInTime", true)]
    [InlineData("FailureBetweenWriteAndRenameKeepsThePreviousFile", false)]
    [InlineData("a_file_that_cannot_be_read_is_kept_aside", false)]
    [InlineData("Raycast_ReturnsTheClosestHit", false)]
    [InlineData("Trigger_ReportsEntry_StayInside_ExitOnce", false)]
    [InlineData("Raise_handlerRemoved_StillCalled", false)]
    [InlineData("Battle_150PerTeam_EndsInTime", false)]
    [InlineData("Raise__StillCalled", false)]
    [InlineData("Raise_HandlerRemoved_StillCalled_", false)]
    public void NamingRule_SampleNames_AcceptsOnlyThreePascalCaseParts(string name, bool accepted) =>
        Assert.Equal(accepted, TestNames.FollowRule(name));
}
