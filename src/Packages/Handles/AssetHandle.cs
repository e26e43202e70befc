using GameHost.Packages.Assets;

namespace GameHost.Packages.Handles;

/// The handle of one asset load.
public sealed class AssetHandle : HandleBase
{
    private Action<AssetHandle>? _completed;

    internal AssetHandle(LoadProvider provider, Action<LoadProvider> release) : base(provider, release) { }

    public string Address => Provider?.Key[2..] ?? "";

    /// The loaded asset; null while loading, after a failure or once released.
    public PackageAsset? AssetObject => Provider is { IsDone: true } p ? p.Result as PackageAsset : null;

    /// The asset as <typeparamref name="T"/>, or null when it is not one.
    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// Called once when the load is done, on the thread that started it; at once if done already.
    public event Action<AssetHandle>? Completed
    {
        add
        {
            if (value is null) return;
            lock (Gate)
            {
                if (!IsDone)
                {
                    _completed += value;
                    return;
                }
            }
            value(this);
        }
        remove
        {
            lock (Gate) _completed -= value;
        }
    }

    private protected override void OnProviderFinished()
    {
        Action<AssetHandle>? callbacks;
        lock (Gate)
        {
            callbacks = _completed;
            _completed = null;
        }
        callbacks?.Invoke(this);
    }
}
