using System.Numerics;
using Cicerone.Kiosk;
using Cicerone.Platform.Device;
using Cicerone.Layouts;
using Cicerone.Tests.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Kiosk;

/// <summary>The kiosk's hidden digit zones over the tour's station page, whose home button reaches into them.</summary>
public sealed class KioskZoneTests
{
    [Fact]
    public void A_tap_on_a_button_under_the_digit_zones_presses_the_button_and_elsewhere_in_a_zone_types_its_digit()
    {
        using var tour = new TourHarness();
        tour.Engine.Android.Register(LockManager.PluginClass, new Quiet());
        tour.Engine.BuildDeferred(() => HomeServices.PlaceKioskLock("40213"));
        var controller = tour.OpenTour(TourSite.Castle);
        tour.Settle();
        var home = PageOf(controller.CurrentStation!).SceneObject.Find("Home")!.Rect.WorldRect;
        var zone = Locker.instance!.SceneObject.Find("Digit 0")!.Rect.WorldRect;
        var overlap = home.Intersect(zone);
        Assert.True(overlap.Height > 0, "the home button no longer reaches into the zones: the test shows nothing");

        tour.Engine.TapAt(new Vector2(zone.X + 10, zone.Y + 10)); // in the zone, beside the button
        Assert.Equal("0", Locker.instance.combination);

        tour.Engine.TapAt(overlap.Center); // the upper part of the home button, inside the zone
        tour.Engine.RunFrames(2);
        Assert.Equal("0", Locker.instance.combination);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
    }

    private sealed class Quiet : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args) => true;
    }
}
