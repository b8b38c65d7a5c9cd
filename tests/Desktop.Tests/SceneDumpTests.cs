/*
 * Checks the JSON that SceneDump writes of a running scene by dumping a small one and parsing it
 * back. The scene has a component with one member for each kind of value of interest, a
 * switched-off text under it and a text standing in the world. The asserts fix the format: object
 * paths and their order, how values are written, which members are left out, and the separate list
 * of texts.
 */
using System.Numerics;
using System.Text.Json;
using Vexlo.Desktop.Automation;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Desktop.Tests;

public class SceneDumpTests
{
    /// <summary>A game-style component: public lower-case fields, as the game's components have.</summary>
#pragma warning disable CS8981 // lower-case on purpose, as the game's own components are
    public sealed class levelcounter : Component
#pragma warning restore CS8981
    {
        /// <summary>
        /// The initial values of these fields are what the test expects in the JSON, so a change
        /// here needs the same change in the asserts.
        /// </summary>
        public int currentcar = 2;
        public bool OnlineEnvironment;
        public float speed = 12.5f;
        public string label = "go";
        public Vector3 offset = new(1, 2, 3);
        public float[] gears = { 3.5f, 2f, 1f };
        public List<int> ids = new() { 4, 5 };
        /// <summary>
        /// JSON has no number for NaN, so this one is expected as null, with the key still present.
        /// </summary>
        public float broken = float.NaN;
        public GameObject? target;
        /// <summary>
        /// A computed property is dumped like a field: 2 * 2 gives the 4 checked below.
        /// </summary>
        public int Total => currentcar * 2;
    }

    [Fact]
    public void Components_are_listed_by_type_with_their_plain_public_values_and_nothing_else()
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("Town", s =>
        {
            var manager = s.CreateObject("Manager");
            manager.AddComponent<levelcounter>();
            var hidden = s.CreateObject("hud", manager.Transform);
            hidden.AddComponent<Text>().Value = "0 mph";
            // Switched off to show that the dump still lists the object and its text, marked as
            // not active and not shown.
            hidden.SetActive(false);
            s.CreateObject("sign").AddComponent<WorldText>().Value = "EXIT";
        });
        // Two frames of 0.02 s bring the clock to the 0.04 checked below.
        host.RunFrames(2);
        using var doc = JsonDocument.Parse(SceneDump.ToJson(host.Runtime));
        var root = doc.RootElement;
        Assert.Equal("Town", root.GetProperty("scene").GetString());
        Assert.Equal(0.04, root.GetProperty("time").GetDouble(), 3);

        var objects = root.GetProperty("objects").EnumerateArray().ToList();
        // A child's path is its parent's path, a slash and its own name, and the parent comes
        // first. The asserts below index into this order.
        Assert.Equal(new[] { "Manager", "Manager/hud", "sign" }, objects.Select(o => o.GetProperty("path").GetString()));
        Assert.False(objects[1].GetProperty("active").GetBoolean());
        var c = objects[0].GetProperty("components").GetProperty("levelcounter");
        Assert.Equal(2, c.GetProperty("currentcar").GetInt32());
        Assert.False(c.GetProperty("OnlineEnvironment").GetBoolean());
        Assert.Equal(12.5, c.GetProperty("speed").GetDouble());
        Assert.Equal("go", c.GetProperty("label").GetString());
        // A vector is written as a plain array in the order X, Y, Z.
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, c.GetProperty("offset").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(new[] { 3.5, 2.0, 1.0 }, c.GetProperty("gears").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(new[] { 4.0, 5.0 }, c.GetProperty("ids").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(JsonValueKind.Null, c.GetProperty("broken").ValueKind);
        Assert.Equal(4, c.GetProperty("Total").GetInt32());
        // A reference to another object must be missing altogether. TryGetProperty tells that
        // apart from a null, which it would still find.
        Assert.False(c.TryGetProperty("target", out _));
        Assert.False(c.TryGetProperty("Enabled", out _)); // the engine's own members stay out

        var texts = root.GetProperty("texts").EnumerateArray().ToList();
        Assert.Equal(2, texts.Count);
        // Texts of both kinds, on the screen and in the world, share one list; this one is not
        // shown because its object is switched off.
        Assert.Equal(("Manager/hud", "0 mph", false), (texts[0].GetProperty("path").GetString(), texts[0].GetProperty("text").GetString(), texts[0].GetProperty("shown").GetBoolean()));
        Assert.Equal(("sign", "EXIT", true), (texts[1].GetProperty("path").GetString(), texts[1].GetProperty("text").GetString(), texts[1].GetProperty("shown").GetBoolean()));
    }
}
