/*
 * Reads links and advert identifiers from a JSON file into an immutable object. Load opens the
 * embedded file and Parse fills the properties through one local reader that follows dotted paths.
 * An entry that is missing or blank stops the load with an error naming its path.
 */
using System.Text.Json;

namespace BusMission.Game.Content;

/// <summary>The game's configuration file (config.json): web addresses and advert identifiers.</summary>
public sealed class GameConfig
{
    public required string MoreGamesUrl { get; init; }
    public required string PrivacyPolicyUrl { get; init; }
    public required string AdApplicationId { get; init; }
    public required AdIds Production { get; init; }
    public required AdIds Test { get; init; }

    public sealed record AdIds(string Banner, string Interstitial, string Rewarded, string SecondaryGame);

    /// <summary>
    /// Nothing is cached: each call reads and parses the file again.
    /// </summary>
    public static GameConfig Load()
    {
        using var doc = ContentFiles.ReadJson("config.json");
        return Parse("config.json", doc);
    }

    public static GameConfig Parse(string file, JsonDocument doc)
    {
        var root = doc.RootElement;
        string Str(JsonElement e, string path)
        {
            var cur = e;
            // Walks one object level per part: "ads.banner.test" goes from the root to ads, then
            // banner, then test. The error gives the full path, whichever part was missing.
            foreach (var part in path.Split('.'))
                if (cur.ValueKind != JsonValueKind.Object || !cur.TryGetProperty(part, out cur))
                    throw new ContentException(file, $"missing entry \"{path}\"");
            if (cur.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(cur.GetString()))
                throw new ContentException(file, $"entry \"{path}\" must be a non-empty string");
            return cur.GetString()!;
        }
        // The variant is the last path part, so each advert kind in the file needs both a
        // "production" and a "test" entry.
        AdIds Ids(string variant) => new(
            Str(root, $"ads.banner.{variant}"), Str(root, $"ads.interstitial.{variant}"),
            Str(root, $"ads.rewarded.{variant}"), Str(root, $"ads.secondaryGame.{variant}"));
        return new GameConfig
        {
            MoreGamesUrl = Str(root, "links.moreGames"),
            PrivacyPolicyUrl = Str(root, "links.privacyPolicy"),
            AdApplicationId = Str(root, "ads.applicationId"),
            Production = Ids("production"),
            Test = Ids("test"),
        };
    }
}
