namespace GameHost.Engine.Models;

/// Puts a model's object tree below its own object, with the model's animator (if it has clips)
/// on this object, so the clips' events reach the components here. Templates name the model by
/// its asset address; the tree is made when the model is set.
public sealed class ModelInstance : Component
{
    private Model? _model;

    public Model? Model
    {
        get => _model;
        set
        {
            if (ReferenceEquals(value, _model)) return;
            if (_model is not null) throw new InvalidOperationException($"{Name} already shows the model {_model.Name}");
            _model = value;
            value?.InstantiateInto(SceneObject);
        }
    }
}
