using System.Text.RegularExpressions;
using Kerbside.Tests.Shared;

namespace Kerbside.Tests.Docs;

/// <summary>
/// The repository's documents name files by their paths in backticks; a file moved or renamed without
/// its mention would leave a newcomer following a map to nowhere.
/// </summary>
public partial class DocsMapTests
{
    /// <summary>Build output and what the release leaves at the root: never named as a file of the repository.</summary>
    private static readonly HashSet<string> NotTracked = new(StringComparer.Ordinal) { ".git", "bin", "obj", "dist", "out", "TestResults" };

    [GeneratedRegex(@"^\s*```.*?^\s*```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex Fenced();

    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex Backticked();

    /// <summary>
    /// The backticked repository paths of a document that do not exist under <paramref name="root"/>, with
    /// their line numbers. A span is a repository path when it has no blanks and its first part names an
    /// entry at the root (`src/...`, `content/...`, `Directory.Build.props`); a bare `Name.cs` must be a
    /// file somewhere in the source or the tests. Anything else (`~/.config/kerbside/`, `prefs.json.lock`)
    /// is not the repository's and is left alone.
    /// </summary>
    internal static List<string> MissingPaths(string markdown, string root)
    {
        var roots = Directory.EnumerateFileSystemEntries(root).Select(Path.GetFileName).Where(n => n != null && !NotTracked.Contains(n)).ToHashSet(StringComparer.Ordinal);
        // Fenced blocks hold commands and code, whose backticks are not the document's.
        var text = Fenced().Replace(markdown, m => new string('\n', m.Value.Count(c => c == '\n')));
        var missing = new List<string>();
        foreach (Match m in Backticked().Matches(text))
        {
            var span = m.Groups[1].Value;
            if (span.Any(char.IsWhiteSpace)) continue;
            int line = 1 + text.AsSpan(0, m.Index).Count('\n');
            var path = span.TrimEnd('/');
            var first = path.Split('/')[0];
            bool exists;
            if (path.Contains('/') || roots.Contains(first))
            {
                if (!roots.Contains(first)) continue;
                var full = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
                exists = File.Exists(full) || Directory.Exists(full);
            }
            else if (path.EndsWith(".cs", StringComparison.Ordinal) && path.Length > 3)
                exists = new[] { "src", "tests" }.Any(d => Directory.Exists(Path.Combine(root, d)) && FindFile(Path.Combine(root, d), path));
            else continue;
            if (!exists) missing.Add($"line {line}: `{span}`");
        }
        return missing;
    }

    private static bool FindFile(string dir, string name) =>
        Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories)
            .Any(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));

    private static IEnumerable<string> Documents()
    {
        yield return Path.Combine(SourceTree.Root, "README.md");
        var docs = Path.Combine(SourceTree.Root, "docs");
        foreach (var f in Directory.EnumerateFiles(docs, "*.md").Order(StringComparer.Ordinal)) yield return f;
    }

    [Fact]
    public void Every_path_the_documents_name_exists()
    {
        Assert.Contains(Documents(), f => Path.GetFileName(f) == "ARCHITECTURE.md");
        var problems = new List<string>();
        foreach (var doc in Documents())
            foreach (var miss in MissingPaths(File.ReadAllText(doc), SourceTree.Root))
                problems.Add($"{Path.GetRelativePath(SourceTree.Root, doc)} {miss}");
        Assert.True(problems.Count == 0,
            "these paths in the documents do not exist; a file moved or was renamed, so update the document that names it:\n  "
            + string.Join("\n  ", problems));
    }

    [Theory]
    [InlineData("`src/Kerbside.Game/Level/TimerGame.cs`", true)]
    [InlineData("`src/Kerbside.Game/Level/` holds the play", true)]
    [InlineData("the bare `TimerGame.cs`", true)]
    [InlineData("`Directory.Build.props` and `content/levels/README.md`", true)]
    [InlineData("`src/Kerbside.Game/Level/TimerGame2.cs`", false)]
    [InlineData("`content/levels/level99.json`", false)]
    [InlineData("the bare `NoSuchType.cs`", false)]
    [InlineData("not the repository's: `~/.config/kerbside/prefs.json`, `prefs.json.ghosts/level01.ghost`, `kerbside.log`, `dist/kerbside-linux.tar.gz`", true)]
    [InlineData("a command, not a path: `dotnet src/Nothing/here.dll`", true)]
    [InlineData("in a fenced block:\n```\n`src/Nothing.cs`\n```\nafter it", true)]
    public void The_check_takes_repository_paths_only(string markdown, bool clean)
    {
        var missing = MissingPaths(markdown, SourceTree.Root);
        Assert.Equal(clean, missing.Count == 0);
    }

    [Fact]
    public void A_missing_path_is_named_with_its_line()
    {
        var missing = MissingPaths("# Map\n\nThe clock: `src/Kerbside.Game/Level/TimerGame.cs`.\nGone: `src/Kerbside.Game/Level/OldTimer.cs`.\n", SourceTree.Root);
        Assert.Equal(["line 4: `src/Kerbside.Game/Level/OldTimer.cs`"], missing);
    }
}
