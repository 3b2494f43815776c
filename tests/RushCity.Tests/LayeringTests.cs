using System.Text.RegularExpressions;

namespace RushCity.Tests;

/// <summary>
/// Which folders of the source may name the types of which. The compiler keeps the projects apart; these keep
/// the folders inside one project apart, where nothing else would notice a new tie.
/// </summary>
public class LayeringTests
{
    // Top-level types only (the files use file-scoped namespaces); nested ones are their file's own business.
    static readonly Regex Declared = new(@"^(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|ref|file)\s+)*(?:class|struct|enum|interface|record)\s+(\w+)", RegexOptions.Multiline);

    static string SourceRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RushCity.slnx"))) return Path.Combine(d.FullName, "src");
        throw new InvalidOperationException("no RushCity.slnx above the test folder");
    }

    static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(Path.Combine(SourceRoot(), folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    static bool Under(string file, string folder) =>
        file.StartsWith(Path.Combine(SourceRoot(), folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Each file of <paramref name="from"/> outside <paramref name="to"/> with the types of
    /// <paramref name="to"/> it names, beyond those in <paramref name="allowed"/>.</summary>
    static List<string> Ties(string from, string to, string[] allowed)
    {
        var types = Files(to).SelectMany(f => Declared.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Except(allowed).ToHashSet();
        Assert.NotEmpty(types.Concat(allowed)); // a moved folder must not make the rule pass by finding nothing
        var ties = new List<string>();
        foreach (var file in Files(from))
        {
            if (Under(file, to)) continue;
            var text = File.ReadAllText(file);
            foreach (var t in types)
                if (Regex.IsMatch(text, $@"\b{t}\b")) ties.Add($"{Path.GetRelativePath(SourceRoot(), file)} names {t}");
        }
        return ties;
    }

    [Theory]
    // The game reaches its sample scenes only through the one place that registers them.
    [InlineData("Game", "Game/scenes/gallery", "Galleries")]
    // Neither vehicle package needs the other; what both use lives in the shared vehicle folder.
    [InlineData("Packages/Car", "Packages/Tank", "")]
    [InlineData("Packages/Tank", "Packages/Car", "")]
    // The player's and the services' screens are laid out with the HUD's kit, not with the scene builders'.
    [InlineData("Game/player", "Game/scenes", "")]
    [InlineData("Game/services", "Game/scenes", "")]
    public void A_folder_names_no_type_of_another_beyond_its_entry_points(string from, string to, string allowed)
    {
        Assert.Empty(Ties(from, to, allowed.Length == 0 ? [] : allowed.Split(',')));
    }
}
