using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Engine.Views;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// A fingerprint of everything the renderer reads from the view tree. Two frames with the same
/// signature draw the same picture, so the window can skip the second draw. It walks the tree the
/// way <see cref="ViewRenderer"/> does (hidden and transparent subtrees are left out, a cached
/// subtree counts by its cache version) and reads only local properties: a world rectangle is a
/// function of its ancestors' local ones, which are folded in first.
/// </summary>
/// <remarks>Anything the renderer starts to read from a view must be folded in here too.</remarks>
internal static class RenderSignature
{
    /// <summary>The signature of the tree, with the caret's blink phase when a field has focus.</summary>
    public static ulong Of(View root, int caretPhase)
    {
        var hash = new Fold();
        Walk(root, 1f, caretPhase, ref hash);
        return hash.Value;
    }

    private static void Walk(View view, float parentOpacity, int caretPhase, ref Fold hash)
    {
        if (!view.Active || view.IsDestroyed)
        {
            hash.Add(0x5EED);
            return;
        }
        var opacity = parentOpacity * view.Opacity;
        hash.Add(opacity);
        if (opacity <= 0.001f) return;

        hash.Add(view.Position);
        hash.Add(view.Scale);
        hash.Add(view.Pivot);
        hash.Add(view.Anchor);
        hash.Add(view.Size);
        hash.Add(view.ClipChildren ? 1 : 0);
        AddContent(view, caretPhase, ref hash);

        if (view.CacheAsBitmap)
        {
            // The renderer redraws a cached subtree only when its version changes.
            hash.Add(view.CacheVersion);
            return;
        }
        var children = view.Children;
        hash.Add(children.Count);
        for (var i = 0; i < children.Count; i++) Walk(children[i], opacity, caretPhase, ref hash);
    }

    /// <summary>Folds what a view itself shows, apart from where it is and how opaque.</summary>
    internal static void AddContent(View view, int caretPhase, ref Fold hash)
    {
        hash.Add(view.Color.GetHashCode());
        hash.Add(view.AnimationState?.GetHashCode() ?? 0);
        hash.Add(view.AnimationStateChangedAt.GetHashCode());
        if (view.Shape is { } shape) AddShape(shape, ref hash);
        if (view.Image is { } image) AddImage(image, ref hash);
        if (view.Text is { } text) AddText(text, ref hash);
        if (view.Button is { } button) hash.Add((button.Interactable ? 1 : 0) | (button.Hovered ? 2 : 0) | (button.Pressed ? 4 : 0));
        if (view.Input is { } input)
        {
            hash.Add(input.Text.GetHashCode());
            hash.Add(input.Placeholder.GetHashCode());
            hash.Add((int)input.ContentType);
            hash.Add(input.Masked ? 1 : 0);
            hash.Add(input.Focused ? 1 + caretPhase : 0);
        }
    }

    private static void AddShape(ShapeContent shape, ref Fold hash)
    {
        hash.Add((int)shape.Kind);
        hash.Add(shape.Fill.GetHashCode());
        hash.Add(shape.Outline.GetHashCode());
        hash.Add(shape.OutlineWidth);
        hash.Add(shape.CornerRadius);
        hash.Add(shape.InnerRatio);
        hash.Add(shape.Sweep);
        hash.Add(shape.StartAngle);
        if (shape.Points is { } points)
        {
            hash.Add(points.Count);
            for (var i = 0; i < points.Count; i++) hash.Add(points[i]);
        }
    }

    private static void AddImage(ImageContent image, ref Fold hash)
    {
        hash.Add(image.Picture is { } picture ? RuntimeHelpers.GetHashCode(picture) : 0);
        hash.Add(image.Tint.GetHashCode());
        hash.Add(image.PreserveAspect ? 1 : 0);
        hash.Add(image.FillAmount);
        hash.Add((int)image.FillMethod);
    }

    private static void AddText(TextContent text, ref Fold hash)
    {
        hash.Add(text.Value.GetHashCode());
        hash.Add(text.FontSize);
        hash.Add(text.Color.GetHashCode());
        hash.Add((int)text.Align | (text.Bold ? 8 : 0) | (text.Wrap ? 16 : 0));
    }

    /// <summary>An order-sensitive 64-bit fold (a multiply-xorshift mix per value).</summary>
    internal struct Fold
    {
        private ulong _state;

        public readonly ulong Value => _state;

        public void Add(int value) => Add((ulong)(uint)value);

        public void Add(long value) => Add((ulong)value);

        public void Add(float value) => Add((ulong)BitConverter.SingleToUInt32Bits(value));

        public void Add(Vector2 value) => Add(((ulong)BitConverter.SingleToUInt32Bits(value.X) << 32) | BitConverter.SingleToUInt32Bits(value.Y));

        public void Add(ulong value)
        {
            var x = (_state ^ value) * 0x9E3779B97F4A7C15UL;
            _state = x ^ (x >> 29);
        }
    }
}
