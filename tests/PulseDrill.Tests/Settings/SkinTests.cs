/*
 * Covers choosing a skin in the settings popup and applying it to the scene. Popup opens the
 * dialog with a given skin and collects what it reports on closing; SkinScene adds the score base
 * sprite that the skin change looks up. The two halves meet in CallbackForSetting, which takes the
 * reported number, stores it and changes the look.
 */
using System.Numerics;
using PulseDrill.Platform;
using PulseDrill.SceneContent;
using PulseDrill.Settings;

namespace PulseDrill.Tests.Settings;

public class SkinTests
{
    /// <summary>
    /// Opens before SetVariable, as a caller does, and then runs the host so that taps meet a popup
    /// that has finished opening.
    /// </summary>
    private static (PopupFixture f, SettingPopup popup, List<int> results) Popup(int skin)
    {
        var f = new PopupFixture();
        SceneBuilder.BuildSettingPopup(f.Ctx, f.Effects);
        var popup = f.Gm.SettingPopupObject!.GetComponent<SettingPopup>()!;
        var results = new List<int>();
        f.Open(popup.GameObject);
        popup.SetVariable(results.Add, skin);
        f.Host.RunFor(0.35);
        return (f, popup, results);
    }

    /// <summary>
    /// Index 0 stands for toggle 1, so { true, false, true, true } means that skin 2 is selected
    /// and locked.
    /// </summary>
    private static bool[] Interactable(SettingPopup p) =>
        new[] { p.Toggle1!, p.Toggle2!, p.Toggle3!, p.Toggle4! }.Select(t => t.Interactable).ToArray();

    /// <summary>
    /// Starting from skin 2, the taps move the lock to 3 and then to 1. Nothing is reported for the
    /// steps between: the callback gets the final 1 when the popup closes.
    /// </summary>
    [Fact]
    public void Selecting_three_then_one_reports_one_and_only_toggle_one_is_locked()
    {
        var (f, popup, results) = Popup(2);
        Assert.Equal(new[] { true, false, true, true }, Interactable(popup));
        f.Tap(popup.Toggle3!.GameObject);
        f.Tap(popup.Toggle1!.GameObject);
        Assert.Equal(new[] { false, true, true, true }, Interactable(popup));
        Assert.True(popup.Toggle1.IsOn);
        // The selected toggle cannot be pressed again.
        f.Tap(popup.Toggle1.GameObject);
        Assert.True(popup.Toggle1.IsOn);
        popup.CloseButton!.Click();
        Assert.Equal(new[] { 1 }, results);
    }

    /// <summary>
    /// Escape already closes the popup, so the extra Close must not produce a second report.
    /// </summary>
    [Fact]
    public void Closing_at_once_reports_the_skin_it_was_opened_with()
    {
        var (f, popup, results) = Popup(2);
        f.Key(Key.Escape);
        popup.Close();
        Assert.Equal(new[] { 2 }, results);
    }

    /// <summary>
    /// The values 0 and 5 lie just beyond either end of the range. No toggle is on or locked, and
    /// closing hands the same number back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_skin_outside_one_to_four_preselects_nothing(int skin)
    {
        var (_, popup, results) = Popup(skin);
        Assert.Equal(new[] { true, true, true, true }, Interactable(popup));
        Assert.DoesNotContain(new[] { popup.Toggle1!, popup.Toggle2!, popup.Toggle3!, popup.Toggle4! }, t => t.IsOn);
        popup.Close();
        Assert.Equal(new[] { skin }, results);
    }

    /// <summary>
    /// The sprite sits under a parent so that a test can hide the whole area and still expect the
    /// sprite to be recoloured.
    /// </summary>
    private static (PopupFixture f, SpriteRenderer scoreBase) SkinScene()
    {
        var f = new PopupFixture();
        var area = f.Scene.Create("ScoreArea");
        var scoreBase = f.Scene.Create("Sprite_score_base", area).AddComponent<SpriteRenderer>();
        return (f, scoreBase);
    }

    /// <summary>
    /// After the skin number come the score base colour, the light colour, the background sprite
    /// with its tint, and whether the camera is grey. Skin 3, for example, has a dark red base, a
    /// red light and a tint of (1, 0.2, 0.2); only skin 4 turns greyscale on.
    /// </summary>
    [Theory]
    [InlineData(1, 0.45f, 0.45f, 0.45f, 1f, 1f, 1f, "egg_color1", 0.99f, 0.99f, 0.82f, false)]
    [InlineData(2, 0f, 0f, 0f, 1f, 1f, 1f, "metal_menu_back", 1f, 1f, 1f, false)]
    [InlineData(3, 0.25f, 0f, 0f, 1f, 0f, 0f, "metal_menu_back", 1f, 0.2f, 0.2f, false)]
    [InlineData(4, 0.75f, 0.75f, 0.75f, 0f, 0f, 0f, "egg_color1", 1f, 1f, 1f, true)]
    public void Each_skin_sets_its_row(int skin, float sr, float sg, float sb, float lr, float lg, float lb, string sprite, float br, float bg, float bb, bool grey)
    {
        var (f, scoreBase) = SkinScene();
        f.Gm.ChangeSkinType(skin);
        Assert.Equal(new Color(sr, sg, sb), scoreBase.Color);
        Assert.Equal(new Color(lr, lg, lb), f.Scene.Find("Light")!.GetComponent<Light>()!.Color);
        var back = f.Scene.Find("/Canvas/Image_back")!.GetComponent<Image>()!;
        Assert.Equal(sprite, back.SpriteName);
        Assert.Equal(new Color(br, bg, bb), back.Color);
        Assert.Equal(grey, f.Scene.MainCamera!.Greyscale);
    }

    [Fact]
    public void A_skin_outside_the_table_keeps_the_scene_look_and_the_hidden_score_base_is_still_found()
    {
        var (f, scoreBase) = SkinScene();
        // Hiding the parent makes the sprite inactive in the hierarchy, so a lookup limited to
        // active objects would miss it.
        scoreBase.GameObject.Parent!.SetActive(false);
        f.Gm.ChangeSkinType(3);
        Assert.Equal(new Color(0.25f, 0, 0), scoreBase.Color);
        // Skin 3 is applied first so that its colours differ from the untouched scene; 0 and 5
        // must then leave them alone.
        f.Gm.ChangeSkinType(0);
        f.Gm.ChangeSkinType(5);
        Assert.Equal(new Color(0.25f, 0, 0), scoreBase.Color);
        Assert.Equal("metal_menu_back", f.Scene.Find("/Canvas/Image_back")!.GetComponent<Image>()!.SpriteName);
    }

    [Fact]
    public void The_setting_callback_stores_and_applies_the_skin()
    {
        var (f, scoreBase) = SkinScene();
        f.Gm.CallbackForSetting(4);
        Assert.Equal(4, f.Settings.SkinType);
        // The fallback of 0 differs from 4, so a value that was never stored would fail here.
        Assert.Equal(4, f.Store.GetInt("SkinType", 0));
        Assert.True(f.Scene.MainCamera!.Greyscale);
    }
}
