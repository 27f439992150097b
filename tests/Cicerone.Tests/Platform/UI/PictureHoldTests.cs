/*
 * Follows textures from being shown or kept in a field to being freed by a release of unused
 * assets. Made builds small named pictures, Show puts one in a scene object, and Release requests
 * a release and runs the frame that completes it. The tests let go of a picture by changing a
 * field, destroying an object, unloading a scene or disposing the engine, then look at
 * Texture.IsReleased. Letting go alone frees nothing while the engine lives, so a release must
 * follow before a texture is expected to be gone.
 */
using Cicerone.Layouts;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Platform.UI;

/// <summary>Who holds a picture keeps it through a release of unused assets; once nobody does, the next release frees it.</summary>
public sealed class PictureHoldTests : IDisposable
{
    private const int First = 0;
    private const int Second = 1;
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    public static TheoryData<string> LettingGo => ["another pause sign", "the button destroyed"];

    [Theory]
    [MemberData(nameof(LettingGo))]
    public void A_picture_a_button_keeps_in_a_field_survives_a_release_and_goes_with_the_first_release_after_it_is_let_go(string lettingGo)
    {
        var image = new SceneObject("Sign").AddComponent<Image>(i => i.Picture = Made("play"));
        var pause = Made("pause");
        // The image sits on its own object and not on the button, so destroying the button later
        // leaves the play sign on show.
        var button = new SceneObject("Play/pause").AddComponent<PlayPauseButton>(b => (b.image, b.play, b.pause) = (image, image.Picture, pause));
        button.SetPauseSprite();
        button.SetPlaySprite(); // the pause sign is now in the button's field only
        Release();
        Assert.False(pause.Texture.IsReleased);
        // Showing a texture that had been freed would log a warning, so an empty list proves that
        // the button's field really held the pause sign.
        using (var log = Log.Capture())
        {
            button.SetPauseSprite();
            Assert.Empty(log.Warnings);
        }

        // The image must stop showing the pause sign first; otherwise it would still hold it after
        // the button lets go and the last release would free nothing.
        button.SetPlaySprite();

        if (lettingGo == "the button destroyed")
        {
            button.SceneObject.Destroy();
        }
        else
        {
            button.pause = Made("other pause");
        }

        Engine.RunFrames(1); // nothing frees a picture but a release
        Assert.False(pause.Texture.IsReleased);
        Release();
        Assert.True(pause.Texture.IsReleased);
        // The play sign is still shown by the image, so the release that frees the pause sign must
        // pass it over.
        Assert.False(image.Picture!.Texture.IsReleased);
    }

    public static TheoryData<string, bool> Views => new()
    {
        { "image", true },
        { "image", false }, // on an object never active: never awake, let go all the same
        { "raw image", true },
        { "raw image", false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_picture_shown_in_a_scene_that_is_unloaded_is_freed_by_the_next_release(string view, bool active)
    {
        var shown = Made("shown");
        var other = Made("other");
        Engine.Scenes.Register(First, "first", _ => Show(view, shown).SetActive(active));
        Engine.Scenes.Register(Second, "second", _ => Show(view, other));
        Engine.Scenes.LoadScene(First);
        Engine.RunFrames(1);
        // Taken while the first scene shows one picture. The second scene shows one as well, so an
        // equal count at the end means that the old hold was given up and nothing else stayed
        // behind.
        var held = Engine.Textures.HeldCount;

        Engine.Scenes.LoadScene(Second);
        Engine.RunFrames(1);
        Release();

        Assert.True(shown.Texture.IsReleased);
        Assert.False(other.Texture.IsReleased);
        Assert.Equal(held, Engine.Textures.HeldCount);
    }

    public static TheoryData<string> SharedPictures => ["play icon", "plain picture", "tour pause sign"];

    [Theory]
    [MemberData(nameof(SharedPictures))]
    public void The_shared_pictures_survive_scene_changes_and_releases_and_go_with_their_engine(string name)
    {
        // This test needs an engine it can dispose halfway through, since its last assertion looks
        // at the texture after the engine is gone.
        var test = new TestEngine();
        Picture shared;
        try
        {
            var engine = test.Engine;
            shared = Shared(engine, name);
            engine.Scenes.Register(First, "first", _ => new SceneObject("View").AddComponent<Image>(i => i.Picture = Shared(engine, name)));
            engine.Scenes.Register(Second, "second", _ => new SceneObject("Empty"));
            engine.Scenes.LoadScene(First);
            engine.RunFrames(1);
            // The second scene shows no picture, so during the release below no image in a loaded
            // scene keeps the shared one alive.
            engine.Scenes.LoadScene(Second);
            engine.RunFrames(1);
            engine.Assets.ReleaseUnusedAssetsAsync();
            engine.RunFrames(1);

            Assert.False(shared.Texture.IsReleased);
            Assert.Same(shared, Shared(engine, name)); // the same picture for the next scene, not a new one
        }
        finally
        {
            // Disposal sits in the finally block so that the engine also goes when an assertion
            // fails, and it must come before the final check that the texture was released.
            test.Dispose();
        }

        Assert.True(shared.Texture.IsReleased);
    }

    [Fact]
    public void A_picture_taken_up_again_after_a_release_freed_it_says_so()
    {
        var image = new SceneObject("View").AddComponent<Image>(i => i.Picture = Made("kept without a hold"));
        var kept = image.Picture!;
        // Clearing the image drops the only hold. The local variable still refers to the picture,
        // but a plain reference does not count as a hold, so the release frees the texture.
        image.Picture = null;
        Release();

        using var log = Log.Capture();
        image.Picture = kept;

        Assert.Contains("[Textures]: \"kept without a hold\" is taken up again after a release freed it: whatever kept it did not hold it", log.Warnings);
    }

    /// <summary>
    /// Makes a picture over a whole 2 x 2 texture. Four pixels of four bytes each need the 16 bytes
    /// passed in, and the name is what the warning about a freed texture quotes.
    /// </summary>
    private static Picture Made(string name)
    {
        var texture = new Texture2D(2, 2, TextureFormat.Rgba32) { Name = name };
        texture.SetPixels(2, 2, new byte[16]);
        return Picture.Whole(texture);
    }

    /// <summary>
    /// Shows the picture through an Image, or its bare texture through a RawImage for any view
    /// other than "image". The object is returned so that a scene callback can deactivate it.
    /// </summary>
    private static SceneObject Show(string view, Picture picture)
    {
        var obj = new SceneObject("View");
        if (view == "image")
        {
            obj.AddComponent<Image>(i => i.Picture = picture);
        }
        else
        {
            obj.AddComponent<RawImage>(r => r.Texture = picture.Texture);
        }

        return obj;
    }

    private static Picture Shared(Engine engine, string name) => name switch
    {
        "play icon" => Icons.Play(),
        "plain picture" => Icons.Plain(Color.White),
        _ => TourIcons.Of(engine)["pause"],
    };

    /// <summary>
    /// A release only completes at the end of a frame, so one frame is run, and IsDone is asserted
    /// to keep later checks from passing or failing on a release that never ran.
    /// </summary>
    private void Release()
    {
        var release = Engine.Assets.ReleaseUnusedAssetsAsync();
        Engine.RunFrames(1);
        Assert.True(release.IsDone);
    }
}
