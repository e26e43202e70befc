/*
 * Checks how ComponentSingleton picks, replaces and keeps its one registered component. Service is
 * the plain singleton, Marker is a bystander on a duplicate's object, and TwiceRegistered runs the
 * registration hook twice. Each test opens a HostFixture first, then builds objects in its scene
 * and steps frames where destruction has to take effect.
 */
using GameHost.Engine;

namespace GameHost.Host.Tests;

public sealed class ComponentSingletonTests
{
    public sealed class Service : ComponentSingleton<Service>;

    public sealed class Marker : Behaviour;

    /// Runs the creation hook twice, as an override that calls the base more than once would.
    public sealed class TwiceRegistered : ComponentSingleton<TwiceRegistered>
    {
        public override void RegisterInstance()
        {
            base.RegisterInstance();
            base.RegisterInstance();
        }
    }

    [Fact]
    public void Instance_of_an_absent_service_makes_an_object_named_after_the_type()
    {
        using var f = new HostFixture();

        var service = Service.Instance;

        Assert.Equal("Service", service.SceneObject.Name);
        Assert.Equal(HideFlags.DontSave, service.SceneObject.HideFlags);
        Assert.True(service.SceneObject.SurvivesSceneChanges);
        Assert.Same(service, Service.Instance);
        Assert.Single(f.Scene.Roots);
    }

    [Fact]
    public void A_second_instance_destroys_its_whole_object_at_the_end_of_the_frame()
    {
        using var f = new HostFixture();
        var first = f.Scene.Create("first").AddComponent<Service>();
        var other = f.Scene.Create("second");
        var marker = other.AddComponent<Marker>();

        // The slot is already taken by first, so this component loses. Its whole object goes with
        // it, which is why marker dies too.
        var duplicate = other.AddComponent<Service>();

        Assert.True(other.IsAlive);
        // Find stops returning the object at once, although it stays alive until the frame ends.
        Assert.Null(SceneObject.Find("second"));
        f.Host.Step();
        Assert.False(other.IsAlive);
        Assert.False(duplicate.IsAlive);
        Assert.False(marker.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, Service.Instance);
    }

    [Fact]
    public void After_its_object_is_destroyed_Instance_finds_or_makes_another()
    {
        using var f = new HostFixture();
        var first = f.Scene.Create("first").AddComponent<Service>();
        EngineObject.DestroyImmediate(first.SceneObject);

        var made = Service.Instance;
        Assert.NotSame(first, made);
        Assert.Equal("Service", made.SceneObject.Name);

        // The slot must be empty again here, or the component placed next would count as the
        // duplicate.
        EngineObject.DestroyImmediate(made.SceneObject);
        var placed = f.Scene.Create("placed");
        placed.SetActive(false);
        var inScene = placed.AddComponent<Service>();
        placed.SetActive(true);
        Assert.Same(inScene, Service.Instance);
    }

    [Fact]
    public void Registering_the_registered_component_again_keeps_its_object()
    {
        using var f = new HostFixture();
        var service = f.Scene.Create("svc").AddComponent<TwiceRegistered>();

        // Destruction waits for the end of a frame, so a component that mistook itself for a
        // duplicate would still look alive without these steps.
        f.Host.Step(2);

        Assert.True(service.IsAlive);
        Assert.Same(service, TwiceRegistered.Instance);
    }
}
