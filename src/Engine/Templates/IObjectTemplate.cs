namespace GameHost.Engine.Templates;

/// A loaded object template that knows where the assets it names come from, so that it can be
/// instanced as it stands (<see cref="SceneObject.Instantiate(IObjectTemplate, Transform?)"/>).
public interface IObjectTemplate
{
    /// Builds a new tree from the template under <paramref name="parent"/> (the top of the scene when null).
    SceneObject Instantiate(Transform? parent);
}
