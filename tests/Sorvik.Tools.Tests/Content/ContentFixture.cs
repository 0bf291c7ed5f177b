// A small content folder written at test time: scripts of every group, pictures with a low-resolution overlay, a template,
// a scene, plain files and packaged resources, described by its content.json.
using StbImageWriteSharp;

namespace Sorvik.Tools.Tests.Content;

internal sealed class ContentFixture : IDisposable
{
    public const string Sign = "QX!";
    public const int Key0 = 0x5A, Key1 = 0xA5, Split = 40;

    public ContentFixture(string? description = null)
    {
        Directory.CreateDirectory(Root);
        Write("lua/Main.lua", "print('main ' .. (1 + 2))\n");
        Write("lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() return 'ok' end\nprint('game loaded')\n");
        Write("lua/engine/Network.lua", "return { engine = true }\n");
        Write("lua/data_cfg/hero.lua", "return { hp = 10 }\n");
        Write("lua/data_cfg/item.lua", "return { id = 1 }\n");
        WriteBytes("ui/common/frame.png", Png(8, 8, 200));
        WriteBytes("ui/main/icon.png", Png(4, 4, 10));
        WriteBytes("lowres/ui/main/icon.png", Png(2, 2, 10));
        Write("ui/main/icon.png.meta", """{"pivot":[0,0]}""");
        Write("ui/main/panel.template", """{"name":"Panel","rect":true,"children":[{"name":"Title","rect":true}]}""");
        Write("scenes/LoginScene.scene", """{"name":"LoginScene","roots":[{"name":"Root"}]}""");
        Write("Language.txt", "1|中文|EN\n");
        Write("Resources/Loading.template", """{"name":"Loading","rect":true}""");
        Write("content.json", description ?? Description);
    }

    public const string Description = """
    {
      // sample content for the tests
      "version": "1.0.7",
      "assetBundleOffset": 16,
      "files": ["Language.txt"],
      "lua": { "source": "lua" },
      "scramble": { "scripts": true, "sign": "QX!", "keys": ["0x5A", 165], "split": 40 },
      "update": { "encrypFileOffset": 5, "encrypFileAddMaxLen": 16, "lowres": "lowres" },
      "bundles": [
        { "name": "UI/Common", "assets": ["ui/common/*.png"] },
        { "name": "ui/main.gbundle", "assets": ["ui/main/*.png", { "path": "ui/main/panel.template" }], "dependencies": ["ui/common"] },
        { "name": "scenes/loginscene", "assets": ["scenes/*.scene"], "dependencies": ["ui/main"] }
      ]
    }
    """;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "sorvik-content-" + Guid.NewGuid().ToString("N"));

    public string Out => Path.Combine(Root, "out");

    public string Path2(string rel) => Path.Combine(Root, rel);

    public void Write(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path2(rel))!);
        File.WriteAllText(Path2(rel), text);
    }

    public void WriteBytes(string rel, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path2(rel))!);
        File.WriteAllBytes(Path2(rel), data);
    }

    public static byte[] Png(int w, int h, byte red)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = red;
            rgba[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
