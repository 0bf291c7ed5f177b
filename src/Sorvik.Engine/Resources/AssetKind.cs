// The asset kinds a bundle index names ("type" of an index entry); decoders are registered per kind.
namespace Sorvik.Engine;

/// <summary>
/// Kind words stored in a bundle's asset index. The set is open: any kind with a registered decoder
/// (<see cref="AssetDecoders"/>) can be loaded; these are the ones the engine and the content tool know.
/// </summary>
public static class AssetKind
{
    /// <summary>Text or raw bytes (scripts, tables, JSON); loads as <see cref="TextAsset"/>.</summary>
    public const string Text = "text";
    /// <summary>An encoded picture (PNG, JPEG, BMP, TGA); loads as a texture, or as a sprite over the whole picture.</summary>
    public const string Texture = "texture";
    /// <summary>A picture with a sprite rectangle and pivot in its meta data; loads as a sprite or its texture.</summary>
    public const string Sprite = "sprite";
    /// <summary>Encoded sound (WAV, OGG, MP3).</summary>
    public const string Audio = "audio";
    /// <summary>A TrueType/OpenType font file.</summary>
    public const string Font = "font";
    /// <summary>A shader description (JSON with its name); looked up by name once loaded.</summary>
    public const string Shader = "shader";
    /// <summary>A material description (JSON: shader name, colour, texture, values).</summary>
    public const string Material = "material";
    /// <summary>An object template (JSON tree of objects and components).</summary>
    public const string Template = "template";
    /// <summary>A scene: a JSON list of root object templates.</summary>
    public const string Scene = "scene";
    /// <summary>An animation clip (JSON: length, wrap mode, curves); loads as <see cref="AnimationClip"/>.</summary>
    public const string Animation = "animation";
    /// <summary>The bundle manifest (all bundles, hashes, direct dependencies).</summary>
    public const string Manifest = "manifest";
    /// <summary>Any other data kept as bytes; loads as <see cref="TextAsset"/>, <see cref="VideoClip"/> or <see cref="AnimatorController"/>.</summary>
    public const string Binary = "binary";

    /// <summary>
    /// The kind a file is stored as, by its extension (".png" gives <see cref="Sprite"/>, ".template" gives
    /// <see cref="Template"/>); anything unknown is <see cref="Text"/>. Shared by the content tool and the packaged resources.
    /// </summary>
    public static string FromExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => Sprite,
        ".wav" or ".ogg" or ".mp3" or ".flac" => Audio,
        ".ttf" or ".otf" or ".ttc" => Font,
        ".template" => Template,
        ".scene" => Scene,
        ".shader" => Shader,
        ".mat" => Material,
        ".anim" => Animation,
        ".mp4" or ".webm" or ".controller" => Binary,
        _ => Text,
    };

    /// <summary>Extension of the side file that holds an asset's meta data ("icon.png.meta").</summary>
    public const string MetaExtension = ".meta";
}
