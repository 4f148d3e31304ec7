using System.Numerics;
using Ludo.Desktop.Text;
using Ludo.Engine.Views;
using Raylib_cs;
using EngineAlign = Ludo.Engine.Views.TextAlign;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws the view tree: views in sibling order, parents before children, hidden subtrees skipped.
/// It only reads the tree. Buttons get hover and press feedback here.
/// </summary>
/// <param name="softEdges">Draw curved shape edges with a soft fringe: the window has no multisampling.</param>
/// <param name="target">Where frames are drawn, if not straight to the window: drawing a cached picture comes back to it.</param>
internal sealed class ViewRenderer(TextTextureCache text, PictureCache pictures, bool softEdges = false, FrameTarget? target = null) : IDisposable
{
    private readonly Dictionary<View, CachedPicture> _cached = new();
    private readonly Stack<Rectangle> _clips = new();

    private ScreenBox _clipBox;
    private DamageTracker? _boxes;
    private (int X, int Y, int Width, int Height)? _clip;

    public int DrawnViews { get; private set; }

    /// <summary>The caret's blink phase this frame (see <see cref="CaretPhase"/>); set before measuring or drawing the frame.</summary>
    public int FrameCaretPhase { get; set; }

    private sealed record CachedPicture(RenderTexture2D Texture, int Width, int Height, Vector2 TopLeft, int Version);

    /// <summary>The caret blinks twice a second: 0 while it shows.</summary>
    public static int CaretPhase(double time) => (int)(time * 2) % 2;

    /// <param name="clip">Draw only this part of the screen (the rest of the last frame stays); null draws it all.</param>
    /// <param name="boxes">Where each view drew last: views outside <paramref name="clip"/> are not drawn at all.</param>
    public void Draw(View root, ScreenBox? clip = null, DamageTracker? boxes = null)
    {
        DrawnViews = 0;
        _clipBox = clip ?? ScreenBox.Empty;
        _boxes = clip is null ? null : boxes;
        _clip = clip?.ToPixels(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Nothing changed: the kept picture is the frame.
        if (_clip is { Width: 0 } or { Height: 0 }) return;
        _clips.Clear();
        if (_clip is { } c)
        {
            // The partial frame's box is the outermost scissor: clipping views nest inside it.
            _clips.Push(new Rectangle(c.X, c.Y, c.Width, c.Height));
            Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        }
        Raylib.ClearBackground(Color.Black);
        DrawSubtree(root, 1f);
        if (_clip is not null) Raylib.EndScissorMode();
        _clips.Clear();
        _clip = null;
    }

    private void DrawSubtree(View view, float parentOpacity)
    {
        if (!view.Active || view.IsDestroyed) return;
        var opacity = parentOpacity * view.Opacity;
        if (opacity <= 0.001f) return;
        var outside = _boxes is not null && _boxes.TryGetBox(view, out var box) && !box.Intersects(_clipBox);
        if (view.CacheAsBitmap)
        {
            if (!outside) DrawCached(view, opacity);
            return;
        }
        // Children are still visited: they may reach outside their parent.
        if (!outside) DrawView(view, opacity);
        if (view.ClipChildren)
        {
            if (!PushClip(view)) return;
            foreach (var child in view.Children) DrawSubtree(child, opacity);
            PopClip();
            return;
        }
        foreach (var child in view.Children) DrawSubtree(child, opacity);
    }

    // Scissor rectangles nest by intersection; raylib keeps only one, so the stack restores the outer one.
    private bool PushClip(View view)
    {
        var (topLeft, size) = view.WorldRect;
        var clip = new Rectangle(MathF.Floor(topLeft.X), MathF.Floor(topLeft.Y), MathF.Ceiling(size.X), MathF.Ceiling(size.Y));
        if (_clips.TryPeek(out var outer))
        {
            var left = MathF.Max(clip.X, outer.X);
            var top = MathF.Max(clip.Y, outer.Y);
            var right = MathF.Min(clip.X + clip.Width, outer.X + outer.Width);
            var bottom = MathF.Min(clip.Y + clip.Height, outer.Y + outer.Height);
            clip = new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
        }
        if (clip.Width <= 0 || clip.Height <= 0) return false;
        _clips.Push(clip);
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        return true;
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
        else Raylib.EndScissorMode();
    }

    /// <summary>Draws a static subtree from its picture, drawing the picture first when it is missing or stale.</summary>
    private void DrawCached(View view, float opacity)
    {
        var (topLeft, size) = view.WorldRect;
        var width = (int)MathF.Ceiling(size.X);
        var height = (int)MathF.Ceiling(size.Y);
        if (width <= 0 || height <= 0) return;
        var snapped = new Vector2(MathF.Floor(topLeft.X), MathF.Floor(topLeft.Y));
        if (!_cached.TryGetValue(view, out var cached) || cached.Width != width || cached.Height != height || cached.TopLeft != snapped || cached.Version != view.CacheVersion)
        {
            if (cached is not null) Raylib.UnloadRenderTexture(cached.Texture);
            cached = new CachedPicture(Raylib.LoadRenderTexture(width, height), width, height, snapped, view.CacheVersion);
            _cached[view] = cached;
            // The scissor box and the culling are in screen pixels: they must not cut the picture.
            if (_clip is not null) Raylib.EndScissorMode();
            var boxes = _boxes;
            _boxes = null;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(cached.Texture);
            Raylib.ClearBackground(Color.Blank);
            Rlgl.PushMatrix();
            Rlgl.Translatef(-snapped.X, -snapped.Y, 0);
            DrawView(view, 1f);
            foreach (var child in view.Children) DrawSubtree(child, 1f);
            Rlgl.PopMatrix();
            Raylib.EndTextureMode();
            target?.Resume();
            _boxes = boxes;
            if (_clip is { } c) Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
        }
        // Render textures are stored upside down.
        var source = new Rectangle(0, 0, cached.Width, -cached.Height);
        Raylib.DrawTextureRec(cached.Texture.Texture, source, cached.TopLeft, ColorRgba.White.ToRaylib(opacity));
    }

    public void Dispose()
    {
        foreach (var cached in _cached.Values) Raylib.UnloadRenderTexture(cached.Texture);
        _cached.Clear();
    }

    private void DrawView(View view, float opacity)
    {
        if (view.Shape is null && view.Image is null && view.Text is null && view.Input is null) return;
        DrawnViews++;
        var (topLeft, size) = view.WorldRect;
        var scale = view.WorldScale;

        if (view.Shape is { Kind: ShapeKind.Rectangle } backdrop && opacity >= 1 && backdrop.Fill.A == 255 && view.Color == ColorRgba.White && CoversScreen(topLeft, size))
        {
            // A full-window backdrop is a clear of the screen: much cheaper than filling every pixel again.
            Raylib.ClearBackground(backdrop.Fill.ToRaylib());
        }
        else if (view.Shape is { } shape)
        {
            var fill = Feedback(view, shape.Fill.Multiply(view.Color));
            ShapePainter.Draw(shape, topLeft, size, view.WorldPosition, scale, fill.ToRaylib(opacity), shape.Outline.ToRaylib(opacity), softEdges);
        }

        if (view.Image is { Picture: { } picture } image && pictures.Resolve(picture, image.Circular) is { } texture)
            DrawPicture(texture, image, topLeft, size, Feedback(view, image.Tint.Multiply(view.Color)).ToRaylib(opacity));

        if (LabelOf(view, topLeft, size, scale) is { } request)
        {
            var (label, at) = Place(request, scale);
            Raylib.DrawTextureV(label.Texture, at, request.Colour.ToRaylib(opacity));
        }
    }

    /// <summary>The screen box a view's own drawing can touch (not its children's): outlines, soft edges and labels that run past it included.</summary>
    public ScreenBox DrawnBox(View view)
    {
        if (view.Shape is null && view.Image is null && view.Text is null && view.Input is null) return ScreenBox.Empty;
        var (topLeft, size) = view.WorldRect;
        var scale = view.WorldScale;
        var box = ScreenBox.Of(topLeft, size);
        if (view.Shape is { } shape)
        {
            if (shape.Kind == ShapeKind.Polygon && shape.Points is { Count: > 0 } points)
            {
                var pivot = view.WorldPosition;
                foreach (var point in points) box = box.Union(ScreenBox.Of(pivot + point * scale, Vector2.Zero));
            }
            box = box.Inflate(shape.OutlineWidth * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        }
        if (LabelOf(view, topLeft, size, scale) is { } request)
        {
            var (label, at) = Place(request, scale);
            box = box.Union(ScreenBox.Of(at, new Vector2(label.Texture.Width, label.Texture.Height)));
        }
        // Soft edges and rounding to whole pixels reach a little further.
        return box.Inflate(2);
    }

    private readonly record struct LabelRequest(string Value, float FontSize, bool Bold, EngineAlign Align, bool Wrap, ColorRgba Colour, Vector2 TopLeft, Vector2 Size);

    private LabelRequest? LabelOf(View view, Vector2 topLeft, Vector2 size, Vector2 scale)
    {
        if (view.Input is { } input)
        {
            var shown = input.Text.Length > 0 ? Mask(input) : input.Placeholder;
            var colour = input.Text.Length > 0 ? view.Text?.Color ?? ColorRgba.Black : (view.Text?.Color ?? ColorRgba.Black).WithAlpha(120);
            if (input.Focused && FrameCaretPhase == 0) shown += "|";
            return new LabelRequest(shown, view.Text?.FontSize ?? 24, view.Text?.Bold ?? false, EngineAlign.Left, false, colour,
                topLeft + new Vector2(10 * scale.X, 0), size - new Vector2(20 * scale.X, 0));
        }
        if (view.Text is { } label && label.Value.Length > 0)
            return new LabelRequest(label.Value, label.FontSize, label.Bold, label.Align, label.Wrap, label.Color.Multiply(view.Color), topLeft, size);
        return null;
    }

    private static bool CoversScreen(Vector2 topLeft, Vector2 size) =>
        topLeft.X <= 0 && topLeft.Y <= 0 && topLeft.X + size.X >= Raylib.GetScreenWidth() && topLeft.Y + size.Y >= Raylib.GetScreenHeight();

    private static string Mask(TextInputBehaviour input) =>
        input.Masked || input.ContentType == InputContentType.Pin ? new string('•', input.Text.Length) : input.Text;

    private static ColorRgba Feedback(View view, ColorRgba colour)
    {
        if (view.Button is not { Interactable: true } button) return colour;
        if (button.Pressed) return colour.Lerp(ColorRgba.Black, 0.22f);
        if (button.Hovered) return colour.Lerp(ColorRgba.White, 0.12f);
        return colour;
    }

    private (TextLabel Label, Vector2 At) Place(LabelRequest request, Vector2 scale)
    {
        var pixelSize = MathF.Max(4, request.FontSize * MathF.Abs(scale.Y));
        var maxWidth = request.Wrap ? request.Size.X : 0;
        var label = text.GetLabel(request.Value, pixelSize, request.Bold, maxWidth, ToTextAlign(request.Align));
        var (topLeft, size) = (request.TopLeft, request.Size);
        var x = request.Align switch
        {
            EngineAlign.Left => topLeft.X,
            EngineAlign.Right => topLeft.X + size.X - label.Size.X,
            _ => topLeft.X + (size.X - label.Size.X) / 2,
        };
        var y = topLeft.Y + (size.Y - label.Size.Y) / 2;
        return (label, label.TexturePositionFor(new Vector2(MathF.Round(x), MathF.Round(y))));
    }

    private static void DrawPicture(Texture2D texture, ImageContent image, Vector2 topLeft, Vector2 size, Color tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        if (image.PreserveAspect)
        {
            var fit = MathF.Min(size.X / texture.Width, size.Y / texture.Height);
            var fitted = new Vector2(texture.Width * fit, texture.Height * fit);
            dest = new Rectangle(topLeft.X + (size.X - fitted.X) / 2, topLeft.Y + (size.Y - fitted.Y) / 2, fitted.X, fitted.Y);
        }
        if (image.FillMethod == FillMethod.Horizontal)
        {
            var amount = Math.Clamp(image.FillAmount, 0, 1);
            source.Width *= amount;
            dest.Width *= amount;
        }
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
    }

    private static Text.TextAlign ToTextAlign(EngineAlign align) => align switch
    {
        EngineAlign.Left => Text.TextAlign.Left,
        EngineAlign.Right => Text.TextAlign.Right,
        _ => Text.TextAlign.Center,
    };
}
