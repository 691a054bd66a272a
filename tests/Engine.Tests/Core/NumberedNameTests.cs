/*
 * Checks naming a scene object by prefix and number, and finding it by that name. SetNumberedName
 * stores the parts, Name gives the joined text and SceneObject.FindByName compares against it. The
 * search is tried before and after Name is first read, since both states must give the same
 * answer.
 */
using Engine.Hosting;

namespace Engine.Core.Tests;

/// <summary>
/// A numbered name reads as "prefix_number" and is found by that exact text, without being built for the search;
/// a plain name set afterwards replaces it.
/// </summary>
public sealed class NumberedNameTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The misses each differ from "Warrior_12" in one way: a leading zero, a digit too few or too
    /// many, no underscore, letter case, or a shorter prefix.
    /// </summary>
    [Theory]
    [InlineData("Warrior_12", true)]
    [InlineData("Warrior_012", false)]
    [InlineData("Warrior_1", false)]
    [InlineData("Warrior_123", false)]
    [InlineData("Warrior12", false)]
    [InlineData("warrior_12", false)]
    [InlineData("Warrio_12", false)]
    public void FindByName_NumberedNameNotReadYet_MatchesTheExactTextOnly(string search, bool found)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.SetNumberedName("Warrior", 12);

        Assert.Equal(found ? child : null, SceneObject.FindByName(search));
        // Reading Name may put the full text in place, so the same search is repeated below and
        // must not change its result.
        Assert.Equal("Warrior_12", child.Name);
        Assert.Equal(found ? child : null, SceneObject.FindByName(search));
    }

    [Fact]
    public void SetNumberedName_RenamedAgainOrGivenAPlainName_ReadsTheLatest()
    {
        var unit = new SceneObject("unit");
        unit.SetNumberedName("Brute", 7);
        Assert.Equal("Brute_7", unit.Name);

        // The minus sign is part of the number's text, so it follows the underscore directly.
        unit.SetNumberedName("Brute", -3);
        Assert.Equal("Brute_-3", unit.Name);
        Assert.Same(unit, SceneObject.FindByName("Brute_-3"));

        unit.SetNumberedName("Archer", 40);
        unit.Name = "plain";
        Assert.Equal("plain", unit.Name);
        // The plain name must also drop the stored prefix and number, or the old text would still
        // be found.
        Assert.Null(SceneObject.FindByName("Archer_40"));
    }
}
