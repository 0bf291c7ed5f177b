// Loading assets out of an open bundle by name and type, one or all, synchronously or on a background thread.
namespace Sorvik.Engine;

public sealed partial class Bundle
{
    /// <summary>
    /// Loads the asset answering to <paramref name="name"/> (full name, file name, or file name without extension; case
    /// ignored) as <typeparamref name="T"/>. An unknown name, a kind that is not a <typeparamref name="T"/>, a damaged entry
    /// or an unloaded bundle gives none and a warning line naming the bundle, the asset and the reason.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Non-generic form of <see cref="LoadAsset{T}"/>.</summary>
    public object? LoadAsset(string name, Type type)
    {
        if (TryLoadAsset(name, type, out object? asset, out string? error))
            return asset;
        EngineLog.Warning(error!);
        return null;
    }

    /// <summary>As <see cref="LoadAsset"/>, without logging: the reason comes back in <paramref name="error"/>.</summary>
    public bool TryLoadAsset(string name, Type type, out object? asset, out string? error)
    {
        ArgumentNullException.ThrowIfNull(type);
        asset = null;
        if (m_Unloaded)
        {
            error = $"{this}: cannot load \"{name}\", the bundle has been unloaded";
            return false;
        }
        if (string.IsNullOrEmpty(name))
        {
            error = $"{this}: cannot load an asset without a name";
            return false;
        }
        IReadOnlyList<BundleAssetInfo> found = m_Archive.Find(name);
        if (found.Count == 0)
        {
            error = $"{this} has no asset named \"{name}\"";
            return false;
        }
        foreach (BundleAssetInfo info in found)
        {
            if (AssetDecoders.CanDecode(info.Type, type))
            {
                bool ok = TryLoad(info, type, out asset, out string e);
                error = ok ? null : e;
                return ok;
            }
        }
        error = $"{this}: asset \"{found[0].Name}\" is a {found[0].Type}, it cannot be loaded as {type.Name}";
        return false;
    }

    /// <summary>Every asset that can be loaded as <typeparamref name="T"/>, in index order; damaged ones are logged and left out.</summary>
    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset loadable as <paramref name="type"/> (every asset, each as its kind's first type, when none), in index order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        var result = new List<object>(Assets.Count);
        foreach (BundleAssetInfo info in Assets)
        {
            Type wanted = type ?? typeof(object);
            if (!AssetDecoders.CanDecode(info.Type, wanted))
                continue;
            if (TryLoad(info, wanted, out object? asset, out string error))
                result.Add(asset!);
            else
                EngineLog.Warning(error);
        }
        return result.ToArray();
    }

    /// <summary>Loads one asset on a background thread; the request completes on the main thread.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>Non-generic form of <see cref="LoadAssetAsync{T}"/>.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AssetLoadRequest.Start(() =>
        {
            bool ok = TryLoadAsset(name, type, out object? asset, out string? error);
            return (ok ? new[] { asset! } : Array.Empty<object>(), error);
        }, logWarning: true);
    }

    /// <summary>Loads every asset of a type on a background thread; the request completes on the main thread.</summary>
    public AssetLoadRequest LoadAllAssetsAsync(Type? type = null) =>
        AssetLoadRequest.Start(() => (LoadAllAssets(type), null), logWarning: false);

    /// <summary>Loads one listed asset as a type, through the cache.</summary>
    private bool TryLoad(BundleAssetInfo info, Type type, out object? asset, out string error)
    {
        asset = null;
        var decoder = AssetDecoders.Find(info.Type, type);
        if (decoder is null)
        {
            error = $"{this}: asset \"{info.Name}\" is a {info.Type}, it cannot be loaded as {type.Name}";
            return false;
        }
        var key = (info, decoder.Value.Result);
        if (m_Cache.TryGet(key, out asset))
        {
            error = "";
            return true;
        }
        object made;
        try
        {
            byte[] bytes = m_Archive.Read(info);
            var data = new AssetData(info.Stem, info.Name, info.Type, bytes, info.Meta, this, $"{Name}:{info.Name}",
                (n, t) => LoadAsset(n, t));
            made = decoder.Value.Decode(data);
        }
        catch (ObjectDisposedException)
        {
            error = $"{this}: cannot load \"{info.Name}\", the bundle has been unloaded";
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException
                                      or ArgumentException or NotSupportedException or IOException or InvalidOperationException)
        {
            error = $"{this}: asset \"{info.Name}\" is damaged ({e.Message})";
            return false;
        }
        if (made is Asset madeAsset)
        {
            if (madeAsset.Name.Length == 0)
                madeAsset.Name = info.Stem;
            madeAsset.SourceBundle = this;
        }
        // Another thread may have finished the same load meanwhile: everyone gets the first object.
        made = m_Cache.AddOrGet(key, made, store: !m_Unloaded);
        asset = made;
        error = "";
        return true;
    }
}
