/*
 * Checks the repository's layout by reading its files as text, without compiling them or starting
 * the engine. Root is found once by walking up from the test binaries; SourceFiles then yields
 * each C# file as a relative path and its text. ReadFolderTable turns README.md into a
 * folder-to-namespace dictionary, and the three methods ending in Problems compare files with it
 * or with the layer order. They return messages instead of asserting, so one failing run lists all
 * the offenders, and the sample-file theories can feed the same methods made-up input.
 */
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The source tree keeps the README's folder -> namespace table, the start-up, looks and samples
/// namespaces stay above the features, and test folders mirror source folders. The table is read from README.md, so it is the one place the
/// rule is written.
/// </summary>
public sealed partial class SourceLayoutTests
{
    /// <summary>The composition namespaces, lowest first: each may name only those before it; feature code names none.</summary>
    private static readonly string[] CompositionLayers = ["Game.Looks", "Game.Samples", "Game.Startup", "Game"];

    /// <summary>
    /// Resolved when the class is first used; if the solution file can't be found, the tests here
    /// fail rather than pass over an empty tree.
    /// </summary>
    private static readonly string Root = FindRepositoryRoot();

    /// <summary>
    /// The comparison is exact in both directions that matter: a folder holding source files
    /// without a table row fails, and so does a file declaring another folder's namespace.
    /// </summary>
    [Fact]
    public void FolderTable_EveryFileUnderSrc_DeclaresItsFolderNamespace()
    {
        var table = ReadFolderTable(File.ReadAllText(Path.Combine(Root, "README.md")));
        var problems = NamespaceProblems(table, SourceFiles());
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Scans src only, so test files may name the composition namespaces freely.
    /// </summary>
    [Fact]
    public void CompositionNamespaces_FeatureAndLowerFiles_DoNotUseThem()
    {
        var problems = new List<string>();
        foreach (var (relative, text) in SourceFiles())
        {
            problems.AddRange(LayerProblems(relative, text));
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// Raylib stays inside the backend: its project alone references Raylib-cs, with the compile assets
    /// private so projects above it cannot name raylib (the engine tests reference it for the backend's tests).
    /// </summary>
    [Fact]
    public void RaylibPackage_ReferencedOnlyByTheBackend_WithItsCompileAssetsPrivate()
    {
        var referencing = new List<string>();
        // Ordinal order makes the collected list predictable, which the exact list comparison at
        // the end depends on.
        foreach (var project in Directory.EnumerateFiles(Root, "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Root, project).Replace('\\', '/');
            var reference = RaylibReference().Match(File.ReadAllText(project));
            if (!reference.Success)
            {
                continue;
            }

            referencing.Add(relative);
            if (relative == "src/Engine.Raylib/Engine.Raylib.csproj")
            {
                // The group is empty when PrivateAssets is absent or doesn't directly follow
                // Include, so this fails in those cases too. A value such as "compile;build"
                // splits into two entries and passes.
                Assert.Contains("compile", reference.Groups["private"].Value.Split(';'));
            }
        }

        // Adding the package to any other project, or dropping it from one of these two, changes
        // the list and fails here.
        Assert.Equal(["src/Engine.Raylib/Engine.Raylib.csproj", "tests/Engine.Tests/Engine.Tests.csproj"], referencing);
    }

    [Theory]
    [InlineData("tests/Game.Tests", "src/Game")]
    [InlineData("tests/Engine.Tests", "src/Engine")]
    public void TestFolders_EveryFolderHoldingTests_MirrorsASourceFolder(string tests, string src)
    {
        var testRoot = Path.Combine(Root, tests);
        // Files at the project root give the folder "." and are dropped, as is anything whose
        // first folder is obj or bin. Only folders that directly hold a C# file are checked, so a
        // purely intermediate folder is not reported itself.
        var folders = Directory.EnumerateFiles(testRoot, "*.cs", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(testRoot, Path.GetDirectoryName(file)!).Replace('\\', '/'))
            .Where(folder => folder != "." && folder.Split('/')[0] is not ("obj" or "bin"))
            .Distinct()
            .Order(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var folder in folders)
        {
            // A first folder named after a sibling project (Raylib -> src/Engine.Raylib) mirrors that project.
            var first = folder.Split('/')[0];
            // For "Raylib/Sub" under src/Engine this gives src/Engine.Raylib/Sub. The leading
            // slash must be trimmed, because Path.Combine treats a part starting with a slash as
            // rooted and discards everything before it.
            var sibling = Path.Combine(Root, src + "." + first, folder[first.Length..].TrimStart('/'));
            if (!Directory.Exists(Path.Combine(Root, src, folder)) && !Directory.Exists(sibling))
            {
                problems.Add(tests + "/" + folder + ": no such folder under " + src + "/ (test folders mirror the source folders they test).");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [InlineData("tests/Game.Tests", "src/Game")]
    [InlineData("tests/Engine.Tests", "src/Engine")]
    public void FolderTable_EveryTestFile_DeclaresItsSourceNamespaceWithTests(string tests, string src)
    {
        var table = ReadFolderTable(File.ReadAllText(Path.Combine(Root, "README.md")));
        // Unlike the source check, a test folder without its own row is accepted, because the
        // expected name is then taken from the nearest ancestor that has one.
        var problems = TestNamespaceProblems(table, tests, src, SourceFiles(tests));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>The checks themselves, on small made-up files, so a check that stopped finding anything would fail here.</summary>
    [Theory]
    [InlineData("src/Game/units/A.cs", "namespace Gameplay;", true)]
    [InlineData("src/Game/units/A.cs", "namespace Gameplay.Data;", false)]
    [InlineData("src/Game/units/data/A.cs", "namespace Gameplay.Data;", true)]
    [InlineData("src/Game/units/A.cs", "namespace Gameplay\n{\n}\nnamespace Home\n{\n}", false)]
    [InlineData("src/Game/units/A.cs", "public sealed class NoNamespace;", false)]
    [InlineData("src/Game/newfolder/A.cs", "namespace Gameplay;", false)]
    public void NamespaceCheck_SampleFiles_AcceptsOnlyTheTableNamespace(string path, string text, bool accepted)
    {
        // The raw string drops the indentation of its closing quotes, so each row starts at column
        // zero, where the row pattern needs its first bar.
        var table = ReadFolderTable("""
            | folder | namespace | holds |
            | --- | --- | --- |
            | `src/Game/units/` | `Gameplay` | units |
            | `src/Game/units/data/` | `Gameplay.Data` | unit data |
            """);
        Assert.Equal(accepted, NamespaceProblems(table, [(path, text)]).Count == 0);
    }

    [Theory]
    [InlineData("tests/Game.Tests/units/A.cs", "namespace Gameplay.Tests;", true)]
    [InlineData("tests/Game.Tests/units/A.cs", "namespace Game.Tests.Units;", false)]
    [InlineData("tests/Game.Tests/units/A.cs", "namespace Gameplay;", false)]
    [InlineData("tests/Game.Tests/units/data/A.cs", "namespace Gameplay.Data.Tests;", true)]
    [InlineData("tests/Game.Tests/economy/A.cs", "namespace Game.Tests;", true)]
    [InlineData("tests/Game.Tests/A.cs", "namespace Game.Tests;", true)]
    [InlineData("tests/Engine.Tests/A.cs", "namespace Engine.Tests;", true)]
    [InlineData("tests/Engine.Tests/Raylib/A.cs", "namespace Engine.Raylib.Tests;", true)]
    [InlineData("tests/Engine.Tests/Raylib/A.cs", "namespace Engine.Tests.Raylib;", false)]
    [InlineData("tests/Game.Tests/units/A.cs", "public sealed class NoNamespace;", false)]
    [InlineData("tests/Game.Tests/units/A.cs", "// No types here.\n[assembly: CollectionBehavior]", true)]
    public void TestNamespaceCheck_SampleFiles_AcceptsOnlyTheSourceNamespaceWithTests(string path, string text, bool accepted)
    {
        var table = ReadFolderTable("""
            | folder | namespace | holds |
            | --- | --- | --- |
            | `src/Game/` | `Game` | the command line |
            | `src/Game/units/` | `Gameplay` | units |
            | `src/Game/units/data/` | `Gameplay.Data` | unit data |
            | `src/Engine.Raylib/` | `Engine.Raylib` | the backend |
            """);
        // The search starts after "tests/", so "tests/Game.Tests/units/A.cs" is cut at the second
        // slash and gives "tests/Game.Tests".
        var project = path[..path.IndexOf('/', "tests/".Length)];
        var src = project == "tests/Game.Tests" ? "src/Game" : "src/Engine";
        Assert.Equal(accepted, TestNamespaceProblems(table, project, src, [(path, text)]).Count == 0);
    }

    /// <summary>
    /// The fourth sample mentions composition namespaces only in a comment and a string, so it
    /// passes only while stripping works. The last two show that a layer may use the ones below it.
    /// </summary>
    [Theory]
    [InlineData("namespace Gameplay;\nusing Game.Startup;", false)]
    [InlineData("using Game.Looks;\nnamespace Gameplay;", false)]
    [InlineData("namespace Gameplay;\nclass A { object B => Game.Samples.TestArenaScene.Name; }", false)]
    [InlineData("namespace Gameplay;\n// Game.Startup registers this.\nclass A { string B = \"Game.Looks\"; }", true)]
    [InlineData("namespace Game.Looks;\nusing Game.Startup;", false)]
    [InlineData("namespace Game.Samples;\nusing Game.Looks;", true)]
    [InlineData("namespace Game.Startup;\nusing Game.Samples;\nusing Game.Looks;", true)]
    public void LayerCheck_SampleFiles_RefusesUpwardUses(string text, bool accepted) =>
        Assert.Equal(accepted, LayerProblems("src/Game/x/A.cs", text).Count == 0);

    /// <summary>
    /// Reads the real README, so a change to the table's format that stops rows from matching is
    /// caught here: a missing key makes the dictionary lookup throw.
    /// </summary>
    [Fact]
    public void FolderTable_ReadmeTable_HasTheGameAndEngineRoots()
    {
        var table = ReadFolderTable(File.ReadAllText(Path.Combine(Root, "README.md")));
        Assert.Equal("Game.Startup", table["src/Game/startup/"]);
        Assert.Equal("Engine.Raylib", table["src/Engine.Raylib/"]);
        Assert.Equal("Engine.Core", table["src/Engine/Core/"]);
    }

    /// <summary>
    /// Header and separator rows have no back-quoted src/ path, so the pattern skips them. Keys
    /// keep their trailing slash, and lookups must use the same form. A repeated folder throws even
    /// when both rows agree, so no row can silently win over another.
    /// </summary>
    internal static Dictionary<string, string> ReadFolderTable(string markdown)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match row in TableRow().Matches(markdown))
        {
            var folder = row.Groups["folder"].Value;
            var ns = row.Groups["ns"].Value;
            if (!table.TryAdd(folder, ns))
            {
                throw new InvalidOperationException("README.md: the folder table lists '" + folder + "' twice.");
            }
        }

        return table;
    }

    /// <summary>
    /// Looks up each file's own folder only, with no fallback to a parent, so a new source folder
    /// needs its own README row.
    /// </summary>
    internal static List<string> NamespaceProblems(Dictionary<string, string> table, IEnumerable<(string Relative, string Text)> files)
    {
        var problems = new List<string>();
        foreach (var (relative, text) in files)
        {
            // Keeps the trailing slash to match the table's keys: "src/Game/units/A.cs" becomes
            // "src/Game/units/".
            var folder = relative[..(relative.LastIndexOf('/') + 1)];
            if (!table.TryGetValue(folder, out var expected))
            {
                problems.Add(relative + ": its folder '" + folder + "' has no row in README.md's folder table.");
                continue;
            }

            // Stripping first keeps a namespace line inside a comment or a string sample from
            // counting as a declaration.
            var declared = NamespaceDeclaration().Matches(StripCommentsAndStrings(text)).Select(m => m.Groups["ns"].Value).ToList();
            if (declared.Count == 0)
            {
                problems.Add(relative + ": declares no namespace; its folder's is '" + expected + "'.");
            }

            // Every declaration is checked, so a file with one right and one wrong namespace still
            // fails; Distinct reports a repeated wrong name once.
            foreach (var ns in declared.Where(ns => ns != expected).Distinct())
            {
                problems.Add(relative + ": declares namespace '" + ns + "', but README.md gives '" + folder + "' the namespace '" + expected + "'.");
            }
        }

        return problems;
    }

    /// <summary>
    /// A test file declares the namespace of the source folder it mirrors (or of that folder's nearest
    /// ancestor with a row) followed by ".Tests"; files at a test project's root declare the project's name.
    /// Files that declare no type (assembly attributes) need no namespace.
    /// </summary>
    internal static List<string> TestNamespaceProblems(Dictionary<string, string> table, string tests, string src, IEnumerable<(string Relative, string Text)> files)
    {
        var problems = new List<string>();
        foreach (var (relative, text) in files)
        {
            // The part between the project and the file name: "tests/Game.Tests/units/A.cs" gives
            // "units/", and a file at the project root gives an empty string.
            var folder = relative[(tests.Length + 1)..(relative.LastIndexOf('/') + 1)];
            var expected = ExpectedTestNamespace(table, tests, src, folder);
            var code = StripCommentsAndStrings(text);
            var declared = NamespaceDeclaration().Matches(code).Select(m => m.Groups["ns"].Value).ToList();
            // A file holding only assembly attributes has no type and passes, while a type outside
            // any namespace is reported.
            if (declared.Count == 0 && TypeDeclaration().IsMatch(code))
            {
                problems.Add(relative + ": declares no namespace; its folder's is '" + expected + "'.");
            }

            foreach (var ns in declared.Where(ns => ns != expected).Distinct())
            {
                problems.Add(relative + ": declares namespace '" + ns + "', but tests in '" + tests + "/" + folder + "' declare '" + expected
                    + "' (the README.md namespace of the source folder they mirror, followed by .Tests).");
            }
        }

        return problems;
    }

    /// <summary>
    /// Maps a test folder, given with its trailing slash or empty for the project root, to a source
    /// folder, then climbs until a table row is found. The project's name, such as "Game.Tests", is
    /// the answer for root files and when no ancestor has a row.
    /// </summary>
    private static string ExpectedTestNamespace(Dictionary<string, string> table, string tests, string src, string folder)
    {
        var project = tests[(tests.LastIndexOf('/') + 1)..];
        if (folder.Length == 0)
        {
            return project;
        }

        // A first folder named after a sibling project (Raylib -> src/Engine.Raylib) mirrors that project.
        var first = folder[..folder.IndexOf('/')];
        // With src "src/Engine" and folder "Raylib/", the sibling key "src/Engine.Raylib/" has a
        // row and is chosen. "units/" under src/Game has no such sibling, so it becomes
        // "src/Game/units/".
        var source = table.ContainsKey(src + "." + first + "/") ? src + "." + folder : src + "/" + folder;
        // Searching back from Length - 2 steps over the trailing slash, so each round removes one
        // folder. "src/Game/economy/" without a row becomes "src/Game/", whose row "Game" gives
        // "Game.Tests".
        for (var dir = source; dir.Contains('/'); dir = dir[..(dir.LastIndexOf('/', dir.Length - 2) + 1)])
        {
            if (table.TryGetValue(dir, out var ns))
            {
                return ns + ".Tests";
            }

            // The only slash is the last character, as in "src/", so there is no higher folder to
            // try.
            if (dir.IndexOf('/') == dir.Length - 1)
            {
                break;
            }
        }

        return project;
    }

    /// <summary>
    /// Judges a file by the first namespace it declares, and takes its position in
    /// CompositionLayers as its rank. Feature code, or a file with no namespace, isn't in the array
    /// and gets -1.
    /// </summary>
    internal static List<string> LayerProblems(string relative, string text)
    {
        var code = StripCommentsAndStrings(text);
        var declared = NamespaceDeclaration().Match(code) is { Success: true } m ? m.Groups["ns"].Value : "";
        var layer = Array.IndexOf(CompositionLayers, declared);
        var problems = new List<string>();
        foreach (Match use in CompositionUse().Matches(code))
        {
            var used = use.Groups["ns"].Value;
            // A use is refused when its rank is equal or higher, except for the file's own
            // namespace. From Game.Samples (1), Game.Looks (0) is allowed and Game.Startup (2) is
            // refused; from feature code (-1) every rank is refused.
            if (Array.IndexOf(CompositionLayers, used) >= layer && used != declared)
            {
                // Counting in the stripped text gives the real line number, since stripping keeps
                // each line break and the text's length.
                var line = code[..use.Index].Count(c => c == '\n') + 1;
                problems.Add(relative + ":" + line + ": namespace '" + (declared == "" ? "(none)" : declared) + "' uses '" + used
                    + "'; " + (layer < 0 ? "feature code never uses the start-up, looks or samples namespaces." : "only " + string.Join(", ", CompositionLayers.Take(layer)) + " may be used here."));
            }
        }

        return problems;
    }

    /// <summary>Blanks comments and string literals (keeping line breaks), so names mentioned in prose do not count as uses.</summary>
    private static string StripCommentsAndStrings(string text) =>
        CommentOrString().Replace(text, m => new string(m.Value.Select(c => c == '\n' ? '\n' : ' ').ToArray()));

    /// <summary>
    /// Yields paths relative to the root with forward slashes on every platform, because the table
    /// keys and the slicing above expect them. Files are read lazily, one per step, in ordinal
    /// order so messages come out in a stable sequence.
    /// </summary>
    private static IEnumerable<(string Relative, string Text)> SourceFiles(string under = "src")
    {
        var src = Path.Combine(Root, under);
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            // Build output holds generated C# files that follow no folder rule.
            if (relative.Contains("/obj/") || relative.Contains("/bin/"))
            {
                continue;
            }

            yield return (relative, File.ReadAllText(file));
        }
    }

    /// <summary>
    /// Tests run from a build output folder, so the search climbs parent by parent until one
    /// contains the solution file. Moving the binaries outside the repository makes it throw.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CampRush.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("No CampRush.slnx above " + AppContext.BaseDirectory + ": the layout tests read the source tree.");
    }

    /// <summary>
    /// Accepts a row only when its folder starts with "src/" and ends with a slash and both cells
    /// are back-quoted; later columns are ignored. Multiline lets the anchor match at each line.
    /// </summary>
    [GeneratedRegex(@"^\|\s*`(?<folder>src/[^`]*/)`\s*\|\s*`(?<ns>[A-Za-z][\w.]*)`\s*\|", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    /// <summary>
    /// The optional part captures PrivateAssets only when it comes straight after Include in the
    /// same element.
    /// </summary>
    [GeneratedRegex(@"<PackageReference\s+Include=""Raylib-cs""(?:\s+PrivateAssets=""(?<private>[^""]*)"")?")]
    private static partial Regex RaylibReference();

    /// <summary>
    /// Matches file-scoped and block declarations alike, since it stops after the name.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+(?<ns>[A-Za-z_][\w.]*)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    /// <summary>
    /// Meant for stripped code; otherwise the word "class" in a comment would count as a type.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|record|interface|enum)\s+[A-Za-z_]")]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// The lookbehind rejects a name that continues a longer one, such as "Other.Game.Looks", and
    /// the lookahead requires a dot or semicolon next, so "Gameplay" is not read as "Game".
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])(?<ns>Game(?:\.(?:Startup|Looks|Samples))?)(?=\s*[.;])")]
    private static partial Regex CompositionUse();

    /// <summary>
    /// Order matters: verbatim and raw strings come before the ordinary form, which would otherwise
    /// read the first two quotes of a raw string as an empty literal. Matching character literals
    /// stops a quoted quote mark from opening a string. Singleline lets block comments and raw
    /// strings span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|"""""".*?""""""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
