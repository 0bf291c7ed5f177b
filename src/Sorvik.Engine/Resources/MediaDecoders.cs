// Decoders of the media kinds: pictures into textures and sprites, sounds into clips, fonts, shaders, materials,
// video clips and animator controllers.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using StbImageSharp;

namespace Sorvik.Engine;

/// <summary>
/// Registers the engine's own decoders for the media kinds. Pictures (PNG, JPEG, BMP, TGA) decode to RGBA textures with
/// row 0 at the top; a sprite is the whole picture unless its meta data gives "rect" [x,y,w,h] (pixels, from the top-left),
/// "pivot" [x,y], "pixelsPerUnit" and "border" [left,bottom,right,top]. Decoding runs on any thread.
/// </summary>
internal static class MediaDecoders
{
    internal static void RegisterAll()
    {
        foreach (string kind in new[] { AssetKind.Texture, AssetKind.Sprite })
        {
            AssetDecoders.Register(kind, DecodeTexture);
            AssetDecoders.Register(kind, DecodeSprite);
        }
        AssetDecoders.Register(AssetKind.Audio, d =>
            AudioClip.FromEncoded(d.Name, d.Bytes, d.GetMeta("length") is JsonElement l ? (float)l.GetDouble() : null));
        AssetDecoders.Register(AssetKind.Font, d => new Font(d.Name) { TrueTypeData = d.Bytes });
        AssetDecoders.Register(AssetKind.Font, d => new FontAsset(new Font(d.Name) { TrueTypeData = d.Bytes }));
        AssetDecoders.Register(AssetKind.Binary, d => new VideoClip(d.Name, d.Bytes));
        AssetDecoders.Register(AssetKind.Binary, d => new AnimatorController(d.Name, d.Bytes));
        AssetDecoders.Register(AssetKind.Shader, Shader.Decode);
        AssetDecoders.Register(AssetKind.Material, Material.Decode);
        AssetDecoders.Register(AssetKind.Animation, AnimationClip.Decode);
    }

    /// <summary>Decodes an encoded picture into a new texture; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Texture2D DecodePicture(byte[] bytes, string name)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"not a readable picture ({e.Message})");
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException("picture has no pixels");
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        texture.SetPixels32(MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, image.Width * image.Height * 4)).ToArray());
        texture.Apply();
        return texture;
    }

    private static Texture2D DecodeTexture(AssetData d) => DecodePicture(d.Bytes, d.Name);

    private static Sprite DecodeSprite(AssetData d)
    {
        // The sprite shares the texture that a texture load of the same asset gives.
        Texture2D texture = d.LoadSibling<Texture2D>(d.FullName) is { IsDestroyed: false } shared ? shared : DecodePicture(d.Bytes, d.Name);
        Rect rect = d.GetMeta("rect") is JsonElement r ? TemplateValues.Convert(r, typeof(Rect), null) is Rect rr ? rr : default
            : new Rect(0, 0, texture.Width, texture.Height);
        Vector2 pivot = d.GetMeta("pivot") is JsonElement p ? (Vector2)TemplateValues.Convert(p, typeof(Vector2), null)! : new Vector2(0.5f, 0.5f);
        float ppu = d.GetMeta("pixelsPerUnit") is JsonElement u ? (float)u.GetDouble() : 100f;
        Vector4 border = d.GetMeta("border") is JsonElement b ? (Vector4)TemplateValues.Convert(b, typeof(Vector4), null)! : default;
        return new Sprite(texture, rect, pivot, ppu, border) { Name = d.Name };
    }
}
