using Engine;

namespace Quellbase;

/// <summary>
/// The widgets of the update view under "StartPanel": the bar "bar" with its text "bar/text", the opening
/// image "start_ani/bg", and the size window "window" with "window/text" and the button "window/btn_sure".
/// Holds what is shown, so the view's rules can be checked headless, and pushes it to the widgets.
/// </summary>
public class UpdateScreen
{
    private readonly GameObject _root;

    public UpdateScreen(GameObject root)
    {
        _root = root;
        Current = this;
    }

    /// <summary>The screen of the live update view, for a host that draws it without the UI controls.</summary>
    public static UpdateScreen? Current { get; private set; }

    public string BarText { get; private set; } = "";
    public int Progress { get; private set; }
    public int ProgressMax { get; private set; } = 100;
    public string WindowText { get; private set; } = "";
    public string ButtonText { get; private set; } = "确定";
    public float StartAlpha { get; private set; }
    public Action? OnConfirm { get; set; }

    public bool BarShown => Child("bar")?.activeSelf ?? false;
    public bool WindowShown => Child("window")?.activeSelf ?? false;

    public GameObject? Child(string path) => _root.transform.Find(path)?.gameObject;

    public void SetBarText(string text) { BarText = text; Widgets.SetText(Child("bar/text"), text); }
    public void SetProgress(int value) { Progress = value; Widgets.SetSlider(Child("bar"), Progress, ProgressMax); }
    public void SetProgressMax(int value) { ProgressMax = value; Widgets.SetSlider(Child("bar"), Progress, ProgressMax); }
    public void SetWindowText(string text) { WindowText = text; Widgets.SetText(Child("window/text"), text); }
    public void SetButtonText(string text) { ButtonText = text; Widgets.SetText(Child("window/btn_sure/text"), text); }
    public void SetStartAlpha(float alpha) { StartAlpha = alpha; Widgets.SetAlpha(Child("start_ani/bg"), alpha); }
    public void ShowBar(bool shown) => Child("bar")?.SetActive(shown);
    public void ShowWindow(bool shown) => Child("window")?.SetActive(shown);
    public void HideStartAnimation() => Child("start_ani")?.SetActive(false);

    /// <summary>The confirm button was pressed (its click listener calls this).</summary>
    public void Confirm() => OnConfirm?.Invoke();

    public void WireButton() => Widgets.OnClick(Child("window/btn_sure"), Confirm);
}

/// <summary>
/// Where the update view meets the UI controls (text, slider, image colour, button). Until the UI toolkit's
/// controls are on main these keep only the view's own state.
/// </summary>
public static class Widgets
{
    public static Action<GameObject?, string> SetText = (_, _) => { };
    public static Action<GameObject?, int, int> SetSlider = (_, _, _) => { };
    public static Action<GameObject?, float> SetAlpha = (_, _) => { };
    public static Action<GameObject?, Action> OnClick = (_, _) => { };
}
