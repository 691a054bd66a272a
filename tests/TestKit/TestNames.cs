using System.Reflection;
using System.Text.RegularExpressions;

namespace TestKit;

/// <summary>
/// The one naming style for test methods: <c>Subject_Condition_Outcome</c>, three parts joined by
/// underscores, each part PascalCase (an upper-case letter, then letters and digits).
/// </summary>
public static partial class TestNames
{
    /// <summary>True when <paramref name="name"/> has exactly three PascalCase parts.</summary>
    public static bool FollowRule(string name) => Rule().IsMatch(name);

    /// <summary>
    /// Every [Fact] or [Theory] method declared in <paramref name="assembly"/>, as <c>Type.Method</c>.
    /// The attributes are recognised by the xunit type they derive from, so this library needs no xunit reference.
    /// </summary>
    public static List<(string Type, string Method)> TestMethods(Assembly assembly)
    {
        var found = new List<(string, string)>();
        foreach (var type in assembly.GetTypes())
        {
            var flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(flags))
            {
                if (method.GetCustomAttributes(false).Any(a => IsFactAttribute(a.GetType())))
                {
                    found.Add((type.FullName ?? type.Name, method.Name));
                }
            }
        }

        found.Sort();
        return found;
    }

    /// <summary>One line per test method of <paramref name="assembly"/> whose name breaks the rule.</summary>
    public static List<string> Problems(Assembly assembly) =>
        TestMethods(assembly)
            .Where(test => !FollowRule(test.Method))
            .Select(test => test.Type + "." + test.Method + ": test names are Subject_Condition_Outcome (three PascalCase parts joined by '_').")
            .ToList();

    private static bool IsFactAttribute(Type? type)
    {
        for (; type != null; type = type.BaseType)
        {
            if (type.FullName == "Xunit.FactAttribute")
            {
                return true;
            }
        }

        return false;
    }

    [GeneratedRegex(@"^[A-Z][A-Za-z0-9]*_[A-Z][A-Za-z0-9]*_[A-Z][A-Za-z0-9]*$")]
    private static partial Regex Rule();
}
