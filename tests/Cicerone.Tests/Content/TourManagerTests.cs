/*
 * Checks how TourManager turns a tour record into a sorted list of published stations and hands
 * them out one by one. Each test fills the store, calls PrepareTour and then queries through
 * static methods that work on the one TourManager instance. The cursor and the list belong to that
 * instance, so a query's answer depends on the preparation and calls before it.
 */
using Cicerone.Content;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Content;

public sealed class TourManagerTests : IDisposable
{
    private readonly TestEngine _test = new();

    /// <summary>
    /// The field initialiser runs before this body, so the engine already exists when the scene
    /// object and its component are created.
    /// </summary>
    public TourManagerTests() => new SceneObject("Tour").AddComponent<TourManager>();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A station is given as id, order and publish value, the last two as raw JSON. Only a publish
    /// value of 1 keeps a station, also as the string " 1 "; 0 and 2 drop it. Orders sort as
    /// numbers: -1, 9, 10, where a text sort would put "10" before "9". A tour with nothing
    /// published gives an empty list.
    /// </summary>
    public static TheoryData<(string, string, string)[], string[]> PreparationCases => new()
    {
        { [("A", "3", "1"), ("B", "1", "0"), ("C", "2", "1")], ["C", "A"] },
        { [("A", "1", "\"1\""), ("B", "2", "2"), ("C", "0", "\" 1 \"")], ["C", "A"] },
        { [("A", "\"10\"", "1"), ("B", "9", "1"), ("C", "-1", "1")], ["C", "B", "A"] },
        { [("A", "1", "0")], [] },
    };

    [Theory]
    [MemberData(nameof(PreparationCases))]
    public void Prepare_tour_keeps_the_published_stations_sorted_by_order((string, string, string)[] stations, string[] expected)
    {
        ConfFixture.Fill(ConfFixture.Document(ConfFixture.Tour("T", stations)));

        TourManager.PrepareTour("T");

        Assert.Equal("T", TourManager.GetCurrentTour()!["id"]!.GetValue<string>());
        Assert.Equal(expected, TourManager.Instance!.StationsList!.Select(s => s["id"]!.GetValue<string>()));
    }

    [Fact]
    public void The_cursor_walks_the_stations_then_stays_past_the_end_until_the_next_preparation()
    {
        ConfFixture.Fill(ConfFixture.Document(ConfFixture.Tour("T", ("A", "1", "1"), ("B", "2", "1")), ConfFixture.Tour("U", ("X", "1", "1"))));
        // The store is filled but no tour is prepared yet. The two current queries answer null,
        // while asking for a next station throws InvalidOperationException.
        Assert.Null(TourManager.GetCurrentStation());
        Assert.Null(TourManager.GetCurrentTour());
        Assert.Throws<InvalidOperationException>(() => TourManager.GetNextStation("A"));

        TourManager.PrepareTour("T");
        // Each call returns a station and moves the cursor on, so four calls give "A", "B", null,
        // null. ToArray makes the walk happen here; a lazy sequence would run only at the
        // assertion, after tour "U" was prepared.
        var walk = Enumerable.Range(0, 4).Select(_ => TourManager.GetCurrentStation()?["id"]!.GetValue<string>()).ToArray();
        // Preparing the same tour again rewinds the cursor to its first station.
        TourManager.PrepareTour("T");
        var again = TourManager.GetCurrentStation()?["id"]!.GetValue<string>();
        TourManager.PrepareTour("U");

        Assert.Equal(new[] { "A", "B", null, null }, walk.AsEnumerable());
        Assert.Equal("A", again);
        Assert.Equal("X", TourManager.GetCurrentStation()?["id"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", null)]
    [InlineData("Z", null)]
    public void Get_next_station_follows_the_visiting_order(string id, string? expected)
    {
        // "B" is listed first but has order 2, so finding it after "A" shows that the sorted list
        // is used. The last station and the unknown id "Z" both give null.
        ConfFixture.Fill(ConfFixture.Document(ConfFixture.Tour("T", ("B", "2", "1"), ("A", "1", "1"))));
        TourManager.PrepareTour("T");

        Assert.Equal(expected, TourManager.GetNextStation(id)?["id"]!.GetValue<string>());
    }

    /// <summary>
    /// The causes in turn: no such record, a child id without a record, a station with no publish
    /// value, and an order that is not a number. Each reaches the caller as an exception.
    /// </summary>
    [Theory]
    [InlineData("nobody")]
    [InlineData("no-station")]
    [InlineData("no-publish")]
    [InlineData("bad-order")]
    public void Prepare_tour_fails_to_its_caller(string tourId)
    {
        ConfFixture.FillUnchecked(ConfFixture.Document(
            """{"id": "no-station", "recordChildren": ["ghost"]}""",
            """{"id": "no-publish", "recordChildren": ["S1"]}, {"id": "S1", "order": 1}""",
            ConfFixture.Tour("bad-order", ("S2", "1", "1"), ("S3", "\"x\"", "1"))));

        Assert.Throws<ContentException>(() => TourManager.PrepareTour(tourId));
    }

    [Fact]
    public void A_second_holder_destroys_itself_and_the_first_survives_scene_changes()
    {
        // The constructor of this class has already added the first holder.
        var first = TourManager.Instance;
        var second = new SceneObject("Again").AddComponent<TourManager>();
        // The second holder's destruction is checked only after a frame has run.
        _test.Engine.RunFrames(1);

        Assert.Same(first, TourManager.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        // No scene is changed here; survival is judged by the first holder's object being in the
        // engine's surviving scene.
        Assert.Same(_test.Engine.Scenes.SurvivingScene, first!.SceneObject.Scene);
    }
}
