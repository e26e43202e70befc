namespace GameHost.Engine.Templates;

/// Turns an asset address found in a template into the asset a field expects.
public interface IAssetResolver
{
    /// The asset at <paramref name="address"/> as <paramref name="type"/>, or null when there is none.
    object? Resolve(string address, Type type);
}
