// Small builders for the game's screens: elements with a rect transform, texts, panels, buttons with a label and
// shortcut keys, and horizontal bars. Every screen of the menus, the HUD and the end screens is made of these.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

internal static class UiBuild
{
    public static readonly Color Ink = new(0.93f, 0.94f, 0.97f);
    public static readonly Color Muted = new(0.72f, 0.75f, 0.82f);
    public static readonly Color Gold = new(1f, 0.84f, 0.36f);
    public static readonly Color PanelColor = new(0.09f, 0.1f, 0.14f, 0.92f);
    public static readonly Color PrimaryColor = new(0.86f, 0.34f, 0.24f);
    public static readonly Color SecondaryColor = new(0.3f, 0.33f, 0.42f);

    public static readonly Color WindowColor = new(0.07f, 0.08f, 0.11f, 1f);
    public static readonly Color RowColor = new(0.13f, 0.14f, 0.19f, 1f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.62f);
    public static readonly Color CoinColor = new(1f, 0.8f, 0.3f);

    /// <summary>The menus and end screens are laid out in a 720 x 720 unit box at least: a canvas scaled so that the
    /// shorter side of the screen is 720 units (never smaller than that, so texts stay legible down to 320 x 320).</summary>
    public static readonly System.Numerics.Vector2 MenuReference = new(720f, 720f);

    public static readonly Key[] ConfirmKeys = [Key.Enter];
    public static readonly GamepadButton[] ConfirmPad = [GamepadButton.South, GamepadButton.Start];

    /// <summary>A root entity with a canvas (built inactive when <paramref name="active"/> is false).</summary>
    public static Entity Canvas(string name, bool active = true, int sortingOrder = 0, Transform? parent = null)
    {
        var e = new Entity(name, parent);
        if (!active)
        {
            e.SetActive(false);
        }
        e.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return e;
    }

    /// <summary>A canvas for a menu or end screen (see <see cref="MenuReference"/>).</summary>
    public static Entity MenuCanvas(string name, bool active = true, int sortingOrder = 0, Transform? parent = null)
    {
        var e = Canvas(name, active, sortingOrder, parent);
        var canvas = e.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = MenuReference;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return e;
    }

    /// <summary>A text whose words come from the string tables (<paramref name="english"/> until they arrive, and when the key is missing).</summary>
    public static UiText LocText(string name, Transform parent, string key, string english, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Text(name, parent, english, size, color, bold, alignment);
        var loc = text.Entity.AddComponent<UiLocalizedText>();
        loc.Key = key;
        loc.Fallback = english;
        return text;
    }

    /// <summary>A menu button with a localized label; keys and the pad reach it through its window's focus scope.</summary>
    public static (UiButton Button, UiText Label) MenuButton(string name, Transform parent, string key, string english, Color color, float fontSize = 30f)
    {
        var e = Element(name, parent);
        e.AddComponent<UiImage>().Color = color;
        var button = e.AddComponent<UiButton>();
        var label = LocText("Label", e.Transform, key, english, fontSize, Ink, bold: true);
        label.Entity.Rect().Stretch(10f, 4f, 10f, 4f);
        return (button, label);
    }

    /// <summary>Places <paramref name="e"/> one way on wide and square screens and another on tall ones.</summary>
    public static OrientationRectComponent Orient(Entity e, RectPlacement landscape, RectPlacement portrait) => Orient(e, false, landscape, portrait);

    /// <summary>As <see cref="Orient(Entity, RectPlacement, RectPlacement)"/>; <paramref name="centreText"/> centres its text on tall screens.</summary>
    public static OrientationRectComponent Orient(Entity e, bool centreText, RectPlacement landscape, RectPlacement portrait)
    {
        var orient = e.AddComponent<OrientationRectComponent>();
        orient.p_landscape = landscape;
        orient.p_portrait = portrait;
        orient.p_centreTextWhenPortrait = centreText;
        landscape.ApplyTo(e.Rect());
        return orient;
    }

    /// <summary>A window that keys and the pad navigate: <paramref name="first"/> takes the focus, <paramref name="back"/> is Esc / B.</summary>
    public static UiFocusScope Scope(Entity window, UiSelectable? first, UiButton? back)
    {
        var scope = window.AddComponent<UiFocusScope>();
        scope.FirstSelected = first;
        scope.BackButton = back;
        return scope;
    }

    /// <summary>A coin picture (gold) of the given size.</summary>
    public static UiImage Coin(string name, Transform parent)
    {
        var image = Element(name, parent).AddComponent<UiImage>();
        image.Texture = MenuTextures.Coin();
        image.Color = CoinColor;
        image.RaycastTarget = false;
        return image;
    }

    public static Entity Element(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>();
        return e;
    }

    public static RectTransform Rect(this Entity e) => e.GetComponent<RectTransform>()!;

    public static UiText Text(string name, Transform parent, string text, float size, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Element(name, parent).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    public static UiPanel Panel(string name, Transform parent, Color color)
    {
        var panel = Element(name, parent).AddComponent<UiPanel>();
        panel.Color = color;
        return panel;
    }

    /// <summary>
    /// A button with a bold label and a line naming its shortcut (under the label, or at its right end when
    /// <paramref name="compact"/>); keys and pad buttons press it. The line names the keys or the pad buttons, whichever
    /// device the player uses, and is empty for touch; a <paramref name="shortcut"/> left empty gives no line.
    /// </summary>
    public static (UiButton Button, UiText Label) Button(string name, Transform parent, string label, string shortcut, Color color,
        Key[] keys, GamepadButton[] pads, float armDelay = 0.35f, bool compact = false)
    {
        var e = Element(name, parent);
        e.AddComponent<UiImage>().Color = color;
        var button = e.AddComponent<UiButton>();
        var text = Text("Label", e.Transform, label, compact ? 20f : 24f, Ink, bold: true);
        UiText? hint = null;
        if (compact)
        {
            text.Entity.Rect().Stretch(8f, 2f, 8f, 2f);
            if (shortcut.Length > 0)
            {
                hint = Text("Shortcut", e.Transform, shortcut, 14f, new Color(1f, 1f, 1f, 0.72f), alignment: TextAnchor.MiddleRight);
                hint.Entity.Rect().Stretch(8f, 2f, 10f, 2f);
            }
        }
        else
        {
            text.Entity.Rect().Stretch(8f, 4f, 8f, shortcut.Length > 0 ? 20f : 4f);
            if (shortcut.Length > 0)
            {
                hint = Text("Shortcut", e.Transform, shortcut, 15f, new Color(1f, 1f, 1f, 0.72f));
                hint.Entity.Rect().AnchorMin = new Vector2(0f, 1f);
                hint.Entity.Rect().AnchorMax = new Vector2(1f, 1f);
                hint.Entity.Rect().Pivot = new Vector2(0.5f, 1f);
                hint.Entity.Rect().AnchoredPosition = new Vector2(0f, -3f);
                hint.Entity.Rect().SizeDelta = new Vector2(0f, 20f);
            }
        }
        var shortcuts = e.AddComponent<ButtonShortcutComponent>();
        shortcuts.p_button = button;
        shortcuts.p_keys = keys;
        shortcuts.p_padButtons = pads;
        shortcuts.p_armDelay = armDelay;
        shortcuts.p_hint = hint;
        return (button, text);
    }

    /// <summary>A horizontal bar: a dark track and a fill image (fill amount 0 to 1).</summary>
    public static UiImage Bar(string name, Transform parent, Color fill)
    {
        var track = Panel(name, parent, new Color(0.17f, 0.18f, 0.23f, 1f));
        var inner = Element("Fill", track.Transform);
        inner.Rect().Stretch(3f, 3f, 3f, 3f);
        var image = inner.AddComponent<UiImage>();
        image.Color = fill;
        image.FillMethod = UiFillMethod.Horizontal;
        image.FillAmount = 0f;
        image.RaycastTarget = false;
        return image;
    }
}
