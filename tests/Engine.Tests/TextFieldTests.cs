/*
 * Builds small canvases by hand, sends clicks, keys, drags and wheel turns to them, then reads the
 * public state of the widgets. Most tests get host and canvas from MakeCanvas and their inputs
 * from Field, step one frame, and only then send events. Focus is shared by all widgets of a
 * runtime through KeyboardFocus, so typing goes to whichever field a click or Tab focused last.
 * Widgets are placed at round coordinates, so that expected slider values and scroll offsets can
 * be worked out from them.
 */
using System.Numerics;

namespace Pimbarello.Engine.Tests;

/// <summary>The text field, the keyboard focus, the slider and the scroll view, driven by real events.</summary>
public class TextFieldTests
{
    /// <summary>
    /// The caller owns the host and has to dispose it; tests do so with a "using var _" straight
    /// after taking the tuple apart.
    /// </summary>
    private static (HeadlessHost Host, GameObject Canvas) MakeCanvas()
    {
        var host = new HeadlessHost();
        host.Runtime.Bind();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>
    /// Builds a 600 by 100 field with a text and a hint as children, and sets the field's
    /// references by hand once the component exists. A limit of 0 leaves the length uncapped.
    /// </summary>
    private static InputField Field(GameObject parent, string name, Vector2 pos, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.Place(Vector2.Zero, pos, new Vector2(600, 100), Vector2.Zero);
        var bg = go.AddComponent<Image>();
        var text = GameObject.CreateUI("Text", go).AddComponent<Text>();
        var hint = GameObject.CreateUI("Placeholder", go).AddComponent<Text>();
        hint.text = "Prénom";
        var field = go.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.background = bg;
        field.contentType = type;
        field.characterLimit = limit;
        return field;
    }

    [Fact]
    public void A_press_focuses_the_field_and_typed_french_text_goes_in_at_the_caret()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var field = Field(canvas, "Name", new Vector2(100, 100));
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        host.Step();
        Assert.True(field.placeholder!.gameObject.activeSelf);

        // Without a focused field the text is dropped, not kept for the field clicked next.
        host.Type("ignored: nothing is focused");
        Assert.Equal("", field.text);
        host.Click(field);
        Assert.True(field.isFocused);
        Assert.False(field.placeholder.gameObject.activeSelf);
        host.Type("Zoé");
        host.Type(" «ça» œuf");
        Assert.Equal("Zoé «ça» œuf", field.text);
        // The caret is drawn as a "|" inside the shown text only; field.text never contains it
        // here.
        Assert.Equal("Zoé «ça» œuf|", field.textComponent!.text);

        host.PressKey(Key.Home);
        // Home puts the caret before "Z" and Right moves it past that letter, so the hyphen lands
        // at index 1.
        host.PressKey(Key.Right);
        host.Type("-");
        Assert.Equal("Z-oé «ça» œuf", field.text);
        Assert.Equal("Z-|oé «ça» œuf", field.textComponent.text);
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        Assert.Equal("Z-oé «ça» œ", field.text);
        // Each Type call raises one change for its whole text, and caret keys raise none: index 0
        // is "Zoé", 1 is the full phrase, 2 the text with the hyphen.
        Assert.Equal("Z-oé «ça» œuf", changes[2]);
        Assert.Equal("Z-oé «ça» œ", changes[^1]);
    }

    [Fact]
    public void The_caret_blinks_at_the_end_of_the_text_shows_again_on_typing_and_stays_put_mid_text()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var field = Field(canvas, "Name", new Vector2(0, 0));
        host.Step();
        host.Click(field);
        host.Type("Noé");
        Assert.Equal("Noé|", field.textComponent!.text);
        // The extra 0.05 s carries the clock safely past the moment at which the caret toggles.
        host.RunFor(InputField.BLINK + 0.05f);
        Assert.Equal("Noé", field.textComponent.text);
        Assert.False(field.caretShown);
        host.RunFor(InputField.BLINK);
        Assert.Equal("Noé|", field.textComponent.text);
        // This third period hides the caret again, so its return below is due to the typing and
        // not to the blink.
        host.RunFor(InputField.BLINK);
        host.Type("l");
        Assert.Equal("Noél|", field.textComponent.text);
        host.PressKey(Key.Left);
        // An odd number of periods would leave a blinking caret hidden; it is still shown, so it
        // does not blink in mid-text.
        host.RunFor(3 * InputField.BLINK);
        Assert.Equal("Noé|l", field.textComponent.text);
    }

    [Fact]
    public void Backspace_removes_a_letter_with_its_combining_accent_whole()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var field = Field(canvas, "Name", new Vector2(0, 0));
        host.Step();
        host.Click(field);
        host.Type("Le\u0301a");   // "Léa" with a combining acute accent, as some keyboards send it
        // Moves the caret before the final "a". Backspace then takes both the "e" and its accent,
        // two chars, and leaves the caret between "L" and "a" for the Delete that follows.
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        Assert.Equal("La", field.text);
        host.PressKey(Key.Delete);
        Assert.Equal("L", field.text);
    }

    [Fact]
    public void A_password_shows_dots_a_cap_cuts_a_paste_and_an_email_field_drops_spaces_and_line_breaks()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var password = Field(canvas, "Password", new Vector2(0, 0), InputContentType.Password, limit: 6);
        var email = Field(canvas, "Email", new Vector2(0, 200), InputContentType.Email);
        var digits = Field(canvas, "Answer", new Vector2(0, 400), InputContentType.IntegerNumber, limit: 2);
        host.Step();

        host.Click(password);
        // Twelve letters and digits against a limit of 6: the first six, "sécuri", stay and the
        // rest is cut.
        host.Type("sécurité2025");
        Assert.Equal("sécuri", password.text);
        Assert.Equal("••••••|", password.textComponent!.text);
        host.Click(email);
        // Losing the focus removes the caret but leaves the dots, one for each character held.
        Assert.Equal("••••••", password.textComponent.text);
        host.Type(" élève@école.fr\n");
        Assert.Equal("élève@école.fr", email.text);
        host.Click(digits);
        // Refused characters do not use up the limit: cutting "1a2 3" to two characters first
        // would leave only "1", whereas dropping the rest first gives 1, 2, 3 and then "12".
        host.Type("1a2 3");
        Assert.Equal("12", digits.text);
    }

    [Fact]
    public void Tab_moves_through_fields_and_buttons_in_screen_order_and_enter_submits_or_presses()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var first = Field(canvas, "First", new Vector2(0, 0));
        var second = Field(canvas, "Second", new Vector2(0, 200));
        // Lies between Second and the button but is inactive, so Tab has to pass over it.
        var hidden = Field(canvas, "Hidden", new Vector2(0, 400));
        hidden.gameObject.SetActive(false);
        var go = GameObject.CreateUI("Ok", canvas);
        go.rectTransform!.Place(Vector2.Zero, new Vector2(0, 600), new Vector2(300, 100), Vector2.Zero);
        go.AddComponent<Image>();
        var ok = go.AddComponent<Button>();
        var pressed = 0;
        ok.onClick.AddListener(() => pressed++);
        var submitted = new List<string>();
        second.onSubmit.AddListener(submitted.Add);
        var unhandled = new List<Key>();
        // Collects the keys that nothing took; the check at the end covers the whole test.
        KeyboardFocus.Of(host.Runtime).Unhandled += unhandled.Add;
        host.Step();

        host.PressKey(Key.Tab);
        Assert.True(first.isFocused);
        host.PressKey(Key.Tab);
        Assert.True(second.isFocused);
        host.Type("abc");
        host.PressKey(Key.Enter);
        Assert.Equal(["abc"], submitted);
        // The outline is read before the button gets the focus, to check later that leaving the
        // button puts the same colour back.
        var rim = ok.GetComponent<Image>()!.outlineColor;
        host.PressKey(Key.Tab);
        Assert.Same(ok, KeyboardFocus.Of(host.Runtime).Focused);
        Assert.Equal(ok.focusRim, ok.GetComponent<Image>()!.outlineColor);
        host.PressKey(Key.Enter);
        Assert.Equal(1, pressed);
        // The button is the last stop, so Tab wraps round to the first field; ShiftTab then goes
        // back across the same seam.
        host.PressKey(Key.Tab);
        Assert.True(first.isFocused);
        Assert.Equal(rim, ok.GetComponent<Image>()!.outlineColor);
        host.PressKey(Key.ShiftTab);
        Assert.Same(ok, KeyboardFocus.Of(host.Runtime).Focused);

        // The button still has the focus, but Enter no longer presses it, so the count stays at 1.
        ok.interactable = false;
        host.PressKey(Key.Enter);
        Assert.Equal(1, pressed);
        host.PressKey(Key.Escape);
        // Escape alone is reported: the Tabs and Enters, even the Enter on the disabled button,
        // never reached Unhandled.
        Assert.Equal([Key.Escape], unhandled);
    }

    [Fact]
    public void While_a_popup_is_shown_tab_stays_inside_it()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var behind = Field(canvas, "Behind", new Vector2(0, 0));
        var popup = GameObject.CreateUI("Popup", canvas);
        // Marks the popup as the bounds for Tab: while it is active, only First and Second take
        // part and the field behind is left out.
        popup.AddComponent<ModalScope>();
        var first = Field(popup, "First", new Vector2(0, 200));
        var second = Field(popup, "Second", new Vector2(0, 400));
        host.Step();
        host.PressKey(Key.Tab);
        Assert.True(first.isFocused);
        host.PressKey(Key.Tab);
        Assert.True(second.isFocused);
        host.PressKey(Key.Tab);
        Assert.True(first.isFocused);
        // Hiding the popup also hides the focused field, and the next Tab starts again among what
        // remains, here the field behind.
        popup.SetActive(false);
        host.PressKey(Key.Tab);
        Assert.True(behind.isFocused);
    }

    [Fact]
    public void A_hidden_field_loses_the_focus_and_takes_no_more_text()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var field = Field(canvas, "Name", new Vector2(0, 0));
        host.Step();
        host.Click(field);
        // No step follows before typing, so the focus must already be refused or gone when the
        // text arrives.
        field.gameObject.SetActive(false);
        host.Type("x");
        Assert.Equal("", field.text);
        Assert.Null(KeyboardFocus.Of(host.Runtime).Focused);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_along_its_track_and_stays_within_its_range()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var go = GameObject.CreateUI("Slider", canvas);
        // The track runs from x = 100 to x = 900, which the values below are worked out from.
        go.rectTransform!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(800, 60), Vector2.Zero);
        go.AddComponent<Image>();
        var fill = GameObject.CreateUI("Fill", go).rectTransform!;
        var slider = go.AddComponent<Slider>();
        slider.minValue = -80;
        slider.maxValue = 0;
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        host.Step();

        host.Click(new Vector2(300, 130));
        // A press at x = 300 is (300 - 100) / 800 = 0.25 of the track: -80 + 0.25 * 80 = -60. The
        // fill's right anchor takes the same 0.25.
        Assert.Equal(-60, slider.value, 3);
        Assert.Equal(0.25f, fill.anchorMax.X, 3);
        // Ends 300 units beyond the track, so the value has to stop at the maximum of 0.
        host.Drag(new Vector2(300, 130), new Vector2(1200, 130));
        Assert.Equal(0, slider.value, 3);
        Assert.All(values, v => Assert.InRange(v, -80, 0));
        slider.SetValueWithoutNotify(-40);
        // The silent set to -40 adds nothing to the list, whose last entry is still the 0 from the
        // drag.
        Assert.Equal(0, values[^1], 3);
    }

    [Fact]
    public void A_drag_on_a_scroll_view_moves_its_sheet_within_its_ends_and_presses_nothing()
    {
        var (host, canvas) = MakeCanvas();
        using var _ = host;
        var view = GameObject.CreateUI("View", canvas);
        view.rectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 400), Vector2.Zero);
        view.AddComponent<Image>();
        var sheet = GameObject.CreateUI("Sheet", view);
        // A sheet of 1000 in a view of 400 leaves 600 to scroll, the highest offset possible.
        sheet.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(800, 1000), new Vector2(0.5f, 0));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = sheet.rectTransform;
        var b = GameObject.CreateUI("Row", sheet);
        b.rectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(600, 100), new Vector2(0.5f, 0));
        b.AddComponent<Image>();
        var pressed = 0;
        b.AddComponent<Button>().onClick.AddListener(() => pressed++);
        host.Step();

        // Starts on the row's button, which covers y 50 to 150, and moves by 300: the view takes
        // the gesture and the button's click is not raised.
        host.Drag(new Vector2(400, 100), new Vector2(400, -200));
        Assert.Equal(300, scroll.scrollOffset, 3);
        Assert.Equal(0, pressed);
        // Another 1200 would bring the offset to 1500; it is held at 600. The opposite drag of
        // 2000 is held at 0 in the same way.
        host.Drag(new Vector2(400, 300), new Vector2(400, -900));
        Assert.Equal(600, scroll.scrollOffset, 3);
        host.Drag(new Vector2(400, 0), new Vector2(400, 2000));
        Assert.Equal(0, scroll.scrollOffset, 3);

        // The mouse wheel over a row scrolls the view that holds it; elsewhere it does nothing.
        Assert.True(ScrollRect.Wheel(host.Runtime, new Vector2(400, 100), -2));
        // Two notches move the sheet by 240, or 120 a notch, with negative notches raising the
        // offset. The next call points at x = 1500, outside the 800-wide view, so it returns false
        // and moves nothing.
        Assert.Equal(240, scroll.scrollOffset, 3);
        Assert.False(ScrollRect.Wheel(host.Runtime, new Vector2(1500, 100), -2));
        Assert.Equal(240, scroll.scrollOffset, 3);
    }

    /// <summary>
    /// Stands for a view that takes wheel turns without scrolling, and keeps the notches it was
    /// given for the test to compare.
    /// </summary>
    private sealed class Pager : Component, IWheelHandler
    {
        public readonly List<float> turned = new();
        public void OnWheel(float notches) => turned.Add(notches);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_view_that_takes_it_a_list_inside_a_pager_scrolls_itself()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var page = GameObject.CreateUI("Page", canvas);
        page.rectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(1600, 800), Vector2.Zero);
        page.AddComponent<Image>();
        var pager = page.AddComponent<Pager>();
        var list = GameObject.CreateUI("List", page);
        list.rectTransform!.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
        list.AddComponent<Image>();
        var sheet = GameObject.CreateUI("Sheet", list);
        sheet.rectTransform!.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(400, 1000), new Vector2(0.5f, 0));
        var scroll = list.AddComponent<ScrollRect>();
        scroll.content = sheet.rectTransform;
        host.Step();

        // The point (200, 200) lies in both the list and the page around it; the inner list takes
        // the turn and the pager hears nothing.
        Assert.True(ScrollRect.Wheel(host.Runtime, new Vector2(200, 200), -1));
        Assert.Equal(120, scroll.scrollOffset, 3);
        Assert.Empty(pager.turned);
        // Outside the 400-wide list only the page is under the pointer, so the pager gets the
        // notches, unchanged.
        Assert.True(ScrollRect.Wheel(host.Runtime, new Vector2(1000, 200), 2));
        Assert.Equal([2f], pager.turned);
        // A disabled handler is passed over; with no other taker at that point the call returns
        // false and the list keeps its single entry.
        pager.enabled = false;
        Assert.False(ScrollRect.Wheel(host.Runtime, new Vector2(1000, 200), 1));
        Assert.Single(pager.turned);
    }
}
