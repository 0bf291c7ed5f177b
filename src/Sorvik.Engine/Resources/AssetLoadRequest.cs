// The asynchronous load of one asset (or all of a type) out of a bundle, completed on the main thread.
namespace Sorvik.Engine;

/// <summary>
/// Result of <c>Bundle.LoadAssetAsync</c> and <c>LoadAllAssetsAsync</c>. The bytes are read and decoded on a thread-pool
/// thread; the results are set and the operation completes on the main thread at the start of a later frame.
/// </summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    private object[] m_All = Array.Empty<object>();

    private AssetLoadRequest() { }

    /// <summary>The loaded asset (the first one for a load of all), or none when it is missing or damaged.</summary>
    public object? Asset => m_All.Length > 0 ? m_All[0] : null;

    /// <summary>Every loaded asset.</summary>
    public object[] AllAssets => m_All;

    /// <summary>Why nothing was loaded, or none.</summary>
    public string? Error { get; private set; }

    internal static AssetLoadRequest Start(Func<(object[] Assets, string? Error)> load, bool logWarning)
    {
        var request = new AssetLoadRequest();
        Task.Run(() =>
        {
            object[] assets = Array.Empty<object>();
            string? error;
            try
            {
                (assets, error) = load();
            }
            catch (Exception ex)
            {
                error = $"asset load failed: {ex.Message}";
            }
            BundleOpenRequest.Deliver(() =>
            {
                request.m_All = assets;
                request.Error = error;
                if (error is not null && logWarning)
                    EngineLog.Warning(error);
                request.Finish();
            });
        });
        return request;
    }
}
