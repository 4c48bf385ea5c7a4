/*
 * Takes one canvas from a JSON layout file through loading, instantiating, drawing and cloning,
 * and checks that settings survive at both stages. The file is written to temporary content,
 * loaded as an object and instantiated; that live canvas is then instantiated again.
 * UIDraw.Collect runs after each instantiation and before the rects of that canvas are read. Both
 * canvases occupy the same pixels, so their sorting orders decide which one takes the click.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests;

public class UILayoutFileTests
{
    /// <summary>
    /// The screen size used below equals the reference resolution, so the scale is 1 and layout
    /// units are pixels. The slider's 7 is whole and lies within 0 to 10, so neither wholeNumbers
    /// nor the range alters it.
    /// </summary>
    private const string Layout = """
    {
      'name': 'Lobby',
      'components': [ { 'type': 'RectTransform' }, { 'type': 'Canvas', 'fields': { 'sortingOrder': 2 } },
                      { 'type': 'CanvasScaler', 'fields': { 'referenceResolution': [1280, 720], 'matchWidthOrHeight': 1 } } ],
      'children': [
        { 'name': 'Title', 'components': [
            { 'type': 'RectTransform', 'fields': { 'anchorMin': [0.5, 1], 'anchorMax': [0.5, 1], 'pivot': [0.5, 1],
                                                   'anchoredPosition': [0, -20], 'sizeDelta': [600, 60] } },
            { 'type': 'Text', 'fields': { 'text': '<color=#FFD700>大厅</color> Lobby', 'fontSize': 40, 'alignment': 'MiddleCenter',
                                          'color': [1, 1, 1, 0.5] } } ] },
        { 'name': 'Start', 'components': [
            { 'type': 'RectTransform', 'fields': { 'sizeDelta': [240, 64] } },
            { 'type': 'Image', 'fields': { 'type': 'Sliced', 'spriteBorder': [12, 12, 12, 12], 'spritePath': 'textures/ui/button.png' } },
            { 'type': 'Button' } ] },
        { 'name': 'Volume', 'components': [
            { 'type': 'RectTransform', 'fields': { 'anchoredPosition': [0, -100], 'sizeDelta': [300, 20] } },
            { 'type': 'Image' },
            { 'type': 'Slider', 'fields': { 'minValue': 0, 'maxValue': 10, 'wholeNumbers': true, 'value': 7 } } ] }
      ]
    }
    """;

    [Fact]
    public void A_layout_file_builds_a_working_canvas_and_a_copy_keeps_its_settings()
    {
        // Stays in place until the method ends, so the content is still there when the copy is
        // drawn.
        using var content = new TempContent().Write("layouts/Lobby.json", Layout);
        var world = World.Reset();
        UIRuntime.Current.ScreenSize = new Vector2(1280, 720);
        var lobby = GameObject.Instantiate(Resources.LoadObjectFile("layouts/Lobby.json"))!;
        UIDraw.Collect(1280, 720);

        var title = lobby.transform.Find("Title")!.gameObject.GetComponent<Text>()!;
        // The anchor and pivot are both top centre: x = 640 - 300 = 340 and y = 720 - 20 - 60 =
        // 640.
        Assert.Equal(new Rect(340, 640, 600, 60), title.rectTransform.ScreenRect());
        Assert.Equal(0.5f, title.color.a);
        Assert.Equal(TextAnchor.MiddleCenter, title.alignment);
        // The file names RectTransform explicitly, and the object must still end up with exactly
        // one.
        Assert.Single(lobby.transform.Find("Start")!.gameObject.GetComponents<RectTransform>());
        Assert.Equal(Image.Type.Sliced, lobby.transform.Find("Start")!.gameObject.GetComponent<Image>()!.type);
        Assert.Equal(7f, lobby.transform.Find("Volume")!.gameObject.GetComponent<Slider>()!.value);

        // Clones the live canvas rather than the loaded object, so the values have to be carried
        // over from components already in use.
        var copy = GameObject.Instantiate(lobby);
        copy.GetComponent<Canvas>()!.sortingOrder = 3; // draw over the original
        UIDraw.Collect(1280, 720);
        var copiedTitle = copy.transform.Find("Title")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("<color=#FFD700>大厅</color> Lobby", copiedTitle.text);
        Assert.Equal(40, copiedTitle.fontSize);
        Assert.Equal(new Rect(340, 640, 600, 60), copiedTitle.rectTransform.ScreenRect());
        var copiedImage = copy.transform.Find("Start")!.gameObject.GetComponent<Image>()!;
        Assert.Equal("textures/ui/button.png", copiedImage.spritePath);
        // The border comes from the file's spriteBorder field and has to reach the sprite itself,
        // although the test writes no image for spritePath.
        Assert.Equal(new Vector4(12, 12, 12, 12), copiedImage.sprite!.border);
        var slider = copy.transform.Find("Volume")!.gameObject.GetComponent<Slider>()!;
        // Compared as one tuple, so a range lost in the copy is noticed even if the value came
        // through.
        Assert.Equal((0f, 10f, 7f, true), (slider.minValue, slider.maxValue, slider.value, slider.wholeNumbers));

        int clicks = 0;
        // The listener is added to the copy alone; a click taken by the first canvas, with sorting
        // order 2, would leave the count at 0.
        copy.transform.Find("Start")!.gameObject.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        new PointerDriver(world).Click(640, 360);
        Assert.Equal(1, clicks); // the copy is on top
    }
}
