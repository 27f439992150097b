/*
 * Each frame, Draw reads the screen's scale and origin into fields, then DrawObject walks every
 * tree depth first, handing the transform, size and tint down as arguments. An object's graphics
 * go through DrawGraphic to a method for its kind, which works in window pixels and takes textures
 * from the registry or glyphs from the font atlas. Rotation and clipping are instead kept as
 * pushed state, so each push needs its pop once the children are drawn. Label layouts outlive the
 * frame in a cache that is swept by draw count.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cicerone.Platform.Desktop.Text;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Raylib_cs;
using RaylibColor = Raylib_cs.Color;
using UiColor = Cicerone.Platform.UI.Color;
using UiImage = Cicerone.Platform.UI.Image;
using GpuTexture = Raylib_cs.Texture2D;
using UiRect = Cicerone.Platform.UI.Rect;

namespace Cicerone.Platform.Desktop.Drawing;

/// <summary>
/// Draws the UI tree: every root in draw order, each object's graphics before its children, scaled from
/// design units to window pixels and centred in the window; nothing is drawn outside the canvas. Group alpha
/// and button tints multiply down the tree; clipping objects (paged sliders, masks, scroll views) cut their
/// children to their rectangle.
/// </summary>
internal sealed class UiRenderer(Engine engine, TextureRegistry textures, FontLibrary fonts)
{
    private const int CornerSegments = 12;

    /// <summary>
    /// Draws after which a label's layout that none of them drew is let go: a long tour keeps every station's
    /// labels alive, and their layouts would otherwise pile up with every station walked.
    /// </summary>
    private const int LayoutKeptDraws = 300;

    /// <summary>
    /// Clip rectangles in force, in window pixels. The canvas lies at the bottom for the length of
    /// a draw, and every push in this class is matched by a pop in the same method.
    /// </summary>
    private readonly ScissorStack _scissors = new();
    /// <summary>
    /// Keyed weakly by label, so an entry does not keep its label alive; labels that live on
    /// without being drawn are handled by DropUndrawnLayouts.
    /// </summary>
    private readonly ConditionalWeakTable<Label, Typeset> _layouts = [];
    /// <summary>
    /// Window pixels per design unit. Draw sets this and the origin anew each frame, before
    /// anything is measured, so a resized window takes effect at the next draw.
    /// </summary>
    private float _scale = 1;
    private Vector2 _origin;
    private long _draws;

    public void Draw()
    {
        // The count goes up before the test, so the first sweep comes at draw 300 and LastDrawn is
        // at least 1 for any drawn label.
        if (++_draws % LayoutKeptDraws == 0)
        {
            DropUndrawnLayouts();
        }

        var screen = engine.Screen;
        _scale = UiScale.Factor(screen);
        _origin = UiScale.Origin(screen);
        _scissors.Push(UiScale.CanvasPixels(screen));
        var canvas = UiScale.DesignSize(screen);
        foreach (var root in engine.Ui.RootsInDrawOrder())
        {
            DrawObject(root, UiTransform.Identity, canvas, UiColor.White);
        }

        _scissors.Pop();
    }

    /// <summary>
    /// Draws one object and, by recursion, its subtree. Both early returns come before the first
    /// push, which keeps the matrix and scissor stacks balanced when an object is skipped.
    /// </summary>
    private void DrawObject(SceneObject obj, UiTransform parent, Vector2 parentSize, UiColor inherited)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return;
        }

        var size = obj.Rect.LocalRect(parentSize).Size;
        var transform = obj.Rect.ChildTransform(parent, parentSize);
        // A scale other than 1 is applied about the middle of the object, so it shrinks or grows
        // in place; the children take over the changed transform.
        if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true, CurrentScale: var pressed } && pressed != 1)
        {
            transform = transform.ScaledAbout(size / 2, pressed);
        }

        var rect = transform.Apply(new UiRect(0, 0, size.X, size.Y));
        var tint = TintOf(obj, inherited);
        // An alpha of 0.002 is about half a step of an 8-bit channel (0.002 * 255 = 0.51).
        // Children multiply this alpha into their own, so the whole subtree is skipped.
        if (tint.A <= 0.002f)
        {
            return;
        }

        // When this returns true a matrix has been pushed. It stays in force for the object's
        // graphics and all its children, and is popped at the end of the method.
        var rotated = Rotate(obj, rect);
        var pixels = ToPixels(rect);
        foreach (var component in obj.Components)
        {
            if (component is Graphic { IsActiveAndEnabled: true } graphic)
            {
                DrawGraphic(graphic, pixels, transform.Scale.Y, tint);
            }
        }

        // Clipping starts after the object's own graphics are drawn, so only its children are cut
        // to its rectangle.
        var clips = obj.GetComponent<IClipsChildren>() is Component { IsActiveAndEnabled: true };
        if (clips)
        {
            _scissors.Push(pixels);
        }

        foreach (var child in obj.Children)
        {
            DrawObject(child, transform, size, tint);
        }

        if (clips)
        {
            _scissors.Pop();
        }

        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// A group scales alpha alone, while a selectable's tint multiplies the whole colour. Groups
    /// nest by multiplication: 0.5 inside 0.5 leaves 0.25.
    /// </summary>
    private static UiColor TintOf(SceneObject obj, UiColor inherited)
    {
        var tint = inherited;
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            tint = tint with { A = tint.A * Math.Clamp(group.Alpha, 0, 1) };
        }

        if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true } selectable)
        {
            tint *= selectable.CurrentTint;
        }

        return tint;
    }

    private bool Rotate(SceneObject obj, UiRect rect)
    {
        var degrees = obj.Rect.Rotation;
        if (degrees == 0)
        {
            return false;
        }

        // The pivot is a fraction of the rectangle, turned into window pixels. With origin (100,
        // 0), scale 2, a 40 x 20 rectangle at (10, 20) and pivot (0.5, 0.5), it is (100, 0) + (30,
        // 30) * 2 = (160, 60).
        var pivot = _origin + ((new Vector2(rect.X, rect.Y) + (obj.Rect.Pivot * rect.Size)) * _scale);
        Rlgl.PushMatrix();
        // The transforms reach a vertex in reverse order of these calls: the pivot is moved to
        // zero, the turn is made there, and the pivot is moved back.
        Rlgl.Translatef(pivot.X, pivot.Y, 0);
        Rlgl.Rotatef(degrees, 0, 0, 1);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        return true;
    }

    private void DrawGraphic(Graphic graphic, UiRect pixels, float scaleY, UiColor tint)
    {
        var color = ToRaylib(graphic.Color * tint);
        // Tested after rounding to bytes, so an invisible graphic causes no texture upload and no
        // text layout.
        if (color.A == 0)
        {
            return;
        }

        switch (graphic)
        {
            case UiImage image:
                DrawImage(image, pixels, scaleY, color);
                break;
            case RawImage raw:
                DrawRawImage(raw, pixels, color);
                break;
            case Label label:
                DrawLabel(label, pixels, scaleY, color);
                break;
        }
    }

    private void DrawImage(UiImage image, UiRect pixels, float scaleY, RaylibColor color)
    {
        // A picture whose texture cannot be resolved draws nothing; the plain rectangle below is
        // only for images that have no picture.
        if (image.Picture is { } picture)
        {
            if (textures.Resolve(picture.Texture) is { } texture)
            {
                DrawPicture(image, picture, texture, pixels, color);
            }

            return;
        }

        var shown = Filled(pixels, image.FillAmount, image.FillMethod);
        if (shown.Width <= 0 || shown.Height <= 0)
        {
            return;
        }

        var rectangle = new Rectangle(shown.X, shown.Y, shown.Width, shown.Height);
        var radius = image.CornerRadius * _scale * scaleY;
        // raylib takes roundness as a share of half the shorter side. A 10 px radius on a 100 x 40
        // box gives 2 * 10 / 40 = 0.5; a radius of 20 px or more is capped at 1, a full half
        // circle.
        var roundness = radius <= 0 ? 0 : Math.Min(1f, 2 * radius / Math.Min(shown.Width, shown.Height));
        var outline = image.OutlineWidth * _scale * scaleY;
        // An outline takes the place of the fill: such an image draws its border only. A 4 px
        // outline on a 100 x 40 box passes raylib a 96 x 36 rectangle, moved in by 2 px.
        if (outline > 0)
        {
            Raylib.DrawRectangleRoundedLinesEx(Inset(rectangle, outline / 2), roundness, CornerSegments, outline, color);
        }
        else if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(rectangle, roundness, CornerSegments, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rectangle, color);
        }
    }

    private static void DrawPicture(UiImage image, Picture picture, GpuTexture texture, UiRect pixels, RaylibColor color)
    {
        var source = picture.Rect;
        var dest = pixels;
        // Cover cuts the source and keeps the whole box; PreserveAspect keeps the whole source and
        // shrinks the destination. Cover wins when both are set, and with neither the picture is
        // stretched.
        if (image.Cover)
        {
            source = Cropped(source, pixels.Width / Math.Max(1e-3f, pixels.Height));
        }
        else if (image.PreserveAspect)
        {
            dest = Fitted(pixels, picture.AspectRatio);
        }

        // Source and destination are cut by the same fraction, so a partly filled picture is
        // uncovered bit by bit and not squeezed.
        if (image.FillAmount < 1)
        {
            source = Filled(source, image.FillAmount, image.FillMethod);
            dest = Filled(dest, image.FillAmount, image.FillMethod);
        }

        Raylib.DrawTexturePro(texture, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, color);
    }

    private void DrawRawImage(RawImage raw, UiRect pixels, RaylibColor color)
    {
        // Unlike an image with an unresolved picture, a raw image without a usable texture shows
        // as a flat rectangle in its colour.
        if (raw.Texture is not { } platformTexture || textures.Resolve(platformTexture) is not { } texture)
        {
            Raylib.DrawRectangleRec(new Rectangle(pixels.X, pixels.Y, pixels.Width, pixels.Height), color);
            return;
        }

        var aspect = platformTexture.Width / (float)Math.Max(1, platformTexture.Height);
        // A ratio that the video player gives for this texture takes precedence over the raw
        // image's own PreserveAspect. In a 160 x 160 box a 16:9 frame becomes 160 x 90 when fitted
        // horizontally, but about 284 x 160 when fitted vertically, which sticks out at the sides.
        var mode = VideoPlayer.AspectRatioOf(platformTexture) ?? (raw.PreserveAspect ? VideoAspectRatio.FitInside : VideoAspectRatio.Stretch);
        var dest = mode switch
        {
            VideoAspectRatio.FitHorizontally => Centered(pixels, pixels.Width, pixels.Width / aspect),
            VideoAspectRatio.FitVertically => Centered(pixels, pixels.Height * aspect, pixels.Height),
            VideoAspectRatio.FitInside => Fitted(pixels, aspect),
            _ => pixels,
        };
        // The half pixel of tolerance keeps rounding errors from costing a scissor change.
        var overflows = dest.Width > pixels.Width + 0.5f || dest.Height > pixels.Height + 0.5f;
        if (overflows)
        {
            _scissors.Push(pixels);
        }

        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, color);
        if (overflows)
        {
            _scissors.Pop();
        }
    }

    private void DrawLabel(Label label, UiRect pixels, float scaleY, RaylibColor color)
    {
        if (string.IsNullOrEmpty(label.Text))
        {
            return;
        }

        // Text is laid out at its final pixel size, not scaled afterwards, so a change of window
        // scale or of the object's scale can lead to a new layout. The size never falls below 1.
        var size = Math.Max(1, (int)MathF.Round(label.DrawnSize * _scale * scaleY));
        var typeset = TypesetOf(label, fonts.ChainFor(label.Font), size, pixels.Width);
        var lines = typeset.Layout.Lines;
        var lineHeight = size * label.LineSpacing;
        var height = lines.Count * lineHeight;
        var top = label.VerticalAlignment switch
        {
            VerticalAlignment.Middle => pixels.Y + ((pixels.Height - height) / 2),
            VerticalAlignment.Bottom => pixels.Bottom - height,
            _ => pixels.Y,
        };
        // Extra line spacing is split evenly above and below the text: size 20 with spacing 1.5
        // gives 30 px lines, so 5 px go above each.
        var baseline = top + ((lineHeight - size) / 2) + typeset.Layout.Baseline;
        // Fetched before the loop because the first call places the glyphs in the atlas and
        // uploads it, which must precede drawing from its textures.
        var quads = typeset.Quads(fonts.Atlas);
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var left = label.Alignment switch
            {
                HorizontalAlignment.Center => pixels.X + ((pixels.Width - line.Width) / 2),
                HorizontalAlignment.Right => pixels.Right - line.Width,
                _ when line.RightToLeft => pixels.Right - line.Width, // a left-aligned label starts where its language reads from
                _ => pixels.X,
            };
            foreach (var quad in quads[l])
            {
                // The pen position is rounded to whole pixels before the glyph's own offset is
                // added.
                var position = new Vector2(MathF.Round(left + quad.X) + quad.Glyph.Offset.X, MathF.Round(baseline + quad.Y) + quad.Glyph.Offset.Y);
                Raylib.DrawTextureRec(fonts.Atlas.Texture(quad.Glyph.Page), quad.Glyph.Source, position, color);
            }

            baseline += lineHeight;
        }
    }

    /// <summary>The label's layout, made again only when its text, font, size, width or language changed.</summary>
    private Typeset TypesetOf(Label label, FontChain chain, int size, float width)
    {
        // Without wrapping, the width is replaced by -1, so resizing such a label keeps its
        // layout. With wrapping it is rounded, so changes of a fraction of a pixel need not break
        // the lines anew.
        var key = new LayoutKey(label.Text, chain.Name, size, label.Wrap ? MathF.Round(width) : -1, label.Language);
        if (_layouts.TryGetValue(label, out var cached) && cached.Key == key)
        {
            cached.LastDrawn = _draws;
            return cached;
        }

        var typeset = new Typeset(key, TextLayout.Make(label.Text, chain, size, width + 0.5f, label.Wrap, label.Language)) { LastDrawn = _draws };
        _layouts.AddOrUpdate(label, typeset);
        return typeset;
    }

    private void DropUndrawnLayouts()
    {
        // Copied to an array first, so the table is not changed while it is enumerated. At draw
        // 600 a layout last drawn at 300 goes, while one last drawn at 301 stays until the sweep
        // at 900.
        var undrawn = _layouts.Where(entry => _draws - entry.Value.LastDrawn >= LayoutKeptDraws).Select(entry => entry.Key).ToArray();
        foreach (var label in undrawn)
        {
            _layouts.Remove(label);
        }
    }

    private UiRect ToPixels(UiRect design) =>
        new(_origin.X + (design.X * _scale), _origin.Y + (design.Y * _scale), design.Width * _scale, design.Height * _scale);

    /// <summary>
    /// Horizontal filling keeps the left part; any other method keeps the bottom. An amount of 0.25
    /// on a height of 80 at Y 10 gives Y 70 and height 20. The amount is not clamped here.
    /// </summary>
    private static UiRect Filled(UiRect rect, float amount, FillMethod method) => method == FillMethod.Horizontal
        ? rect with { Width = rect.Width * amount }
        : new UiRect(rect.X, rect.Y + (rect.Height * (1 - amount)), rect.Width, rect.Height * amount);

    /// <summary>
    /// The largest rectangle of the given aspect inside the box: a box wider than that keeps its
    /// height, any other keeps its width. The floor on the height avoids dividing by zero.
    /// </summary>
    private static UiRect Fitted(UiRect rect, float aspect) => rect.Width / Math.Max(1e-3f, rect.Height) > aspect
        ? Centered(rect, rect.Height * aspect, rect.Height)
        : Centered(rect, rect.Width, rect.Width / aspect);

    /// <summary>
    /// Here the aspect is that of the destination box. A 400 x 300 source for a square box is cut
    /// to 300 x 300, 50 in from the left.
    /// </summary>
    private static UiRect Cropped(UiRect source, float aspect) => source.Width / Math.Max(1e-3f, source.Height) > aspect
        ? Centered(source, source.Height * aspect, source.Height)
        : Centered(source, source.Width, source.Width / aspect);

    /// <summary>
    /// A size larger than the surrounding rectangle is allowed and overhangs equally on both sides.
    /// </summary>
    private static UiRect Centered(UiRect around, float width, float height) =>
        new(around.X + ((around.Width - width) / 2), around.Y + ((around.Height - height) / 2), width, height);

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));

    private static RaylibColor ToRaylib(UiColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);

    /// <summary>
    /// Compared by value; whatever changes the line breaks or glyphs has to be part of it, or a
    /// stale layout would be drawn.
    /// </summary>
    private readonly record struct LayoutKey(string Text, string Chain, int Size, float Width, string? Language);

    /// <summary>A glyph of a line with its place in the atlas; spaces have none and are left out.</summary>
    private readonly record struct Quad(AtlasGlyph Glyph, float X, float Y);

    /// <summary>A label's layout and, once drawn, its glyphs' places in the atlas: an idle frame only copies them out.</summary>
    private sealed class Typeset(LayoutKey key, TextLayout layout)
    {
        private Quad[][]? _quads;

        public LayoutKey Key { get; } = key;

        public TextLayout Layout { get; } = layout;

        /// <summary>The number of the last draw that showed the label.</summary>
        public long LastDrawn { get; set; }

        /// <summary>
        /// Looks up every glyph on the first call, uploads the atlas once for all of them, and
        /// returns the same arrays from then on. The outer array keeps one entry per line, even an
        /// empty one, because DrawLabel indexes it by line number.
        /// </summary>
        public Quad[][] Quads(GlyphAtlas atlas)
        {
            if (_quads is null)
            {
                _quads = [.. Layout.Lines.Select(line => line.Glyphs
                    .Select(g => new Quad(atlas.Get(g.Face, Layout.Em, g.Glyph), g.X, g.Y))
                    .Where(q => !q.Glyph.IsEmpty)
                    .ToArray())];
                atlas.Upload();
            }

            return _quads;
        }
    }
}
