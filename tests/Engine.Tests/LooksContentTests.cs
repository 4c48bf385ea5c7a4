/*
 * Writes a template to temporary content, loads and instantiates it, then copies the instance and
 * holds both objects to the same expectations. The second copy matters because its values have to
 * pass from one live object to another and not from the template.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Renderers, camera, light and effects read from content files and copied by instancing.</summary>
public class LooksContentTests
{
    /// <summary>
    /// Strings are in single quotes, which need no escaping in C#, so whatever writes or reads this
    /// text has to cope with them.
    /// </summary>
    private const string Prop = @"{
      'name': 'Prop',
      'components': [
        { 'type': 'MeshRenderer', 'fields': { 'mesh': 'Capsule', 'color': [0.2, 0.4, 0.6, 0.5] } },
        { 'type': 'LineRenderer', 'fields': { 'width': 0.25, 'useWorldSpace': false, 'positions': [[0, 0, 0], [0, 0, 4], [2, 0, 4]] } },
        { 'type': 'ParticleEmitter', 'fields': { 'duration': 0.5, 'startLifetime': 0.25, 'loop': true, 'burst': 3, 'startColor': [1, 0, 0, 1] } } ],
      'children': [
        { 'name': 'Eye', 'tag': 'MainCamera', 'components': [ { 'type': 'Camera', 'fields': { 'fieldOfView': 45, 'farClipPlane': 300, 'backgroundColor': [0.5, 0.7, 0.9] } } ] },
        { 'name': 'Sun', 'rotation': [50, -30, 0], 'components': [ { 'type': 'Light', 'fields': { 'intensity': 0.8 } } ] } ]
    }";

    private static void Check(GameObject prop)
    {
        var mr = prop.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveType.Capsule, mr.mesh);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), mr.color);
        var lr = prop.GetComponent<LineRenderer>()!;
        Assert.Equal((0.25f, false, 3), (lr.width, lr.useWorldSpace, lr.positionCount));
        // Looks at the last of the three points; the test rewrites point 0, so that one is left
        // out here.
        Assert.Equal(new Vector3(2, 0, 4), lr.GetPosition(2));
        var pe = prop.GetComponent<ParticleEmitter>()!;
        Assert.Equal((0.5f, 0.25f, true, 3, Color.red), (pe.duration, pe.startLifetime, pe.loop, pe.burst, pe.startColor));
        var cam = prop.transform.Find("Eye")!.GetComponent<Camera>()!;
        Assert.Equal((45f, 300f), (cam.fieldOfView, cam.farClipPlane));
        Assert.Equal(0.8f, prop.transform.Find("Sun")!.GetComponent<Light>()!.intensity);
    }

    [Fact]
    public void Looks_come_from_templates_and_survive_a_copy_of_a_copy()
    {
        World.Reset();
        using var content = new TempContent().Write("templates/Test/Prop.json", Prop);
        using var logs = new LogCapture();
        // The path drops the templates folder and the extension: templates/Test/Prop.json is
        // loaded as Test/Prop.
        var a = GameObject.Instantiate(Resources.Load("Test/Prop"))!;
        a.GetComponent<LineRenderer>()!.SetPosition(0, new Vector3(9, 9, 9)); // the copy's points are its own
        var b = GameObject.Instantiate(a);
        // b was copied while this point was (9, 9, 9). If the two shared their points, this change
        // would show in b as well.
        a.GetComponent<LineRenderer>()!.SetPosition(0, Vector3.Zero);
        Assert.Empty(logs.Errors);
        Check(a);
        Check(b);
        Assert.Equal(new Vector3(9, 9, 9), b.GetComponent<LineRenderer>()!.GetPosition(0));
        // Both objects carry an Eye tagged MainCamera, and the one created first has to win.
        Assert.Same(a.transform.Find("Eye")!.GetComponent<Camera>(), Camera.main);
        // Mesh, line and particle renderers on two objects make 6, so the loaded template must not
        // add its own.
        Assert.Equal(6, Renderer.AllIn(World.Current).Count); // three renderers on each object
    }
}
