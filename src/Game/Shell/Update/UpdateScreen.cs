using System.Numerics;
using Engine;
using Engine.UI;

namespace Quellbase;

/// <summary>
/// The widgets of the update view under "StartPanel": the slider "bar" with its text "bar/text", the opening
/// image "start_ani/bg", and the size window "window" with "window/text" and the button "window/btn_sure".
/// Keeps what is shown (so the view's rules can be checked headless) and pushes it to the controls.
/// </summary>
public class UpdateScreen
{
    private readonly GameObject _root;
    private Slider? _slider;

    public UpdateScreen(GameObject root)
    {
        _root = root;
        Current = this;
        _barShadow = AddShadow("bar/text");
    }

    /// <summary>The dark copy under the status line that keeps it readable while the opening image is white.</summary>
    public static readonly Color ShadowColor = new(0.05f, 0.06f, 0.1f, 0.85f);
    public static readonly Vector2 ShadowOffset = new(2f, -2f);

    private readonly Text? _barShadow;

    // A copy of the label just behind it, dark and a little down and right; it shows the same text.
    private Text? AddShadow(string path)
    {
        if (Child(path)?.GetComponent<Text>() is not { } label) return null;
        var copy = Engine.Object.Instantiate(label.gameObject, label.transform.parent, false);
        copy.name = label.gameObject.name + "_shadow";
        copy.transform.SetSiblingIndex(label.transform.GetSiblingIndex());
        UIRuntime.RectOf(copy).anchoredPosition = UIRuntime.RectOf(label.gameObject).anchoredPosition + ShadowOffset;
        var shadow = copy.GetComponent<Text>()!;
        shadow.color = ShadowColor;
        shadow.raycastTarget = false;
        shadow.supportRichText = false;
        return shadow;
    }

    /// <summary>The screen of the live update view, for a host that wants to read it.</summary>
    public static UpdateScreen? Current { get; private set; }

    public string BarText { get; private set; } = "";
    public int Progress { get; private set; }
    public int ProgressMax { get; private set; } = 100;
    public string WindowText { get; private set; } = "";
    public string ButtonText { get; private set; } = "确定";
    public float StartAlpha { get; private set; }
    public Action? OnConfirm { get; set; }
    public Action? OnOffline { get; set; }

    public bool BarShown => Child("bar")?.activeSelf ?? false;
    public bool WindowShown => Child("window")?.activeSelf ?? false;
    public bool OfflineShown => Child("window/btn_offline")?.activeSelf ?? false;

    public GameObject? Child(string path) => _root.transform.Find(path)?.gameObject;

    public void SetBarText(string text)
    {
        BarText = text;
        SetText("bar/text", text);
        if (_barShadow != null && !_barShadow.IsDestroyed) _barShadow.text = text;
    }
    public void SetWindowText(string text) { WindowText = text; SetText("window/text", text); }
    public void SetButtonText(string text) { ButtonText = text; SetText("window/btn_sure/text", text); }

    public void SetProgress(int value) { Progress = value; PushSlider(); }
    public void SetProgressMax(int value) { ProgressMax = value; PushSlider(); }

    public void SetStartAlpha(float alpha)
    {
        StartAlpha = alpha;
        if (Child("start_ani/bg")?.GetComponent<Image>() is { } bg) bg.color = new Color(1f, 1f, 1f, alpha);
    }

    public void ShowBar(bool shown) => Child("bar")?.SetActive(shown);
    public void ShowWindow(bool shown) => Child("window")?.SetActive(shown);
    public void HideStartAnimation() => Child("start_ani")?.SetActive(false);

    /// <summary>The confirm button was pressed.</summary>
    public void Confirm() => OnConfirm?.Invoke();

    /// <summary>The button that plays on with the installed version was pressed.</summary>
    public void Offline() => OnOffline?.Invoke();

    /// <summary>Shows the button that plays on with the installed version beside the confirm button, or hides it.</summary>
    public void ShowOffline(bool shown)
    {
        Child("window/btn_offline")?.SetActive(shown);
        if (Child("window/btn_sure") is { } sure && UIRuntime.RectOf(sure) is { } rect)
            rect.anchoredPosition = new Vector2(shown ? -125 : 0, rect.anchoredPosition.Y);
    }

    /// <summary>Every earlier click listener goes; the button confirms.</summary>
    public void WireButton()
    {
        if (Child("window/btn_sure")?.GetComponent<Button>() is not { } button) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(Confirm);
        if (Child("window/btn_offline")?.GetComponent<Button>() is not { } offline) return;
        offline.onClick.RemoveAllListeners();
        offline.onClick.AddListener(Offline);
    }

    private void SetText(string path, string text)
    {
        if (Child(path)?.GetComponent<Text>() is { } label) label.text = text;
    }

    private void PushSlider()
    {
        var slider = Slider();
        if (slider == null) return;
        slider.maxValue = ProgressMax;
        slider.value = Progress;
    }

    // A layout whose bar has no slider still shows progress: a read-only slider with a fill under the text.
    private Slider? Slider()
    {
        if (_slider != null) return _slider;
        var bar = Child("bar");
        if (bar == null) return null;
        _slider = bar.GetComponent<Slider>();
        if (_slider != null) return _slider;
        var fill = new GameObject("fill");
        fill.transform.SetParent(bar.transform, false);
        fill.transform.SetAsFirstSibling();
        var rect = UIRuntime.RectOf(fill);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var image = fill.AddComponent<Image>();
        image.color = new Color(0.98f, 0.74f, 0.28f, 0.95f);
        image.raycastTarget = false;
        _slider = bar.AddComponent<Slider>();
        _slider.fillRect = rect;
        _slider.interactable = false;
        _slider.wholeNumbers = true;
        return _slider;
    }
}
