using GameHost.Engine;
using GameHost.Packages.Assets;

namespace GameHost.Packages.Importers.Tests.Fixtures;

/// A component for templates to carry: fields filled from asset addresses, and a creation hook.
public sealed class Badge : Behaviour
{
    public ImageAsset? icon;
    public string? title;
    public string? label;
    public bool awoken;

    protected override void Awake() => awoken = true;
}
