// Small bundles made at test time: text assets, a picture, a template, a scene; plus a temporary folder per test.
using System.Text;
using StbImageWriteSharp;

namespace Sorvik.Engine.Tests.Resources;

internal static class BundleFixtures
{
    /// <summary>A 4x2 PNG whose pixel (x, y) is (x*60, y*100, 7, 255).</summary>
    public static byte[] Png()
    {
        const int w = 4, h = 2;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = (byte)(x * 60);
                rgba[i + 1] = (byte)(y * 100);
                rgba[i + 2] = 7;
                rgba[i + 3] = 255;
            }
        }

        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A bundle "ui/main.gbundle" with two texts, a picture and a template.</summary>
    public static BundleWriter Sample()
    {
        var w = new BundleWriter("ui/main.gbundle");
        w.AddText("ui/main/hello.txt", "Hello, 世界");
        w.Add("ui/main/data.bytes", AssetKind.Text, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray());
        w.Add("ui/main/icon.png", AssetKind.Sprite, Png());
        w.AddJson("ui/main/panel.template", AssetKind.Template,
            """{"name":"Panel","rect":true,"children":[{"name":"Title","rect":true}]}""");
        return w;
    }

    /// <summary>What every open of <see cref="Sample"/> must give: name, text, byte sum, picture size, template child.</summary>
    public static string Describe(Bundle b)
    {
        var sb = new StringBuilder();
        sb.Append(b.Name).Append('|').Append(string.Join(",", b.GetAllAssetNames()));
        sb.Append('|').Append(b.LoadAsset<TextAsset>("hello")!.Text);
        sb.Append('|').Append(b.LoadAsset<TextAsset>("ui/main/data.bytes")!.Bytes.Sum(x => x));
        Texture2D t = b.LoadAsset<Texture2D>("icon")!;
        sb.Append('|').Append(t.Width).Append('x').Append(t.Height).Append(':').Append(t.GetPixel(3, 1));
        sb.Append('|').Append(b.LoadAsset<ObjectTemplate>("panel")!.Root.Children[0].Name);
        sb.Append('|').Append(b.LoadAllAssets().Length);
        return sb.ToString();
    }
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sorvik-res-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
