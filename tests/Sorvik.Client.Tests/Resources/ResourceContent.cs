// The packaged content of the resource tests, built once per test run with the content tool into a temporary folder.
using System.Text;
using Sorvik.Content;
using StbImageWriteSharp;

namespace Sorvik.Client.Tests.Resources;

/// <summary>
/// Bundles of every shape the catalogue tests need: a dependency chain (ui/main on ui/common, the login scene on
/// ui/main), two bundles sharing a file name (ui/main, x/main), a pair A on B, a diamond (deps/a on b and c, b on c),
/// eleven independent bundles n/n01..n11, one bundle per typed loader, and two script bundles. Stored with a head of
/// <see cref="Head"/> bytes. Read-only for the tests: they write into their own data directory.
/// </summary>
internal static class ResourceContent
{
    public const int Head = 16;

    private static readonly Lazy<string> s_Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built packaged-content folder ("StreamingAssets").</summary>
    public static string StreamingAssets => s_Built.Value;

    public const string Description = """
    {
      "version": "1.0.0",
      "assetBundleOffset": 16,
      "resources": null,
      "lua": { "source": "lua" },
      "bundles": [
        { "name": "ui/common", "assets": ["ui/common/frame.png"] },
        { "name": "ui/main", "assets": ["ui/main/icon.png", "ui/main/panel.template"], "dependencies": ["ui/common"] },
        { "name": "x/main", "assets": ["x/main/note.txt"] },
        { "name": "icons", "assets": ["icons/*.png"] },
        { "name": "hello", "assets": ["hello/hello.txt"] },
        { "name": "scenes/loginscene", "assets": ["scenes/LoginScene.scene"], "dependencies": ["ui/main"] },
        { "name": "pair/b", "assets": ["pair/b.txt"] },
        { "name": "pair/a", "assets": ["pair/a.txt"], "dependencies": ["pair/b"] },
        { "name": "deps/c", "assets": ["deps/c.txt"] },
        { "name": "deps/b", "assets": ["deps/b.txt"], "dependencies": ["deps/c"] },
        { "name": "deps/a", "assets": ["deps/a.txt"], "dependencies": ["deps/b", "deps/c"] },
        { "name": "click", "assets": ["media/click.wav"] },
        { "name": "intro", "assets": ["media/intro.mp4"] },
        { "name": "glow", "assets": ["media/glow.shader"] },
        { "name": "uifont", "assets": [{ "path": "media/uifont.ttf", "type": "font" }] },
        { "name": "hero", "assets": [{ "path": "media/hero.controller", "type": "binary" }] },
        { "name": "panel", "assets": ["media/panel.template"] },
        N_BUNDLES
      ]
    }
    """;

    /// <summary>A 6x4 picture whose pixel (x, y) has red x * 40, green y * 60 (row 0 at the top).</summary>
    public static byte[] Picture(int w = 6, int h = 4)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 40);
                rgba[i + 1] = (byte)(y * 60);
                rgba[i + 3] = 255;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static string Build()
    {
        string root = Path.Combine(Path.GetTempPath(), "sorvik-res-content-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));
        void WriteBytes(string rel, byte[] data)
        {
            string path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }

        WriteBytes("ui/common/frame.png", Picture(8, 8));
        WriteBytes("ui/main/icon.png", Picture(4, 4));
        Write("ui/main/panel.template", """{"name":"Panel","children":[{"name":"Title"}]}""");
        Write("x/main/note.txt", "note");
        WriteBytes("icons/sword.png", Picture());
        Write("icons/sword.png.meta", """{"rect":[1,1,3,2]}""");
        WriteBytes("icons/a.png", Picture(2, 2));
        Write("hello/hello.txt", "hello world");
        Write("scenes/LoginScene.scene", """{"name":"LoginScene","roots":[{"name":"Root","children":[{"name":"Logo"}]}]}""");
        foreach (string n in new[] { "pair/a", "pair/b", "deps/a", "deps/b", "deps/c" })
            Write(n + ".txt", n);
        WriteBytes("media/click.wav", Wav());
        WriteBytes("media/intro.mp4", [0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70]);
        Write("media/glow.shader", """{"name":"Custom/UI/Glow"}""");
        WriteBytes("media/uifont.ttf", [0, 1, 0, 0, 0, 0]);
        Write("media/hero.controller", "states: idle");
        Write("media/panel.template", """{"name":"Panel"}""");
        Write("lua/Main.lua", "return 1\n");
        Write("lua/engine/boot.lua", "return 2\n");

        var nBundles = new StringBuilder();
        for (int i = 1; i <= 11; i++)
        {
            string n = "n/n" + i.ToString("00");
            Write(n + ".txt", n);
            if (i > 1) nBundles.Append(",\n");
            nBundles.Append("{ \"name\": \"" + n + "\", \"assets\": [\"" + n + ".txt\"] }");
        }
        Write("content.json", Description.Replace("N_BUNDLES", nBundles.ToString()));

        BuildResult r = new ContentBuilder(root, new BuildOptions { UpdateTree = false }).Build(Path.Combine(root, "out"));
        return r.StreamingAssetsPath;
    }

    /// <summary>A tenth of a second of silent 8 kHz mono 16-bit sound.</summary>
    private static byte[] Wav()
    {
        const int samples = 800;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }
}
