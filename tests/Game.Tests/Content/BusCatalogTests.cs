/*
 * Pins down the garage's bus catalogue and the messages its parser gives for bad data. The shipped
 * catalogue is checked for order, prices and relative heights. For the failures, one piece of the
 * shipped text is swapped at a time and parsed under a fixed name, so each case differs from a
 * valid catalogue in a single respect.
 */
using System.Text.Json;
using BusMission.Game.Content;
using BusMission.Vehicles;

namespace BusMission.Game.Tests.Content;

public class BusCatalogTests
{
    [Fact]
    public void The_catalogue_holds_the_four_buses_of_the_garage()
    {
        var all = BusCatalog.All;
        Assert.Equal(4, all.Count);
        // Styles and prices are compared in sequence, so reordering the catalogue fails here even
        // if no bus changes.
        Assert.Equal(new[] { BusStyle.City, BusStyle.School, BusStyle.Coach, BusStyle.DoubleDecker }, all.Select(b => b.Style));
        Assert.Equal(new[] { 0, 500, 1000, 1500 }, all.Select(b => b.Price));
        Assert.Equal(4, all.Select(b => b.Name).Distinct().Count());
        Assert.True(all[3].Height > all[2].Height && all[2].Height > all[0].Height, "double-decker tallest, coach taller than the city bus");
    }

    /// <summary>
    /// Entries are counted from zero: the bus priced 500 is the second, so its error must name
    /// buses[1].
    /// </summary>
    [Theory]
    [InlineData("\"buses\"", "\"coaches\"", "missing entry \"buses\"")]
    [InlineData("\"price\": 500", "\"price\": \"cheap\"", "buses[1].price")]
    [InlineData("\"style\": \"coach\"", "\"style\": \"tram\"", "buses[2].style")]
    [InlineData("\"bodyColor\": \"#C8102E\"", "\"bodyColor\": \"red\"", "buses[3].bodyColor")]
    [InlineData("\"mass\": 12000, ", "", "buses[0]: missing \"mass\"")]
    [InlineData("\"wheelbase\": 5.6", "\"wheelbase\": 10.0", "buses[1].wheelbase")]
    public void A_broken_catalogue_names_the_file_and_the_entry(string from, string to, string expected)
    {
        var text = ContentFiles.ReadText(BusCatalog.FileName);
        // Without this check, a catalogue edited so that the text no longer occurs would be parsed
        // unchanged, and the case would fail for want of an exception instead of showing what is
        // missing.
        Assert.Contains(from, text);
        using var doc = JsonDocument.Parse(text.Replace(from, to, StringComparison.Ordinal), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var ex = Assert.Throws<ContentException>(() => BusCatalog.Parse("buses.json", doc));
        Assert.StartsWith("buses.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_catalogue_without_four_buses_is_refused()
    {
        using var doc = JsonDocument.Parse("{\"buses\": []}");
        Assert.Contains("must hold 4 buses", Assert.Throws<ContentException>(() => BusCatalog.Parse("buses.json", doc)).Message);
    }
}
