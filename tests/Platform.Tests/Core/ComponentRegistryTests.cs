/*
 * Checks that a scene's per-type registry matches what a full walk over its objects finds live.
 * The first test changes a small car hierarchy step by step and compares the two after the
 * changes; the second asks for a registry only once components exist and adds an instantiated
 * copy. Switching off, disabling, reparenting and destroying each have to reach the registry.
 */
using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Core;

public class ComponentRegistryTests
{
    /// <summary>
    /// Copies the registry into a list, so the result is a snapshot that later scene changes do not
    /// touch.
    /// </summary>
    private static List<T> Listed<T>(Scene scene) where T : class
    {
        var listed = new List<T>();
        foreach (var c in scene.Registry<T>()) listed.Add(c);
        return listed;
    }

    /// <summary>What a walk over the scene finds live: enabled components on objects that are on.</summary>
    private static List<T> Walked<T>(Scene scene) where T : Component =>
        scene.AllObjects().SelectMany(o => o.Components).OfType<T>().Where(c => c.IsActiveAndEnabled).ToList();

    /// <summary>
    /// Both sides are sorted by instance id, so only membership is compared and not the order of
    /// listing.
    /// </summary>
    private static void Same<T>(Scene scene) where T : Component =>
        Assert.Equal(Walked<T>(scene).OrderBy(c => c.InstanceId), Listed<T>(scene).OrderBy(c => c.InstanceId));

    [Fact]
    public void A_registry_lists_the_live_components_of_its_type_as_objects_are_created_switched_off_and_destroyed()
    {
        var host = HeadlessHost.ForTests();
        GameObject car = null!;
        host.LoadScene("s", s =>
        {
            s.CreateObject("ground").AddComponent<MeshRenderer>();
            car = s.CreateObject("car");
            s.CreateObject("body", car.Transform).AddComponent<MeshRenderer>();
            s.CreateObject("engine", car.Transform).AddComponent<AudioSource>();
        });
        var scene = host.Scene;
        var renderers = scene.Registry<MeshRenderer>();
        Assert.Equal(2, renderers.Count);
        Assert.Equal("ground", renderers.First!.Name);

        var wheel = scene.CreateObject("wheel", car.Transform).AddComponent<MeshRenderer>();
        var unlit = scene.CreateObject("lamp", car.Transform);
        // The object is switched off before the renderer is added, which tests that adding a
        // component to an inactive object does not list it.
        unlit.SetActive(false);
        unlit.AddComponent<MeshRenderer>();
        Same<MeshRenderer>(scene);
        Assert.Contains(wheel, Listed<MeshRenderer>(scene));

        // Only the parent is switched off, yet the components on its children must leave the
        // registries of both types.
        car.SetActive(false);
        Assert.Equal(new[] { "ground" }, Listed<MeshRenderer>(scene).Select(r => r.Name));
        Assert.Empty(Listed<AudioSource>(scene));
        car.SetActive(true);
        // Here the object stays on and just the component is disabled, the other way for a
        // component to stop being live.
        wheel.Enabled = false;
        Same<MeshRenderer>(scene);
        Same<AudioSource>(scene);

        unlit.SetActive(true);
        // The lamp is detached before the car is destroyed; as a child it would go with the car,
        // and the final list expects it to remain.
        unlit.Transform.SetParent(null);
        host.Runtime.Destroy(car);
        // The registries are checked after a frame has run, which gives the destruction time to
        // take effect.
        host.RunFrame();
        Same<MeshRenderer>(scene);
        Assert.Equal(new[] { "ground", "lamp" }, Listed<MeshRenderer>(scene).Select(r => r.Name).Order());
        Assert.Empty(Listed<AudioSource>(scene));
    }

    [Fact]
    public void A_registry_asked_for_late_finds_what_is_live_already_and_a_copy_is_listed_with_its_own_components()
    {
        var host = HeadlessHost.ForTests();
        // The template belongs to no scene, so its light must stay out of the registry while the
        // light of its copy goes in.
        var template = new GameObject("crate");
        template.AddComponent<Light>();
        host.LoadScene("s", s => s.CreateObject("sun").AddComponent<Light>());
        var copy = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // This first request comes after both lights are live, so the registry has to collect
        // existing components and not just follow later changes.
        var lights = host.Scene.Registry<Light>();
        Assert.Equal(2, lights.Count);
        Assert.Equal("sun", lights.First!.Name);
        Assert.Contains(copy.GetComponent<Light>()!, Listed<Light>(host.Scene));
        Assert.DoesNotContain(template.GetComponent<Light>()!, Listed<Light>(host.Scene));
        host.Runtime.Destroy(copy);
        host.RunFrame();
        Assert.Single(Listed<Light>(host.Scene));
    }
}
