/*
 * Turns a reference declared as a widget, an object or a plain component into the wanted widget or
 * object, with the compiler choosing the overload from the argument's declared type. A null
 * reference gives null instead of throwing, so callers must check the result.
 */
using PulseDrill.Platform;

namespace PulseDrill.Settings;

/// <summary>
/// The widget behind a scene reference, whether the reference names the widget itself or the
/// object that carries it.
/// </summary>
public static class SceneRefs
{
    public static Button? ButtonOf(Button? b) => b;
    public static Button? ButtonOf(GameObject? o) => o?.GetComponent<Button>();
    /// <summary>
    /// The cast comes first, so a component that already is a Button is returned itself; any other,
    /// say an Image, leads to a Button on its own object.
    /// </summary>
    public static Button? ButtonOf(Component? c) => c as Button ?? c?.GameObject.GetComponent<Button>();

    public static Image? ImageOf(Image? i) => i;
    public static Image? ImageOf(GameObject? o) => o?.GetComponent<Image>();
    public static Image? ImageOf(Component? c) => c as Image ?? c?.GameObject.GetComponent<Image>();

    public static Text? TextOf(Text? t) => t;
    public static Text? TextOf(GameObject? o) => o?.GetComponent<Text>();
    public static Text? TextOf(Component? c) => c as Text ?? c?.GameObject.GetComponent<Text>();

    public static Slider? SliderOf(Slider? s) => s;
    public static Slider? SliderOf(GameObject? o) => o?.GetComponent<Slider>();
    public static Slider? SliderOf(Component? c) => c as Slider ?? c?.GameObject.GetComponent<Slider>();

    public static GameObject? ObjectOf(GameObject? o) => o;
    public static GameObject? ObjectOf(Component? c) => c?.GameObject;

    /// <summary>
    /// A null button is ignored, so a ButtonOf result can be passed in unchecked.
    /// </summary>
    public static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.Interactable = on;
    }
}
