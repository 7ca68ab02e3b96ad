using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>What portraits and cards share: the child they draw into a slot and how a frame lands on the artwork.</summary>
internal static class CosmeticSlot
{
    public static readonly Color Clear = new(1f, 1f, 1f, 0f);

    private static readonly Rect Whole = new(0f, 0f, 1f, 1f);

    /// <summary>The slot's child of that name; made from the template and stretched over the slot when missing;
    /// none when there is no such child and no registered template.</summary>
    public static Transform? Child(Graphic slot, string name, string? template)
    {
        Transform? child = slot.Transform.Find(name);
        if (child is not null)
            return child;
        TemplateRegistry templates = slot.Engine.Templates;
        if (string.IsNullOrEmpty(template) || !templates.Has(template))
            return null;
        SceneObject made = templates.Instantiate(template, slot.Transform);
        made.Name = name;
        RectTransform rect = made.GetComponent<RectTransform>() ?? made.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return made.Transform;
    }

    /// <summary>The frame's texture cut to the frame's rectangle when there is a frame, else the whole picture;
    /// opaque white with a texture, clear without one.</summary>
    public static void Paint(RawImage artwork, Sprite? frame, Texture? image)
    {
        if (frame?.Texture is { } sheet)
        {
            Rect r = frame.Rect;
            artwork.Texture = sheet;
            artwork.UvRect = new Rect(r.X / sheet.Width, r.Y / sheet.Height, r.Width / sheet.Width, r.Height / sheet.Height);
        }
        else
        {
            artwork.Texture = image;
            artwork.UvRect = Whole;
        }
        artwork.Color = artwork.Texture is null ? Clear : Color.White;
    }
}
