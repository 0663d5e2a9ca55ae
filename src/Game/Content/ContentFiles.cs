using System.Text.Json;

namespace BusMission.Game.Content;

/// <summary>Reads the data files embedded from src/Game/Content, with errors that name the file.</summary>
public static class ContentFiles
{
    public static string ReadText(string name)
    {
        var asm = typeof(ContentFiles).Assembly;
        using var s = asm.GetManifestResourceStream("Content/" + name)
            ?? throw new ContentException(name, "the file is missing from the game's content");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static JsonDocument ReadJson(string name)
    {
        var text = ReadText(name);
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException(name, $"not valid JSON at line {ex.LineNumber + 1}: {ex.Message}");
        }
    }

    public static IEnumerable<string> Names() =>
        typeof(ContentFiles).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Content/", StringComparison.Ordinal)).Select(n => n["Content/".Length..]);
}

/// <summary>A content file that does not hold what the game needs; the message names the file and entry.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string message) : base($"{file}: {message}") => FileName = file;
    public string FileName { get; }
}
