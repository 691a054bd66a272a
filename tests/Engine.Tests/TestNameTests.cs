namespace Engine.Tests;

/// <summary>Test methods keep one naming style, Subject_Condition_Outcome (the rule's own cases are in the game tests).</summary>
public sealed class TestNameTests
{
    [Fact]
    public void TestMethods_InTheEngineTests_FollowTheNamingRule()
    {
        var tests = TestNames.TestMethods(typeof(TestNameTests).Assembly);

        // The scan sees this very method, so a scan that stopped finding tests would fail here.
        Assert.Contains((typeof(TestNameTests).FullName!, nameof(TestMethods_InTheEngineTests_FollowTheNamingRule)), tests);
        var problems = TestNames.Problems(typeof(TestNameTests).Assembly);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
