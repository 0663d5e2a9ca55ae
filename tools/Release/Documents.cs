using System.Text;
using System.Text.RegularExpressions;

namespace BusMission.Tools.Release;

/// <summary>
/// The documents as a player gets them: a README made of the repository README's parts for players
/// (what the game is, how to play, starting it on each system, the controls, where its files
/// live), and the CHANGELOG with the section being shipped named for its version.
/// </summary>
internal static partial class Documents
{
    /// <summary>The developer README's sections a player needs, in this order, and the names they go under.</summary>
    private static readonly (string From, string To)[] PlayerSections =
    {
        ("How to play", "How to play"),
        ("Playing a release", "Starting the game"),
        ("Controls", "Controls"),
        ("Where files live", "Where files live"),
    };

    public static string PlayerReadme(string developerReadme, string version)
    {
        var sections = Sections(developerReadme, out var title, out var intro);
        var b = new StringBuilder();
        b.Append(title).Append(' ').Append(version).Append("\n\n");
        b.Append(intro.Trim()).Append("\n\n");
        foreach (var (from, to) in PlayerSections)
        {
            if (!sections.TryGetValue(from, out var text)) throw new InvalidOperationException($"README.md has no section \"{from}\" for the players' README");
            b.Append("## ").Append(to).Append("\n\n").Append(text.Trim()).Append("\n\n");
        }
        b.Append("Licences: `LICENSE` (the game), `THIRD-PARTY-NOTICES.txt` and `licenses/`. What each version brought: `CHANGELOG.md`.\n");
        return b.ToString();
    }

    /// <summary>"## Name" sections by name; the title and the text before the first section, less its pictures.</summary>
    private static Dictionary<string, string> Sections(string readme, out string title, out string intro)
    {
        var lines = readme.Replace("\r\n", "\n").Split('\n');
        title = lines.FirstOrDefault(l => l.StartsWith("# ", StringComparison.Ordinal)) ?? "# BusMission";
        var sections = new Dictionary<string, string>(StringComparer.Ordinal);
        var introText = new StringBuilder();
        string? current = null;
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                if (current is not null) sections[current] = text.ToString();
                current = line[3..].Trim();
                text.Clear();
                continue;
            }
            if (line == title) continue;
            // Pictures live in the repository, not in the archive.
            if (line.Contains("](docs/", StringComparison.Ordinal) || line is "| | |" or "|---|---|") continue;
            (current is null ? introText : text).Append(line).Append('\n');
        }
        if (current is not null) sections[current] = text.ToString();
        intro = introText.ToString();
        return sections;
    }

    [GeneratedRegex(@"^## (.+)$", RegexOptions.Multiline)]
    private static partial Regex Heading();

    /// <summary>
    /// The CHANGELOG as shipped: its "Unreleased" section is what this version brings, so it goes
    /// under the version's heading (before what an existing section of that version already says).
    /// </summary>
    public static string ShippedChangelog(string changelog, string version)
    {
        var text = changelog.Replace("\r\n", "\n");
        var heads = Heading().Matches(text).ToList();
        var unreleased = heads.FirstOrDefault(h => h.Groups[1].Value.Trim() == "Unreleased");
        if (unreleased is null) return text;
        var next = heads.FirstOrDefault(h => h.Index > unreleased.Index);
        var body = text[(unreleased.Index + unreleased.Length)..(next?.Index ?? text.Length)].Trim('\n');
        var rest = next is null ? "" : text[next.Index..];
        var same = heads.FirstOrDefault(h => h.Groups[1].Value.Trim() == version);
        if (same is not null && next is not null && same.Index == next.Index)
        {
            // Merge into the version's own section, keeping its heading.
            var afterHeading = rest[(same.Length)..].TrimStart('\n');
            return text[..unreleased.Index] + $"## {version}\n\n{body}\n\n{afterHeading}";
        }
        return text[..unreleased.Index] + $"## {version}\n\n{body}\n\n{rest}";
    }

    /// <summary>What is wrong with a shipped CHANGELOG: a section still called "Unreleased", or none for the version.</summary>
    public static IEnumerable<string> ChangelogProblems(string changelog, string version)
    {
        var heads = Heading().Matches(changelog.Replace("\r\n", "\n")).Select(m => m.Groups[1].Value.Trim()).ToList();
        if (heads.Contains("Unreleased")) yield return "CHANGELOG.md ships a section called Unreleased";
        if (heads.FirstOrDefault() != version) yield return $"CHANGELOG.md's first section is \"{heads.FirstOrDefault()}\", not the version {version}";
    }
}
