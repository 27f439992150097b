/*
 * Exercises scene loading, surviving single-instance components and asset release on a real
 * engine. xUnit builds a new instance of the class per test, so every test starts with its own
 * TestEngine and disposes it afterwards. Scenes are registered as build callbacks under an index
 * and a name. LoadScene acts at once, while the asynchronous calls only queue work that RunFrames
 * completes, which is why the tests assert before and after running frames.
 */
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

public sealed class SceneTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Loading_a_scene_replaces_the_loaded_ones_at_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        Engine.Scenes.Register(0, "home", _ =>
        {
            new SceneObject("menu");
            new SceneObject("service").AddComponent<Service>();
        });
        Engine.Scenes.Register(1, "tour", _ => new SceneObject("slides"));
        Engine.Scenes.LoadScene(0);
        var menu = Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "menu");
        var service = Service.Instance!;

        var load = Engine.Scenes.LoadSceneAsync("tour");
        Assert.False(load.IsDone);
        Engine.RunFrames(1);

        Assert.True(load.IsDone);
        // The scene registered under index 1 was requested by name here, so both keys lead to the
        // same registration.
        Assert.Equal("tour", Engine.Scenes.ActiveScene.Name);
        Assert.True(menu.IsDestroyed);
        Assert.False(service.SceneObject.IsDestroyed);
        Assert.Same(service, Service.Instance);
        // The surviving service has left the scene that made it and does not join the new one, so
        // only the object built by the callback is listed.
        Assert.Equal(["slides"], Engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_second_single_instance_destroys_its_own_object_and_the_first_stays()
    {
        Engine.Scenes.Register(0, "home", _ => new SceneObject("service").AddComponent<Service>());
        Engine.Scenes.LoadScene(0);
        var first = Service.Instance!;

        Engine.Scenes.LoadSceneAsync(0);
        Engine.RunFrames(2);

        Assert.Same(first, Service.Instance);
        Assert.Equal(1, first.AwakeCount);
        // Survivors live in a scene of their own outside LoadedScenes, so it has to be appended or
        // the remaining service would be missed in the count.
        var copies = Engine.Scenes.LoadedScenes.Append(Engine.Scenes.SurvivingScene)
            .SelectMany(s => s.RootObjects).Count(o => o.Name == "service");
        Assert.Equal(1, copies);
    }

    [Fact]
    public void Loading_an_unregistered_scene_fails_with_a_warning_and_changes_nothing()
    {
        using var log = Log.Capture();
        var before = Engine.Scenes.ActiveScene;

        var load = Engine.Scenes.LoadSceneAsync(1);
        Engine.RunFrames(1);

        Assert.True(load.IsDone);
        Assert.Equal("no scene is registered with build index 1", load.Error);
        Assert.Contains("[SceneManager]: cannot load the scene: no scene is registered with build index 1", log.Warnings);
        Assert.Same(before, Engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Releasing_unused_assets_runs_every_releaser_and_completes_at_the_end_of_the_frame()
    {
        var released = 0;
        // The callback counts its runs, so the final 1 shows that one release calls it exactly
        // once.
        Engine.Assets.AddReleaser(() => ++released);

        var release = Engine.Assets.ReleaseUnusedAssetsAsync();
        Assert.False(release.IsDone);
        Engine.RunFrames(1);

        Assert.True(release.IsDone);
        Assert.Equal(1, released);
    }

    public sealed class Service : SingleInstance<Service>
    {
        public int AwakeCount { get; private set; }

        protected override void AwakeInstance() => AwakeCount++;
    }
}
